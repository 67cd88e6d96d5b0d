/*
 * Turns marked-up text into a flat list of characters that each carry a resolved style, size and
 * colour, so layout code needs no knowledge of tags. Parse walks the text once and hands what
 * stands between a '<' and the next '>' to TryApply, which updates nesting state owned by that
 * Parse call; nothing is kept between calls. When TryApply refuses a tag, its characters come out
 * one by one as ordinary text.
 */
namespace Kestrel.Engine.UI;

/// <summary>
/// Splits text with the simple markup of UI texts (&lt;b&gt;, &lt;i&gt;, &lt;size=n&gt;, &lt;color=#rrggbb[aa] or name&gt;,
/// &lt;material=…&gt; and their closing tags) into characters with their style. A tag that is malformed or not
/// closed properly is shown as typed.
/// </summary>
internal static class RichTextParser
{
    public readonly record struct StyledChar(char Ch, int SourceIndex, FontStyle Style, int Size, Color Color);

    public static List<StyledChar> Parse(string text, bool rich, FontStyle baseStyle, int baseSize, Color baseColor)
    {
        var result = new List<StyledChar>(text.Length);
        // Bold and italic only need a depth: after two opening tags and one closing tag the text
        // is still bold. Sizes and colours need stacks, since closing a tag brings back the value
        // outside it.
        int bold = 0, italic = 0;
        var sizes = new Stack<int>();
        var colors = new Stack<Color>();
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                // The result is -1 when no '>' follows, and the '<' is then kept as text.
                int end = text.IndexOf('>', i + 1);
                if (end > i && TryApply(text.AsSpan(i + 1, end - i - 1), ref bold, ref italic, sizes, colors))
                {
                    i = end;
                    continue;
                }
            }
            var style = baseStyle;
            if (bold > 0) style |= FontStyle.Bold;
            if (italic > 0) style |= FontStyle.Italic;
            // The index counts positions in the marked-up text, so it jumps where a tag was
            // removed.
            result.Add(new StyledChar(ch, i, style, sizes.Count > 0 ? sizes.Peek() : baseSize, colors.Count > 0 ? colors.Peek() : baseColor));
        }
        return result;
    }

    /// <summary>
    /// Must change nothing when it returns false, because Parse then shows the tag as typed.
    /// </summary>
    private static bool TryApply(ReadOnlySpan<char> tag, ref int bold, ref int italic, Stack<int> sizes, Stack<Color> colors)
    {
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold == 0) return false; bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic == 0) return false; italic--; return true;
            case "/size": if (sizes.Count == 0) return false; sizes.Pop(); return true;
            case "/color": if (colors.Count == 0) return false; colors.Pop(); return true;
            case "/material": return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(tag[5..], out int n) || n <= 0) return false;
            sizes.Push(n);
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var v = tag[6..].Trim('"').ToString();
            if (!TryColor(v, out var c)) return false;
            colors.Push(c);
            return true;
        }
        // Material tags are hidden but change no style.
        return tag.StartsWith("material=");
    }

    private static bool TryColor(string v, out Color c)
    {
        c = default;
        // Accepts six or eight digits after the '#'; the names below ignore case.
        if (v.StartsWith('#')) return v.Length is 7 or 9 && Color.TryParseHtml(v, out c);
        switch (v.ToLowerInvariant())
        {
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "red": c = Color.red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "lime": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "grey" or "gray": c = new Color(0.5f, 0.5f, 0.5f); return true;
            case "orange": c = new Color(1, 0.65f, 0); return true;
            case "cyan" or "aqua": c = new Color(0, 1, 1); return true;
            case "magenta" or "fuchsia": c = new Color(1, 0, 1); return true;
            default: return false;
        }
    }
}
