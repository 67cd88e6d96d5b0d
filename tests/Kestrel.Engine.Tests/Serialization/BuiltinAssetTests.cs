/*
 * Loads small JSON documents whose fields name a "$builtin" asset, and checks that the component
 * receives the engine's own object or that the load fails with an exact message.
 */
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Serialization;

/// <summary>Documents that name an asset the engine provides instead of shipping it.</summary>
public sealed class BuiltinAssetTests : EngineTest
{
    [Fact]
    public void A_text_gets_the_default_font_and_an_image_the_white_texture()
    {
        var roots = ObjectTreeReader.LoadIntoScene("""
            { "objects": [ { "name": "Label", "transform": { "type": "RectTransform" }, "components": [
                { "type": "Text", "fields": { "m_Font": { "$builtin": "DefaultFont" }, "m_Text": "中文 text" } },
                { "type": "RawImage", "fields": { "m_Texture": { "$builtin": "WhiteTexture" } } } ] } ] }
            """, "label");
        // Same compares references, so the field must hold the engine's shared font and not an
        // equal copy.
        Assert.Same(Font.GetDefault(), roots[0].GetComponent<Text>()!.font);
        Assert.Same(Texture2D.whiteTexture, roots[0].GetComponent<RawImage>()!.texture);
    }

    /// <summary>
    /// The first row uses an unknown name, the second a known name whose type does not fit the
    /// field.
    /// </summary>
    [Theory]
    [InlineData("\"m_Font\": { \"$builtin\": \"Arial\" }", "there is no built-in asset 'Arial' (there are DefaultFont, WhiteTexture)")]
    [InlineData("\"m_Font\": { \"$builtin\": \"WhiteTexture\" }", "the built-in 'WhiteTexture' is a Texture2D, not a Font")]
    public void A_wrong_name_or_kind_fails_naming_the_setting(string field, string message)
    {
        var e = Assert.Throws<SceneFormatException>(() => ObjectTreeReader.LoadIntoScene(
            "{ \"objects\": [ { \"name\": \"Label\", \"components\": [ { \"type\": \"Text\", \"fields\": { " + field + " } } ] } ] }", "label"));
        // The message leads with the source name passed to the loader, then object, component and
        // field.
        Assert.Contains("label: 'Label'.Text.m_Font: " + message, e.Message);
    }
}
