using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Prewarms a dynamic font: puts every character of the built-in text resource "config/chinese" into
/// <see cref="baseFont"/>'s texture before texts are shown, so they do not show broken while glyphs are
/// added. The text is loaded once for all instances.
/// </summary>
public class FixedTextBroken : Behaviour
{
    public const string CharactersResource = "config/chinese";

    public Font? baseFont;

    private static string? chineseTxt;

    protected override void Start() => FixBrokenWord();

    public void FixBrokenWord()
    {
        if (chineseTxt is null)
        {
            var asset = Resources.Load<TextAsset>(CharactersResource);
            if (asset == null)
            {
                Log.Warning($"FixedTextBroken: the built-in text '{CharactersResource}' is missing; nothing to prewarm");
                return;
            }
            chineseTxt = asset!.text;
        }
        if (baseFont == null)
        {
            Log.Error($"FixedTextBroken '{name}' has no font to prewarm");
            return;
        }
        var font = baseFont!;
        font.RequestCharactersInTexture(chineseTxt, font.fontSize, FontStyle.Normal);
        Log.Info(string.Format("texture:{0}   {1}", font.texture.width, font.texture.height));
    }

    /// <summary>Forgets the loaded text, so the next prewarm loads it again (tests start over with it).</summary>
    internal static void ForgetSharedText() => chineseTxt = null;
}
