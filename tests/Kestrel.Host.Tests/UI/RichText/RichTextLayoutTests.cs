/*
 * Checks where the rich text element puts lines, glyph quads, underlines, link areas and outlines
 * for a given markup string. A test makes an element, sets its limits and then its text, and reads
 * m_Lines straight away, because assigning the text already parses and lays it out. What depends
 * on the built mesh needs more: a MeshProbe on the same object, SetVerticesDirty when a build has
 * to be forced, and Frames to let it run. Layout properties changed after the text take effect
 * here through UpdateLines, while parsing options wait for the next assignment.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI;

/// <summary>
/// Layout with the real default font: the rectangle's bottom-left corner is the element's origin (pivot
/// 0, 0), lines are upper-left aligned, so line k's top edge is the rectangle's height minus the lines above.
/// Expected numbers come from the font's own glyph records.
/// </summary>
public sealed class RichTextLayoutTests : RichTextTest
{
    /// <summary>
    /// Wide.Y is also the y of the first line's top edge, because the pivot puts y = 0 at the
    /// bottom of the rectangle; the expected heights below are counted down from it.
    /// </summary>
    private static readonly Vector2 At = new(100, 100);
    private static readonly Vector2 Wide = new(600, 200);

    /// <summary>Wrap width at which the characters of <paramref name="fits"/> stay on the line and the next one moves.</summary>
    private static float WrapAfter(string fits) => Advance(fits) + fits.Length + 1;

    /// <summary>
    /// The build count is checked before the vertices, since an empty vertex list would also result
    /// if no build had reached the probe.
    /// </summary>
    [Fact]
    public void An_empty_text_has_no_lines_no_size_and_an_empty_mesh()
    {
        var r = Make("", At, Wide);
        var probe = r.gameObject.AddComponent<MeshProbe>();
        // The probe joins after the element was made, so the mesh is marked dirty to give it a
        // build to record.
        r.SetVerticesDirty();
        Frames(2);
        Assert.Empty(r.m_Lines);
        Assert.Equal(0, r.preferredWidth);
        Assert.Equal(0, r.preferredHeight);
        Assert.True(probe.Builds > 0);
        Assert.Empty(probe.Vertices);
    }

    [Fact]
    public void Two_characters_make_one_line_as_wide_as_their_advances_and_one_spacing()
    {
        var r = Make("ab", At, Wide);
        var line = Assert.Single(r.m_Lines);
        // Spacing lies between characters and not after the last one, so n characters are n - 1
        // units wider than the sum of their advances.
        Assert.Equal(Advance("ab") + 1, line.width);
        Assert.Equal(Extent("ab"), line.height);
        Assert.Equal(line.width, r.preferredWidth);
        Assert.Equal(line.height, r.preferredHeight); // one line: no line spacing below it
        var glyphs = Quads(line, CharType.Normal);
        Assert.Equal(2, glyphs.Count);
        // Pen positions 0 and advance(a) + spacing; the baseline |charMinY| above the line's bottom.
        var a = Glyph('a');
        var b = Glyph('b');
        Assert.Equal(a.minX, Left(glyphs[0]));
        Assert.Equal(a.advance + 1 + b.minX, Left(glyphs[1]));
        float baseline = Wide.Y - line.height + Math.Abs(line.charMinY);
        Assert.Equal(baseline + a.maxY, Top(glyphs[0]));
        Assert.Equal(baseline + a.minY, Bottom(glyphs[0]));
        // Vertex 0 is the top-left corner and vertex 2 the bottom-right one; the colour checks
        // further down rely on this order.
        Assert.Equal(a.uvTopLeft, glyphs[0].vertices[0].uv0);
        Assert.Equal(a.uvBottomRight, glyphs[0].vertices[2].uv0);
    }

    /// <summary>
    /// The string holds four UTF-16 units but three characters. Layout by unit would give a fourth
    /// quad and a third spacing.
    /// </summary>
    [Fact]
    public void A_surrogate_pair_is_one_character()
    {
        var r = Make("a\U0001D400b", At, Wide);
        var line = Assert.Single(r.m_Lines);
        Assert.Equal(3, Quads(line, CharType.Normal).Count);
        // The record is requested at the test's size first, so that the lookup on the next line
        // finds the glyph.
        DefaultFont.RequestCharactersInTexture("\U0001D400", Size);
        DefaultFont.GetCharacterInfo(0x1D400, out var pair, Size);
        Assert.Equal(Advance("ab") + pair.advance + 2, line.width);
    }

    /// <summary>
    /// The character does not fit even at x = 0, so the still empty line is closed and the
    /// character is then placed although it exceeds the limit. Testing it again on the new line
    /// would never end.
    /// </summary>
    [Fact]
    public void A_character_wider_than_the_wrap_width_closes_an_empty_line_and_sits_alone_on_the_next()
    {
        var r = Make(null, At, Wide);
        // The limit is set before the text, because the assignment is what breaks the lines.
        r.m_IsCustomWidthToNewLine = true;
        r.customWidthToNewLine = 5;
        r.text = "中";
        Assert.Equal(2, r.m_Lines.Count);
        Assert.Equal(0, r.m_Lines[0].width);
        // A line without characters has no glyph to measure, so its height is the element's
        // minimum line height.
        Assert.Equal(r.m_LineHeght, r.m_Lines[0].height);
        Assert.Empty(r.m_Lines[0].charDatas);
        var only = Assert.Single(Quads(r.m_Lines[1], CharType.Normal));
        Assert.Equal(Glyph('中').minX, Left(only));
    }

    /// <summary>
    /// A space is wrapped like a visible character: it is neither dropped at the break nor left
    /// hanging on the first line, so the second line begins indented by it.
    /// </summary>
    [Fact]
    public void The_space_that_reaches_the_edge_starts_the_next_line_and_keeps_its_advance()
    {
        var r = Make(null, At, Wide);
        r.m_IsCustomWidthToNewLine = true;
        // WrapAfter("ab") is Advance("ab") + 3. The right edge of b is at Advance("ab") + 1 and
        // stays inside; the space starts at Advance("ab") + 2, and its own advance takes it past
        // the limit.
        r.customWidthToNewLine = WrapAfter("ab");
        r.text = "ab c";
        Assert.Equal(2, r.m_Lines.Count);
        Assert.Equal(Advance("ab") + 1, r.m_Lines[0].width);
        var c = Assert.Single(Quads(r.m_Lines[1], CharType.Normal)); // the space has no quad, only room
        Assert.Equal(Glyph(' ').advance + 1 + Glyph('c').minX, Left(c));
        Assert.Equal(Advance(" c") + 1, r.m_Lines[1].width);
    }

    /// <summary>
    /// The limit is exclusive: a right edge must be less than the wrap width to stay. Automatic
    /// sizing depends on this when it leaves one spare unit.
    /// </summary>
    [Fact]
    public void A_character_whose_right_edge_lands_exactly_on_the_wrap_width_moves_to_the_next_line()
    {
        var r = Make(null, At, Wide);
        r.m_IsCustomWidthToNewLine = true;
        // The right edge of "c" in "abc": three advances and the spacings after "a" and "b".
        float edge = Advance("abc") + 2;
        r.customWidthToNewLine = edge;
        r.text = "abc";
        Assert.Equal(2, r.m_Lines.Count);
        Assert.Equal(Advance("ab") + 1, r.m_Lines[0].width);

        // Half a unit more is enough to keep c. The text is not assigned again, so UpdateLines has
        // to apply the new limit.
        r.customWidthToNewLine = edge + 0.5f;
        r.UpdateLines();
        Assert.Single(r.m_Lines);
    }

    /// <summary>
    /// Breaks fall between any two characters, so seven letters at a limit for three become abc,
    /// def and g. No custom width is set here, which leaves the rectangle's width as the limit.
    /// </summary>
    [Fact]
    public void Wrapping_ignores_words_and_the_rectangle_width_is_the_default_limit()
    {
        var r = Make(null, At, new Vector2(WrapAfter("abc"), 200));
        r.text = "abcdefg";
        Assert.Equal(3, r.m_Lines.Count);
        Assert.Equal(Advance("abc") + 2, r.m_Lines[0].width);
        Assert.Equal(Advance("def") + 2, r.m_Lines[1].width);
        Assert.Equal(r.m_Lines.Max(l => l.width), r.preferredWidth);

        // Horizontal overflow lifts the limit, and the same seven letters return to one line.
        r.horizontalOverflow = HorizontalWrapMode.Overflow;
        r.UpdateLines();
        Assert.Single(r.m_Lines);
    }

    /// <summary>
    /// A break closes the running underline at the last character's right edge, without the spacing
    /// after it, and opens another at the start of the next line. The colour given in the tag must
    /// survive that restart.
    /// </summary>
    [Fact]
    public void An_underline_broken_over_two_lines_goes_on_from_x_0_in_the_same_colour()
    {
        var r = Make(null, At, Wide);
        r.m_IsCustomWidthToNewLine = true;
        r.customWidthToNewLine = WrapAfter("ab");
        r.text = "<ul?color=#00ff00>abc</ul>";
        var first = Assert.Single(Quads(r.m_Lines[0], CharType.UnderWire));
        var second = Assert.Single(Quads(r.m_Lines[1], CharType.UnderWire));
        Assert.Equal((0f, Advance("ab") + 1), (Left(first), Right(first)));
        Assert.Equal((0f, Advance("c")), (Left(second), Right(second)));
        Assert.All(first.vertices.Concat(second.vertices), v => Assert.Equal(new Color32(0, 255, 0, 255), v.color));
    }

    /// <summary>
    /// Both wires have the same thickness and differ only in the height they are measured from: the
    /// line's bottom for the underline, half of charMaxHeight above it for the strike-through.
    /// </summary>
    [Fact]
    public void Underlines_and_strike_throughs_sit_at_the_bottom_and_the_middle_of_the_line()
    {
        var r = Make("<ul>ab</ul> <dl>cd</dl>", At, Wide);
        var line = Assert.Single(r.m_Lines);
        float bottom = Wide.Y - line.height;
        var low = Glyph('_');
        // The thickness comes from the underscore glyph: the top edge is half its height less 2
        // and the bottom edge is at -2, which leaves half the underscore's height between them.
        float top = low.maxY / 2 - low.minY / 2 - 2;
        var under = Assert.Single(Quads(line, CharType.UnderWire));
        Assert.Equal((0f, Advance("ab") + 1), (Left(under), Right(under)));
        Assert.Equal((bottom + top, bottom - 2), (Top(under), Bottom(under)));
        Assert.True(Top(under) > Bottom(under), "the underline has a thickness");

        var strike = Assert.Single(Quads(line, CharType.DeleteWire));
        // The pen position of c: the advances of a, b and the space, with one spacing after each
        // of the three.
        float begin = Advance("ab ") + 3;
        Assert.Equal((begin, begin + Advance("cd") + 1), (Left(strike), Right(strike)));
        float middle = bottom + line.charMaxHeight * 0.5f;
        Assert.Equal((middle + top, middle - 2), (Top(strike), Bottom(strike)));
        // The wires sample the middle of the block glyph: inside its texture rectangle.
        var block = Glyph('\u2587');
        Assert.All(under.vertices, v => Assert.InRange(v.uv0.X, block.uvTopLeft.X, block.uvTopRight.X));
        Assert.All(under.vertices, v => Assert.InRange(v.uv0.Y, block.uvBottomLeft.Y, block.uvTopLeft.Y));
    }

    /// <summary>
    /// One rectangle cannot cover a link that wraps, so each line keeps its own area, and both
    /// carry the argument so that either part leads to the same target. The d behind the end tag
    /// shows that an area stops with the link and not with the line.
    /// </summary>
    [Fact]
    public void A_link_broken_over_two_lines_has_one_area_on_each_with_the_same_argument()
    {
        var r = Make(null, At, Wide);
        r.m_IsCustomWidthToNewLine = true;
        r.customWidthToNewLine = WrapAfter("ab");
        r.text = "<url=go>abc</url>d";
        var a = Assert.Single(r.m_Lines[0].linkDatas);
        var b = Assert.Single(r.m_Lines[1].linkDatas);
        Assert.Equal(("go", "go"), (a.arg, b.arg));
        Assert.Equal((0f, Advance("ab") + 1), (a.left, a.right));
        Assert.Equal((0f, Advance("c")), (b.left, b.right));
        var line = r.m_Lines[1];
        // Down from the top: the first line, the spacing, then the second line's own height.
        float bottom = Wide.Y - r.m_Lines[0].height - r.lineSpacing - line.height;
        // The area reaches up by charMaxHeight, the height of the characters, and not by the
        // line's height, which a minimum line height can make larger.
        Assert.Equal((bottom, bottom + line.charMaxHeight), (b.bottom, b.top));
        Assert.Equal(Rect.MinMaxRect(0, bottom, Advance("c"), bottom + line.charMaxHeight), b.rect);
    }

    /// <summary>
    /// A wire has one colour setting, so a change of colour inside an underline ends one wire and
    /// starts another.
    /// </summary>
    [Fact]
    public void A_colour_change_splits_the_underline_where_the_new_colour_begins()
    {
        var r = Make("<ul>a<color=#ff0000>b</color></ul>", At, Wide);
        var wires = Quads(r, CharType.UnderWire);
        var a = Glyph('a').advance;
        Assert.Equal((0f, (float)a), (Left(wires[0]), Right(wires[0])));
        Assert.Equal(new Color32(255, 255, 255, 255), wires[0].vertices[0].color);
        // The second wire starts at a's advance, exactly where the first ended, and not one
        // spacing later at the pen position of b. The underline therefore shows no gap.
        Assert.Equal(a, Left(wires[1]));
        Assert.Equal(new Color32(255, 0, 0, 255), wires[1].vertices[0].color);
        var glyphs = Quads(r, CharType.Normal);
        Assert.Equal(new Color32(255, 0, 0, 255), glyphs[1].vertices[0].color);
    }

    /// <summary>
    /// The rows are end tags with nothing open, a size too large for an int, an emote number of
    /// four digits and a colour of five. None may swallow characters or leave a wire or link
    /// behind: "&lt;/ul&gt;x" gives six quads and five spacings.
    /// </summary>
    [Theory]
    [InlineData("</ul>x")]
    [InlineData("</dl>x")]
    [InlineData("</url>x")]
    [InlineData("</s>x")]
    [InlineData("<size=99999999999>x")]
    [InlineData("<emote=1234>")]
    [InlineData("<color=#12345>x")]
    public void Tags_that_cannot_apply_are_laid_out_as_typed(string text)
    {
        var r = Make(text, At, Wide);
        var line = Assert.Single(r.m_Lines);
        Assert.Equal(text.Count(c => c != ' '), Quads(line, CharType.Normal).Count);
        Assert.Empty(Quads(line, CharType.UnderWire));
        Assert.Empty(Quads(line, CharType.DeleteWire));
        Assert.Empty(line.linkDatas);
        Assert.Equal(Advance(text) + text.Length - 1, line.width);
    }

    /// <summary>
    /// Only one underline can be open, so the second tag moves its start to the pen position of c,
    /// at Advance("ab") + 2. The single end tag then closes that one, and ab stays bare.
    /// </summary>
    [Fact]
    public void A_second_underline_restarts_it_and_the_part_before_is_not_drawn()
    {
        var r = Make("<ul>ab<ul>cd</ul>", At, Wide);
        var wire = Assert.Single(Quads(r, CharType.UnderWire));
        Assert.Equal(Advance("ab") + 2, Left(wire));
        Assert.Equal(Advance("abcd") + 3, Right(wire));
    }

    /// <summary>
    /// Colour and size are tracked separately although the tags are nested: the colour's end leaves
    /// the size opened inside it running, so y is measured against the glyph record of size 30.
    /// </summary>
    [Fact]
    public void A_colour_end_returns_to_the_element_colour_but_the_size_stays()
    {
        var r = Make("<color=#ff0000><size=30>x</color>y", At, Wide);
        var glyphs = Quads(r, CharType.Normal);
        Assert.Equal(new Color32(255, 0, 0, 255), glyphs[0].vertices[0].color);
        Assert.Equal(new Color32(255, 255, 255, 255), glyphs[1].vertices[0].color);
        var y30 = Glyph('y', 30);
        Assert.Equal(y30.glyphHeight, Top(glyphs[1]) - Bottom(glyphs[1]));
        Assert.Equal(y30.glyphWidth, Right(glyphs[1]) - Left(glyphs[1]));
    }

    /// <summary>
    /// Sizes above 512 are clamped to it for both the quad and the advance, so the line's width
    /// agrees with what is drawn.
    /// </summary>
    [Theory]
    [InlineData(600)]
    [InlineData(2000000000)]
    public void A_size_beyond_the_largest_glyph_size_draws_at_the_largest_instead_of_vanishing(int size)
    {
        // The rectangle has room for a glyph of size 512, so neither wrapping nor truncation can
        // affect the count.
        var r = Make($"<size={size}>x", At, new Vector2(2000, 2000));
        var x = Glyph('x', 512);
        var glyph = Assert.Single(Quads(r, CharType.Normal));
        Assert.Equal(x.glyphWidth, Right(glyph) - Left(glyph));
        Assert.Equal(x.advance, r.m_Lines[0].width);
    }

    /// <summary>
    /// Sixteen digits are two RGBA colours, the first for the upper vertices 0 and 1 and the second
    /// for the lower vertices 2 and 3. Eight digits are one colour with alpha for all four corners;
    /// hex 80 is 128.
    /// </summary>
    [Fact]
    public void Colour_tags_give_one_colour_or_a_top_to_bottom_gradient()
    {
        var r = Make("<color=#ff0000ff0000ffff>g</color><color=#00ff0080>h", At, Wide);
        var g = Quads(r, CharType.Normal)[0];
        Assert.Equal(new Color32(255, 0, 0, 255), g.vertices[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), g.vertices[1].color);
        Assert.Equal(new Color32(0, 0, 255, 255), g.vertices[2].color);
        Assert.Equal(new Color32(0, 0, 255, 255), g.vertices[3].color);
        var h = Quads(r, CharType.Normal)[1];
        Assert.All(h.vertices, v => Assert.Equal(new Color32(0, 255, 0, 128), v.color));
    }

    /// <summary>
    /// The end tags cross instead of nesting, so bold and italic must be independent switches: a is
    /// bold, b is both, c keeps only italic and d is plain. A plain stack would end the wrong style
    /// at the first end tag.
    /// </summary>
    [Fact]
    public void Bold_and_italic_nest_and_unwind()
    {
        var r = Make("<b>a<i>b</b>c</i>d", At, Wide);
        var f = DefaultFont;
        var quads = Quads(r, CharType.Normal);
        // Each glyph's texture corner is the one of its style's glyph.
        FontStyle[] styles = [FontStyle.Bold, FontStyle.BoldAndItalic, FontStyle.Italic, FontStyle.Normal];
        for (int k = 0; k < 4; k++)
            Assert.Equal(Glyph("abcd"[k], Size, styles[k]).uvTopLeft, quads[k].vertices[0].uv0);
    }

    [Fact]
    public void A_style_with_a_size_and_no_colour_runs_from_white_at_the_top_to_the_colour_below()
    {
        // Styles are registered by name in the shared instance and looked up from the s tag, so
        // this has to come before the text that uses them.
        RichTextStyle.Instance.AddStyle("big", """{ "fontSize": 30 }""");
        var r = Make(null, At, Wide);
        // The element is red so that the white top colour can be told apart from the element's own
        // colour.
        r.color = new Color(1, 0, 0, 1);
        r.text = "<s=big>x</s>x";
        var quads = Quads(r, CharType.Normal);
        Assert.Equal(new Color32(255, 255, 255, 255), quads[0].vertices[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), quads[0].vertices[3].color);
        Assert.Equal(Glyph('x', 30).glyphHeight, Top(quads[0]) - Bottom(quads[0]));
        Assert.Equal(Glyph('x').glyphHeight, Top(quads[1]) - Bottom(quads[1]));
        // The style's end undoes only what the style set (its size): the top colour stays white.
        Assert.Equal(new Color32(255, 255, 255, 255), quads[1].vertices[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), quads[1].vertices[3].color);
    }

    /// <summary>
    /// One style tag stands for several markup tags at once, so one end tag has to close the link,
    /// the underline, the outline, the bold face and the colour together.
    /// </summary>
    [Fact]
    public void A_style_underlines_links_and_outlines_its_run_and_its_end_undoes_all_of_it()
    {
        // The underline and outline values take the same "?color=" list as the ul and ol tags, and
        // each colour differs from the text's yellow so that a mix-up would show.
        RichTextStyle.Instance.AddStyle("shop", """{ "url": "shop:1", "underLine": "?color=#0000ff", "outLine": "?color=#00ff00", "bold": true, "color": "#ffff00" }""");
        var r = Make("<s=shop>ab</s>c", At, Wide);
        var line = Assert.Single(r.m_Lines);
        // The run is bold, so the link and the wire must be measured with the bold advances.
        float boldAb = Glyph('a', Size, FontStyle.Bold).advance + Glyph('b', Size, FontStyle.Bold).advance + 1;
        var link = Assert.Single(line.linkDatas);
        Assert.Equal(("shop:1", 0f, boldAb), (link.arg, link.left, link.right));
        var wires = Quads(line, CharType.UnderWire);
        Assert.Equal(new Color32(0, 0, 255, 255), wires[0].vertices[0].color);
        Assert.Equal((0f, boldAb), (Left(wires[0]), Right(wires[0])));
        // Its colour end splits the underline once more, where the style's end then closes it: no length.
        Assert.All(wires.Skip(1), w => Assert.Equal(Left(w), Right(w)));
        var glyphs = Quads(line, CharType.Normal);
        Assert.True(glyphs[0].outline);
        Assert.Equal(new Color32(0, 255, 0, 255), glyphs[0].outlineColor);
        Assert.Equal(new Color32(255, 255, 0, 255), glyphs[0].vertices[0].color);
        Assert.Equal(Glyph('a', Size, FontStyle.Bold).uvTopLeft, glyphs[0].vertices[0].uv0);
        // The character after the end tag shows the settings undone: no outline, the element's
        // white and the regular glyph.
        Assert.False(glyphs[2].outline);
        Assert.Equal(new Color32(255, 255, 255, 255), glyphs[2].vertices[0].color);
        Assert.Equal(Glyph('c').uvTopLeft, glyphs[2].vertices[0].uv0);
    }

    /// <summary>
    /// An unknown name must not lose text: the start tag, the x and the end tag are all drawn,
    /// thirteen quads, and the failed lookup is reported through the log.
    /// </summary>
    [Fact]
    public void A_style_never_added_logs_its_error_and_shows_as_typed()
    {
        var r = Make("<s=nope>x</s>", At, Wide);
        Assert.Equal("<s=nope>x</s>".Length, Quads(r, CharType.Normal).Count);
        Assert.Contains("Dictionary styleConfig is not exist key:nope", Errors);
    }

    /// <summary>
    /// Lines are dropped whole, and the first one that does not fit ends the layout, even if a
    /// later one were small enough.
    /// </summary>
    [Fact]
    public void Truncation_drops_the_line_that_does_not_fit_and_everything_after_it()
    {
        float h1 = Extent("a"), h2 = Extent("b"), h3 = Extent("c");
        var r = Make(null, At, new Vector2(600, 0));
        float spacing = r.lineSpacing;
        // The height is set only now because it needs the element's own line spacing. It fits a
        // and b exactly, which shows that a line touching the bottom edge still counts as fitting.
        r.rectTransform.sizeDelta = new Vector2(600, h1 + spacing + h2);
        r.text = "a\nb\nc\nd";
        Assert.Equal(2, r.m_Lines.Count);
        // The preferred height includes the dropped line c, but not the spacing before it, and
        // nothing of d, which was not reached.
        Assert.Equal(h1 + h2 + h3 + spacing, r.preferredHeight);

        r.verticalOverflow = VerticalWrapMode.Overflow;
        r.UpdateLines();
        Assert.Equal(4, r.m_Lines.Count);
        Assert.Equal(r.m_Lines.Sum(l => l.height) + 3 * spacing, r.preferredHeight);
    }

    /// <summary>
    /// The spacing is added between lines as plain units and is not a factor of the line height.
    /// Both lines are lower than 40 by themselves and are raised to it.
    /// </summary>
    [Fact]
    public void Line_spacing_is_a_distance_and_the_line_height_a_minimum()
    {
        var r = Make(null, At, Wide);
        r.lineSpacing = 7;
        r.lineHeght = 40;
        r.text = "a\nb";
        Assert.Equal(2, r.m_Lines.Count);
        Assert.All(r.m_Lines, l => Assert.Equal(40, l.height));
        Assert.Equal(Wide.Y, r.m_Lines[0].y);
        // One line and one spacing down: 200 - (40 + 7) = 153. The total is 40 + 7 + 40 = 87, with
        // no spacing after the last line.
        Assert.Equal(Wide.Y - 47, r.m_Lines[1].y);
        Assert.Equal(87, r.preferredHeight);
    }

    /// <summary>
    /// fx is the share of the free width left of a line, and fy the share of the free height below
    /// the text. The pivot is central here, so the edges are at -150 and 150 across and at -60 and
    /// 60 up.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void Lines_are_placed_by_the_alignment(TextAnchor anchor, float fx, float fy)
    {
        var size = new Vector2(300, 120);
        var r = Make(null, At, size, pivot: new Vector2(0.5f, 0.5f));
        r.alignment = anchor;
        r.text = "ab\nc";
        float left = -0.5f * size.X, top = 0.5f * size.Y;
        // Each line is shifted by its own free width, so ab and c get different x positions when
        // centred or right aligned.
        foreach (var line in r.m_Lines) Assert.Equal(left + (size.X - line.width) * fx, line.x, 3);
        Assert.Equal(top - (size.Y - r.preferredHeight) * (1 - fy), r.m_Lines[0].y, 3);
    }

    /// <summary>
    /// Lower alignment would push the first lines out above the rectangle when the free height is
    /// negative. The first line stays at the top edge, y = 10, and the excess runs out below.
    /// </summary>
    [Fact]
    public void Text_taller_than_its_rectangle_stays_top_aligned()
    {
        var r = Make(null, At, new Vector2(300, 10));
        r.verticalOverflow = VerticalWrapMode.Overflow;
        r.alignment = TextAnchor.LowerLeft;
        r.text = "a\nb\nc";
        Assert.Equal(10, r.m_Lines[0].y);
    }

    /// <summary>
    /// The a has its colour from the tag, while b and c are outlined only because isNeedOutLine is
    /// set, so they take m_OutLineColor.
    /// </summary>
    [Fact]
    public void Outlines_take_the_markup_colour_or_the_element_one_and_wires_get_none()
    {
        var r = Make(null, At, Wide);
        r.m_OutLineColor = new Color32(10, 20, 30, 255);
        r.isNeedOutLine = true;
        r.text = "<ol?color=#00ff00>a</ol>b<ul>c</ul>";
        var probe = r.gameObject.AddComponent<MeshProbe>();
        r.SetVerticesDirty();
        Frames(1);
        // a, b and c: four copies and the glyph each; the underline alone.
        Assert.Equal(16 * 4, probe.Vertices.Count);
        Assert.Equal(16 * 6, probe.IndexCount);
        // Each glyph's copies come before the glyph itself, so that it is drawn over them.
        // Vertices 0 to 15 are the copies of a and 16 to 19 its glyph; b's copies start at 20, c's
        // at 40, and the underline is last at 60.
        Assert.All(probe.Vertices.Take(16), v => Assert.Equal(new Color32(0, 255, 0, 255), v.color));
        Assert.Equal(new Color32(255, 255, 255, 255), probe.Vertices[16].color);
        Assert.All(probe.Vertices.Skip(20).Take(16), v => Assert.Equal(new Color32(10, 20, 30, 255), v.color));
        Assert.Equal(new Color32(255, 255, 255, 255), probe.Vertices[60].color); // the underline

        // Copies are the glyph moved by (1, 1), (1, -1), (-1, -1), (-1, 1).
        var glyph = Quads(r, CharType.Normal)[0].vertices[0].position;
        Assert.Equal(glyph + new Vector3(1, 1, 0), probe.Vertices[0].position);
        Assert.Equal(glyph + new Vector3(1, -1, 0), probe.Vertices[4].position);
        Assert.Equal(glyph + new Vector3(-1, -1, 0), probe.Vertices[8].position);
        Assert.Equal(glyph + new Vector3(-1, 1, 0), probe.Vertices[12].position);
    }

    /// <summary>
    /// An ol tag left open runs to the end of the text, and without a colour of its own or from the
    /// element it outlines in opaque black.
    /// </summary>
    [Fact]
    public void One_outlined_glyph_is_twenty_vertices_and_ten_triangles()
    {
        var r = Make("<ol>a", At, Wide);
        var probe = r.gameObject.AddComponent<MeshProbe>();
        r.SetVerticesDirty();
        Frames(1);
        Assert.Equal(20, probe.Vertices.Count);
        Assert.Equal(30, probe.IndexCount);
        Assert.All(probe.Vertices.Take(16), v => Assert.Equal(new Color32(0, 0, 0, 255), v.color));
    }

    /// <summary>
    /// The limit is applied to the source when it is assigned. The text property keeps returning
    /// the full string, and only the parsed text is shortened, before its closing line break is
    /// added.
    /// </summary>
    [Fact]
    public void The_source_text_is_cut_to_the_character_limit_at_the_next_assignment()
    {
        var r = Make("abcdef", At, Wide);
        r.maxChars = 3;
        Assert.Equal("abcdef\n", r.m_ParsedText);
        r.text = "abcdef";
        Assert.Equal("abc\n", r.m_ParsedText);
        Assert.Equal("abcdef", r.text);
        Assert.Equal("abcdef", r.lastText);
        // A negative limit is stored as 0, which leaves only the line break of the parsed text.
        r.maxChars = -4;
        Assert.Equal(0, r.maxChars);
        r.text = "<b>x</b>";
        Assert.Equal("\n", r.m_ParsedText);
    }

    /// <summary>
    /// The fitted size depends on the overflow modes: with both set to overflow it is exactly the
    /// preferred size, otherwise a spare unit of width is kept.
    /// </summary>
    [Fact]
    public void Automatic_sizing_fits_the_rectangle_to_the_text_after_the_mesh_is_built()
    {
        var r = Make(null, At, Wide);
        r.horizontalOverflow = HorizontalWrapMode.Overflow;
        r.verticalOverflow = VerticalWrapMode.Overflow;
        r.isAutoAdaptiveWidthHeight = true;
        r.text = "ab\nc";
        Assert.Equal(Wide, r.rectTransform.sizeDelta); // not yet: it follows the mesh
        Frames(2);
        Assert.Equal(new Vector2(r.preferredWidth, r.preferredHeight), r.rectTransform.sizeDelta);

        // Wrapping and truncating: only narrower, one unit wider than the text.
        var w = Make(null, At, Wide);
        w.isAutoAdaptiveWidthHeight = true;
        w.text = "ab";
        Frames(2);
        // The extra unit is needed because a character whose right edge equals the wrap width
        // moves down: at exactly the preferred width, b would go to a second line.
        Assert.Equal(new Vector2(w.preferredWidth + 1, w.preferredHeight), w.rectTransform.sizeDelta);
        // More frames must not change the size again, or the element would creep narrower with
        // each build.
        Frames(2);
        Assert.Equal(new Vector2(w.preferredWidth + 1, w.preferredHeight), w.rectTransform.sizeDelta);
        Assert.Single(w.m_Lines);
    }

    /// <summary>
    /// ResizeText sets the rectangle and breaks the lines at once, with no frame in between: at a
    /// limit for two letters, abcdef becomes ab, cd and ef.
    /// </summary>
    [Fact]
    public void A_new_rectangle_size_lays_out_again_without_parsing()
    {
        var r = Make("abcdef", At, Wide);
        Assert.Single(r.m_Lines);
        r.ResizeText(new Vector2(WrapAfter("ab"), 200));
        Assert.Equal(new Vector2(WrapAfter("ab"), 200), r.rectTransform.sizeDelta);
        Assert.Equal(3, r.m_Lines.Count);
    }

    [Fact]
    public void Without_a_font_nothing_is_laid_out_or_drawn_and_nothing_fails()
    {
        var r = Make(null, At, Wide);
        // The font is removed before the text is set, so both the assignment and the mesh build
        // meet the missing font.
        r.font = null;
        r.text = "<b>ab</b><ul>c</ul>";
        var probe = r.gameObject.AddComponent<MeshProbe>();
        Frames(2);
        Assert.Empty(r.m_Lines);
        Assert.Empty(probe.Vertices);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The switch is read while parsing, so with it off each of the eight characters of the markup
    /// gets a quad.
    /// </summary>
    [Fact]
    public void Rich_text_off_lays_the_tags_out_as_characters()
    {
        var r = Make(null, At, Wide);
        r.enableRichText = false;
        r.text = "<b>x</b>";
        Assert.Equal(8, Quads(r, CharType.Normal).Count);
        r.enableRichText = true; // the parsed text stays until the next assignment
        Assert.Equal(8, Quads(r, CharType.Normal).Count);
        r.text = "<b>x</b>";
        Assert.Single(Quads(r, CharType.Normal));
    }

    /// <summary>
    /// Quads hold texture coordinates, which go stale when the font's texture is rebuilt. The
    /// element notes the rebuild in m_IsFontTextureDirty and lays out again in a later frame, which
    /// clears the flag.
    /// </summary>
    [Fact]
    public void A_rebuilt_font_texture_lays_the_text_out_again_with_the_new_texture_coordinates()
    {
        // A font of its own keeps the growth of the texture away from the default font; it is
        // destroyed at the end. The font file has to exist at this path.
        var font = Font.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        var r = Make(null, At, Wide);
        r.font = font;
        r.text = "ab";
        Frames(1);
        var before = Quads(r, CharType.Normal)[0].vertices[0].uv0;
        // Another user fills the texture until it grows: every texture coordinate changes.
        font.RequestCharactersInTexture(new string(Enumerable.Range(0x41, 58).Select(c => (char)c).ToArray()), 200);
        Assert.True(r.m_IsFontTextureDirty);
        Frames(2);
        Assert.False(r.m_IsFontTextureDirty);
        var after = Quads(r, CharType.Normal)[0].vertices[0].uv0;
        Assert.NotEqual(before, after);
        Assert.Equal(Glyph('a', Size, FontStyle.Normal, font).uvTopLeft, after);
        EngineObject.DestroyImmediate(font);
    }
}
