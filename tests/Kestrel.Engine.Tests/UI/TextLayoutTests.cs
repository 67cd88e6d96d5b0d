/*
 * Checks line breaking, alignment, overflow, measuring, best fit, rich text and the vertices of
 * laid-out text. NewText builds a text and lays it out at once, Advance measures a string with the
 * same font and size, and Lines cuts the text at the generator's line starts. Box widths come from
 * Advance rather than fixed numbers, so expected breaks hold whatever the glyph widths are. A
 * property changed after NewText reaches the cached generator only through another Rebuild or a
 * frame.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// Shared by NewText and Advance; measured widths match the layout only while both use it.
    /// </summary>
    private const int Size = 20;

    private static Text NewText(UIScene s, string content, Vector2 size, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var t = UIScene.Add<Text>("text", s.Canvas.transform, Vector2.Zero, size);
        t.font = Font.GetDefault();
        t.fontSize = Size;
        t.alignment = anchor;
        t.text = content;
        t.Rebuild();
        return t;
    }

    private static int Advance(string s, FontStyle style = FontStyle.Normal)
    {
        var f = Font.GetDefault();
        // The characters have to be in the font's texture before GetCharacterInfo can report their
        // advances.
        f.RequestCharactersInTexture(s, Size, style);
        int sum = 0;
        foreach (var c in s)
        {
            f.GetCharacterInfo(c, out var info, Size, style);
            sum += info.advance;
        }
        return sum;
    }

    /// <summary>The text of each laid-out line.</summary>
    private static List<string> Lines(Text t)
    {
        var g = t.cachedTextGenerator;
        var chars = t.text;
        var result = new List<string>();
        for (int i = 0; i < g.lineCount; i++)
        {
            int start = g.lines[i].startCharIdx;
            // A line ends where the next one starts, and the last at the character count. The
            // space or newline at the break belongs to the line before it, so it is trimmed off.
            int end = i + 1 < g.lineCount ? g.lines[i + 1].startCharIdx : g.characterCount;
            result.Add(chars.Substring(start, end - start).TrimEnd(' ', '\n'));
        }
        return result;
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_between_cjk_characters_and_inside_words_longer_than_the_line()
    {
        using var s = new UIScene();
        // The slack lets exactly these two words fit, while a third has to wrap.
        float width = Advance("hello world") + 2;
        var t = NewText(s, "hello world again and more", new Vector2(width, 500));
        Assert.Equal(["hello world", "again and", "more"], Lines(t));

        // Without any spaces, eight characters at three to a line give 3, 3 and 2.
        var cjk = NewText(s, "中文排版测试中文", new Vector2(Advance("中文排") + 1, 500));
        Assert.Equal(["中文排", "版测试", "中文"], Lines(cjk));

        var longWord = NewText(s, "mmmmmmmmmm", new Vector2(Advance("mmmm") + 1, 500));
        Assert.Equal(["mmmm", "mmmm", "mm"], Lines(longWord));

        var mixed = NewText(s, "OK中文", new Vector2(Advance("OK中") + 1, 500));
        Assert.Equal(["OK中", "文"], Lines(mixed));

        var newlines = NewText(s, "a\nb\n\nc", new Vector2(500, 500));
        // The empty line between the two newlines counts as well.
        Assert.Equal(4, newlines.cachedTextGenerator.lineCount);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 100f, -50f)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAnchor anchor, float expectX, float expectY)
    {
        using var s = new UIScene();
        var t = NewText(s, "Hi there", new Vector2(200, 100), anchor);
        var r = t.cachedTextGenerator.rectExtents;
        // The box is centred on its pivot, so its edges are at ±100 and ±50. Each anchor is
        // checked at the side of the text that should touch the box.
        float x = anchor switch { TextAnchor.UpperLeft => r.xMin, TextAnchor.LowerRight => r.xMax, _ => r.center.X };
        float y = anchor switch { TextAnchor.UpperLeft => r.yMax, TextAnchor.LowerRight => r.yMin, _ => r.center.Y };
        Assert.Equal(expectX, x, 0.6);
        Assert.Equal(expectY, y, 0.6);
        Assert.Equal(Advance("Hi there"), r.width, 0.01);
    }

    [Fact]
    public void Truncation_keeps_only_whole_lines_that_fit_and_overflow_keeps_them_all()
    {
        using var s = new UIScene();
        float line = Font.GetDefault().GetLineHeight(Size);
        // Room for two and a half lines: the third would be cut, so it is dropped whole.
        var t = NewText(s, "one\ntwo\nthree\nfour", new Vector2(300, line * 2.5f));
        Assert.Equal(2, t.cachedTextGenerator.lineCount);
        // Newlines count as visible characters, so the two lines make 4 + 4 = 8.
        Assert.Equal("one\ntwo\n".Length, t.cachedTextGenerator.characterCountVisible);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.Rebuild();
        Assert.Equal(4, t.cachedTextGenerator.lineCount);

        // Not even one line fits here, so there must be no line and no geometry.
        var tiny = NewText(s, "x", new Vector2(300, line / 2));
        Assert.Equal(0, tiny.cachedTextGenerator.lineCount);
        Assert.Empty(tiny.Mesh.Indices);
    }

    [Fact]
    public void Preferred_sizes_measure_the_unwrapped_width_and_the_wrapped_height()
    {
        using var s = new UIScene();
        float line = Font.GetDefault().GetLineHeight(Size);
        // The width forces wrapping, while the height of 10 is less than one line and must not
        // limit the preferred height.
        var t = NewText(s, "alpha beta 中文", new Vector2(Advance("alpha") + 1, 10));
        Assert.Equal(Advance("alpha beta 中文"), t.preferredWidth, 0.01);
        Assert.Equal(line * 3, t.preferredHeight, 0.5); // "alpha" / "beta 中" or "beta" / ... three lines
        t.lineSpacing = 2;
        // Spacing stretches the step from line to line but not the last line: two steps of 2 plus
        // 1 make five line heights. No Rebuild is needed, as the value is measured when read.
        Assert.Equal(line * 2 * 2 + line, t.preferredHeight, 0.5);
        var empty = NewText(s, "", new Vector2(100, 100));
        Assert.Equal(0, empty.preferredWidth);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var s = new UIScene();
        var t = NewText(s, "Best fit text that wraps", new Vector2(120, 60));
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 60;
        t.Rebuild();
        int used = t.cachedTextGenerator.fontSizeUsedForBestFit;
        // A result strictly between the limits of 8 and 60 shows that the box decided the size.
        Assert.InRange(used, 9, 59);
        var settings = t.GetGenerationSettings(new Vector2(120, 60));
        // The chosen size must fit into 60 and the next one up must not, which together make it
        // the largest.
        settings.fontSize = used;
        Assert.True(t.cachedTextGeneratorForLayout.GetPreferredHeight(t.text, settings) <= 60);
        settings.fontSize = used + 1;
        Assert.True(t.cachedTextGeneratorForLayout.GetPreferredHeight(t.text, settings) > 60);
    }

    [Fact]
    public void Rich_text_tags_style_the_text_and_broken_tags_show_as_typed()
    {
        using var s = new UIScene();
        var t = NewText(s, "<b>粗</b><i>斜</i><color=#ff0000>r</color><size=40>L</size>", new Vector2(500, 100));
        var verts = t.cachedTextGenerator.verts;
        Assert.Equal(4 * 4, verts.Count); // four characters, the tags take no room
        // Each character has four vertices, so index 8 is the first vertex of the third character,
        // the red one.
        Assert.Equal(new Color32(255, 0, 0, 255), verts[8].color);
        Font.GetDefault().GetCharacterInfo('粗', out var bold, Size, FontStyle.Bold);
        // Vertices 0 and 1 are the left and right ends of the quad's top edge, so their distance
        // is the width of the bold glyph.
        Assert.Equal(bold.maxX - bold.minX, verts[1].position.X - verts[0].position.X);
        // Index 12 is a top vertex of the fourth character and 15 a bottom one.
        float bigHeight = verts[12].position.Y - verts[15].position.Y;
        Assert.True(bigHeight > Size, "the size tag enlarges its glyph");

        var broken = NewText(s, "a</b><b", new Vector2(500, 100));
        // A closing tag without its opening and a tag without its end stay as text, so all 7
        // characters count.
        Assert.Equal(7, broken.cachedTextGenerator.characterCount);
        t.supportRichText = false;
        t.Rebuild();
        Assert.StartsWith("<b>", t.text);
        Assert.True(t.cachedTextGenerator.characterCount > 20);
    }

    [Fact]
    public void Every_character_has_a_quad_so_mesh_effects_can_find_characters_by_position()
    {
        using var s = new UIScene();
        var t = NewText(s, "a b\nc", new Vector2(500, 100));
        // The space and the newline get a quad too, so character i starts at vertex 4 × i.
        Assert.Equal(5 * 4, t.cachedTextGenerator.vertexCount);
        var stream = new List<UIVertex>();
        var vh = new VertexHelper();
        t.OnPopulateMesh(vh);
        vh.GetUIVertexStream(stream);
        // The stream lists two triangles per quad, six vertices for each character.
        Assert.Equal(5 * 6, stream.Count);
    }

    [Fact]
    public void Texts_lay_out_again_when_their_font_texture_is_rebuilt()
    {
        using var s = new UIScene();
        // This test needs the font file to be installed on the machine.
        var font = Font.FromFile("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        var t = UIScene.Add<Text>("t", s.Canvas.transform, Vector2.Zero, new Vector2(200, 50));
        t.font = font;
        t.text = "中";
        s.Frame();
        Assert.False(t.VerticesDirty);
        // 400 different characters at size 48 force the font texture to be rebuilt. The text did
        // not change itself, but its texture coordinates are out of date, so it must become dirty
        // until the next frame.
        font.RequestCharactersInTexture(new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray()), 48);
        Assert.True(t.VerticesDirty);
        s.Frame();
        Assert.False(t.VerticesDirty);
    }
}
