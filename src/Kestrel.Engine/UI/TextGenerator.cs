/*
 * Turns a string and its settings into positioned glyph quads, or only into a measured width and
 * height. Populate, the preferred-size methods and the BestFit search all go through Layout, which
 * parses the markup, requests and reads glyphs, breaks lines, measures them and, only when asked
 * to emit, places them and fills the result lists. Measuring therefore leaves the last populated
 * result untouched. Positions are relative to the pivot, with y growing upwards.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Lays text out with a dynamic font: rich-text styles, line breaks at spaces and between CJK
/// characters (a word longer than the line breaks anywhere), nine-way alignment, line spacing, vertical
/// truncation and best fit. The result is one quad (four vertices: top-left, top-right, bottom-right,
/// bottom-left) per shown character, empty for spaces and line breaks, plus character and line records.
/// </summary>
public sealed class TextGenerator
{
    /// <summary>
    /// The public properties expose these same lists, so the next Populate replaces the contents a
    /// caller is still holding.
    /// </summary>
    private readonly List<UIVertex> m_Verts = [];
    private readonly List<UICharInfo> m_Chars = [];
    private readonly List<UILineInfo> m_Lines = [];

    public IList<UIVertex> verts => m_Verts;
    public IList<UICharInfo> characters => m_Chars;
    public IList<UILineInfo> lines => m_Lines;
    public int vertexCount => m_Verts.Count;
    public int characterCount => m_Chars.Count;
    public int lineCount => m_Lines.Count;

    /// <summary>Characters whose quads were made (those of truncated lines are not).</summary>
    public int characterCountVisible { get; private set; }

    public int fontSizeUsedForBestFit { get; private set; }

    /// <summary>The box around the laid-out lines.</summary>
    public Rect rectExtents { get; private set; }

    /// <summary>
    /// One item stands for one UTF-16 unit left after tags are removed. Second marks the low half
    /// of a surrogate pair, which keeps its place in the list but has no glyph and no advance of
    /// its own.
    /// </summary>
    private readonly record struct Item(char Ch, int Codepoint, bool Second, FontStyle Style, int Size, Color32 Color, CharacterInfo Info, bool HasGlyph);

    private sealed class Line
    {
        public int Start, End; // items [Start, End)
        public float Width;    // without trailing spaces
        public float Height, Ascent;
    }

    /// <summary>Lays <paramref name="text"/> out; returns false when there is no font.</summary>
    public bool Populate(string? text, TextGenerationSettings settings)
    {
        // Results are reset before the font check, so a call that returns false leaves empty lists
        // rather than the previous text.
        m_Verts.Clear();
        m_Chars.Clear();
        m_Lines.Clear();
        characterCountVisible = 0;
        rectExtents = default;
        fontSizeUsedForBestFit = settings.fontSize;
        var font = settings.font;
        if (font is null || font.IsDestroyed) return false;
        text ??= "";
        // A size of zero or less means the font's own size.
        int size = settings.fontSize <= 0 ? font.fontSize : settings.fontSize;
        if (settings.resizeTextForBestFit)
        {
            size = BestFit(text, settings, font);
            fontSizeUsedForBestFit = size;
        }
        Layout(text, settings, font, size, emit: true);
        return true;
    }

    /// <summary>The width the text needs unwrapped at its font size.</summary>
    public float GetPreferredWidth(string? text, TextGenerationSettings settings)
    {
        // The settings are a struct passed by value, so these changes do not reach the caller.
        // Best fit is switched off because it would make the size depend on the rectangle being
        // measured for.
        settings.horizontalOverflow = HorizontalWrapMode.Overflow;
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        if (settings.font is null) return 0;
        var (w, _) = Layout(text ?? "", settings, settings.font, SizeOf(settings), emit: false);
        return w;
    }

    /// <summary>The height the text needs wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string? text, TextGenerationSettings settings)
    {
        // The horizontal mode is left alone, so lines still wrap at the width in the extents if
        // the caller asked for wrapping.
        settings.verticalOverflow = VerticalWrapMode.Overflow;
        settings.resizeTextForBestFit = false;
        if (settings.font is null) return 0;
        var (_, h) = Layout(text ?? "", settings, settings.font, SizeOf(settings), emit: false);
        return h;
    }

    private static int SizeOf(TextGenerationSettings s) => s.fontSize <= 0 ? s.font!.fontSize : s.fontSize;

    /// <summary>
    /// Binary search over whole sizes, relying on larger sizes needing at least as much room. From
    /// 10 to 40 it tries 25 first, then 33 if that fits or 17 if not. When no size fits, the
    /// minimum is returned; a maximum below the minimum is raised to it. Each try is a full layout
    /// that also requests glyphs at that size.
    /// </summary>
    private int BestFit(string text, TextGenerationSettings s, Font font)
    {
        int lo = Math.Max(1, s.resizeTextMinSize), hi = Math.Max(lo, s.resizeTextMaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var fit = s;
            fit.verticalOverflow = VerticalWrapMode.Overflow;
            var (w, h) = Layout(text, fit, font, mid, emit: false);
            // Height always decides. Width is checked only for overflowing text, as wrapped text
            // answers a narrow rectangle with more lines.
            bool fits = h <= s.generationExtents.Y + 0.01f && (s.horizontalOverflow == HorizontalWrapMode.Wrap || w <= s.generationExtents.X + 0.01f);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    /// <summary>
    /// Needs the joined code point, since the last range lies beyond what a single char can hold.
    /// </summary>
    private static bool IsBreakableCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    /// <summary>Lays the text out at <paramref name="size"/>; returns the width of the widest line and the total height.</summary>
    private (float width, float height) Layout(string text, TextGenerationSettings s, Font font, int baseSize, bool emit)
    {
        // Ratio between the size in use and the size asked for. If best fit turns 14 into 28, the
        // scale is 2 and a size tag of 20 is laid out at 40.
        float scale = s.fontSize > 0 ? (float)baseSize / s.fontSize : 1f;
        var styled = RichTextParser.Parse(text, s.richText, s.fontStyle, baseSize, s.color);
        // Sizes of size tags follow best fit in proportion.
        var items = new List<Item>(styled.Count);
        // Characters are grouped by size and style, so the font gets one request per combination.
        var requests = new Dictionary<(int, FontStyle), System.Text.StringBuilder>();
        for (int i = 0; i < styled.Count; i++)
        {
            var sc = styled[i];
            // Untagged characters already carry the base size and must not be scaled again. Tagged
            // sizes never drop below 1.
            int sz = sc.Size == baseSize ? baseSize : Math.Max(1, (int)MathF.Round(sc.Size * scale));
            int cp = sc.Ch;
            bool second = false;
            if (char.IsHighSurrogate(sc.Ch) && i + 1 < styled.Count && char.IsLowSurrogate(styled[i + 1].Ch))
                cp = char.ConvertToUtf32(sc.Ch, styled[i + 1].Ch);
            else if (char.IsLowSurrogate(sc.Ch) && i > 0 && char.IsHighSurrogate(styled[i - 1].Ch))
                second = true;
            items.Add(new Item(sc.Ch, cp, second, sc.Style, sz, sc.Color, default, false));
            if (!second && sc.Ch != '\n')
            {
                if (!requests.TryGetValue((sz, sc.Style), out var sb)) requests[(sz, sc.Style)] = sb = new();
                // ConvertFromUtf32 throws on surrogate values, so an unpaired half requests U+FFFD
                // instead.
                sb.Append(char.ConvertFromUtf32(cp is >= 0xD800 and <= 0xDFFF ? 0xFFFD : cp));
            }
        }
        // Every glyph is requested before any is measured, so the texture does not change under the layout.
        foreach (var ((sz, st), sb) in requests) font.RequestCharactersInTexture(sb.ToString(), sz, st);
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Second || it.Ch == '\n') continue;
            bool has = font.GetCharacterInfo(it.Codepoint, out var info, it.Size, it.Style);
            // A tab without a glyph of its own borrows the space and takes four times its advance,
            // so a space of 5 gives a tab of 20.
            if (!has && it.Ch == '\t' && font.GetCharacterInfo(' ', out var space, it.Size, it.Style))
            {
                info = space;
                info.advance *= 4;
                has = true;
            }
            items[i] = it with { Info = info, HasGlyph = has };
        }

        // Line breaking.
        bool wrap = s.horizontalOverflow == HorizontalWrapMode.Wrap;
        // A negative width counts as zero; without wrapping the limit is infinite.
        float maxWidth = wrap ? Math.Max(0, s.generationExtents.X) : float.PositiveInfinity;
        var lines = new List<Line>();
        var line = new Line { Start = 0 };
        float pen = 0;
        int lastBreak = -1; // item index where the next line may start
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Ch == '\n')
            {
                // The line break belongs to the line it ends, so the lines cover the items without
                // gaps. A text ending in a break gets an empty last line.
                line.End = i + 1;
                lines.Add(line);
                line = new Line { Start = i + 1 };
                pen = 0;
                lastBreak = -1;
                continue;
            }
            float adv = it.HasGlyph ? it.Info.advance : 0;
            bool isSpace = it.Ch is ' ' or '\t';
            // Spaces never trigger a wrap and may hang over the edge. Requiring i to be past the
            // line start gives every line at least one item, even when a glyph is wider than the
            // rectangle.
            if (wrap && !isSpace && i > line.Start && pen + adv > maxWidth + 0.01f)
            {
                // Breaks at the last opportunity in this line, or in mid-word if there is none.
                // With advances of 10 and a width of 50, "aa bbb" overflows at the last b: the
                // first line keeps "aa " and the next starts at index 3.
                int breakAt = lastBreak > line.Start ? lastBreak : i;
                line.End = breakAt;
                lines.Add(line);
                line = new Line { Start = breakAt };
                lastBreak = -1;
                pen = 0;
                // Items moved to the new line are measured again; in that example pen restarts at
                // 20 before the last b is added.
                for (int k = breakAt; k < i; k++) pen += items[k].HasGlyph ? items[k].Info.advance : 0;
            }
            pen += adv;
            if (isSpace) lastBreak = i + 1;
            else if (IsBreakableCjk(it.Codepoint))
            {
                // Such a character allows a break before it as well as after it, except at the
                // start of a line.
                if (i > line.Start) lastBreak = Math.Max(lastBreak, i);
                lastBreak = Math.Max(lastBreak, i + 1);
            }
        }
        // Reached for empty text too, so there is always at least one line and an empty text still
        // has one line's height.
        line.End = items.Count;
        lines.Add(line);

        // Line metrics.
        float baseLineHeight = font.GetLineHeight(baseSize);
        int baseAscent = font.GetAscent(baseSize);
        float widest = 0;
        foreach (var l in lines)
        {
            // The base size sets the minimum, so smaller tagged text does not shrink a line while
            // larger text raises it.
            l.Height = baseLineHeight;
            l.Ascent = baseAscent;
            float w = 0, visibleW = 0;
            for (int k = l.Start; k < l.End; k++)
            {
                var it = items[k];
                if (it.Size != baseSize && it.Ch != '\n')
                {
                    l.Height = Math.Max(l.Height, font.GetLineHeight(it.Size));
                    l.Ascent = Math.Max(l.Ascent, font.GetAscent(it.Size));
                }
                if (it.Ch == '\n') continue;
                w += it.HasGlyph ? it.Info.advance : 0;
                // Copying the running width only at visible characters keeps inner spaces and
                // drops trailing ones.
                if (it.Ch is not (' ' or '\t')) visibleW = w;
            }
            l.Width = visibleW;
            widest = Math.Max(widest, visibleW);
        }
        float spacing = s.lineSpacing;
        // Spacing applies between lines, not after the last: two lines of 20 at spacing 1.5 need
        // 30 + 20 = 50.
        float totalHeight = 0;
        for (int i = 0; i < lines.Count; i++)
            totalHeight += i == lines.Count - 1 ? lines[i].Height : lines[i].Height * spacing;
        // Measuring stops here, before any result list is touched.
        if (!emit) return (widest, totalHeight);

        // Vertical truncation: only lines that fit whole remain.
        int shown = lines.Count;
        if (s.verticalOverflow == VerticalWrapMode.Truncate)
        {
            float used = 0;
            shown = 0;
            for (int i = 0; i < lines.Count; i++)
            {
                // A line is tested with its bare height, and spacing is added only for the one
                // after it. With lines of 20, spacing 1.5 and a height of 50, the second line
                // needs exactly 50 and stays; a third would need 80 and is cut.
                float need = used + lines[i].Height;
                if (need > s.generationExtents.Y + 0.01f) break;
                used += lines[i].Height * spacing;
                shown++;
            }
        }
        // Alignment uses only the lines that remain after truncation.
        float shownHeight = 0;
        for (int i = 0; i < shown; i++) shownHeight += i == shown - 1 ? lines[i].Height : lines[i].Height * spacing;

        // Placement in the rectangle.
        var ext = s.generationExtents;
        float left = -s.pivot.X * ext.X, bottom = -s.pivot.Y * ext.Y;
        float rectTop = bottom + ext.Y;
        // The anchor value counts row by row in threes: 5 gives row 1 and column 2, centred
        // vertically and aligned right.
        int row = (int)s.textAnchor / 3, col = (int)s.textAnchor % 3;
        float top = row switch
        {
            0 => rectTop,
            1 => bottom + (ext.Y + shownHeight) / 2,
            _ => bottom + shownHeight,
        };
        // Top edge, line start and baseline are each rounded to whole units.
        top = MathF.Round(top);
        float y = top;
        float minX = float.MaxValue, maxX = float.MinValue;
        // Truncated lines are walked as well, so the character list has an entry for every item
        // while quads and line records cover only the shown lines.
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            bool visible = li < shown;
            float x = col switch
            {
                0 => left,
                1 => left + (ext.X - l.Width) / 2,
                _ => left + ext.X - l.Width,
            };
            x = MathF.Round(x);
            float baseline = MathF.Round(y - l.Ascent);
            if (visible)
            {
                // The start index counts characters after tag removal and matches the character
                // list, not the source text.
                m_Lines.Add(new UILineInfo { startCharIdx = l.Start, height = (int)MathF.Round(l.Height), topY = y, leading = l.Height * (spacing - 1) });
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x + l.Width);
            }
            float pen2 = x;
            for (int k = l.Start; k < l.End; k++)
            {
                var it = items[k];
                float adv = it.HasGlyph && it.Ch != '\n' ? it.Info.advance : 0;
                m_Chars.Add(new UICharInfo { cursorPos = new Vector2(pen2, baseline), charWidth = adv });
                if (visible)
                {
                    var info = it.Info;
                    // A glyph without area collapses to a point at the pen, so the vertices of
                    // shown character n always start at 4 × n.
                    bool quad = it.HasGlyph && info.maxX > info.minX && info.maxY > info.minY;
                    float x0 = quad ? pen2 + info.minX : pen2, x1 = quad ? pen2 + info.maxX : pen2;
                    float y0 = quad ? baseline + info.minY : baseline, y1 = quad ? baseline + info.maxY : baseline;
                    var c = it.Color;
                    m_Verts.Add(new UIVertex(new Vector3(x0, y1, 0), c, info.uvTopLeft));
                    m_Verts.Add(new UIVertex(new Vector3(x1, y1, 0), c, info.uvTopRight));
                    m_Verts.Add(new UIVertex(new Vector3(x1, y0, 0), c, info.uvBottomRight));
                    m_Verts.Add(new UIVertex(new Vector3(x0, y0, 0), c, info.uvBottomLeft));
                    characterCountVisible++;
                }
                pen2 += adv;
            }
            // Moves down by the same step that the height sums above use, so lines land where
            // truncation and alignment assumed.
            y -= l.Height * spacing;
        }
        // With no line shown, minX and maxX still hold their starting extremes, so an empty box is
        // returned instead.
        rectExtents = shown == 0 ? default : Rect.MinMaxRect(minX, top - shownHeight, maxX, top);
        return (widest, totalHeight);
    }
}
