using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.Rendering;
using Kestrel.Tests;
using Kestrel.Tools.Bundles;

namespace Kestrel.Host.Tests.UI;

/// <summary>
/// The bundles rich texts load from, made by the bundle tool: the emote sheet "ui/tpsheetnew/emoji" (sprites
/// emoji_7, emoji_42, emoji_123, emoji_999 and emoji_x, one solid colour each), the sheets
/// "ui/tpsheet/emote" (sprite 007) and "ui/tpsheet/common" (sprite coin), the animated emote template
/// bundle "ui/uiforms/emotes" (template 511), and the manifest.
/// </summary>
public sealed class RichTextBundles : IDisposable
{
    public static readonly Color32 Emoji7 = new(250, 200, 0, 255);
    public static readonly Color32 Emote007 = new(0, 200, 250, 255);
    public static readonly Color32 Coin = new(250, 120, 0, 255);

    private static readonly string[] s_EmojiNames = ["emoji_7", "emoji_42", "emoji_123", "emoji_999", "emoji_x"];

    public TempDir Dir { get; } = new();

    /// <summary>The application data folder: bundles are under its "StreamingAssets".</summary>
    public string DataFolder => Dir["app"];

    public RichTextBundles()
    {
        var emojiColours = new[] { Emoji7, new Color32(10, 10, 10, 255), new Color32(20, 20, 20, 255), new Color32(30, 30, 30, 255), new Color32(40, 40, 40, 255) };
        Sheet("ui/tpsheetnew/emoji/emoji", s_EmojiNames, emojiColours);
        Sheet("ui/tpsheet/emote/emote", ["007"], [Emote007]);
        Sheet("ui/tpsheet/common/common", ["coin"], [Coin]);
        Put("ui/uiforms/emotes/511.template.json", """
            { "objects": [ { "name": "511", "transform": { "type": "RectTransform" },
                             "components": [ { "type": "Image", "fields": { "m_Color": "#ff00ff" } } ] } ] }
            """);
        new BundleBuilder(new BundleSource(Dir["src"]), Path.Combine(DataFolder, "StreamingAssets"), AppConst.AssetBundleOffset).Build();
    }

    /// <summary>A texture of 8 × 8 strips, one solid colour per sprite, with its sprite list.</summary>
    private void Sheet(string path, string[] names, Color32[] colours)
    {
        int w = 8 * names.Length, h = 8;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = colours[x / 8];
                int i = (y * w + x) * 4;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, c.a);
            }
        Dir.Write("src/" + path + ".png", PngWriter.Encode(px, w, h));
        var sprites = string.Join(", ", names.Select((n, i) => $$"""{ "name": "{{n}}", "rect": [{{i * 8}}, 0, 8, 8] }"""));
        Put(path + ".png.json", $$"""{ "sprites": [ {{sprites}} ] }""");
    }

    private void Put(string rel, string text) => Dir.Write("src/" + rel, Encoding.UTF8.GetBytes(text));

    public void Dispose() => Dir.Dispose();
}
