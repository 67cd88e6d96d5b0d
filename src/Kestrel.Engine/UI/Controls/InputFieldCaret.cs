using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// The caret of an input field: a thin bar laid over the field's text at the caret's character. The
/// field makes it as a child of its text, stretched over the text's rectangle, so both share local
/// coordinates; it lays the shown text out itself so that it never waits on the text's own rebuild.
/// </summary>
public sealed class InputFieldCaret : MaskableGraphic
{
    private readonly TextGenerator m_Generator = new();
    private Text? m_Text;
    private int m_Index;
    private int m_Anchor;
    private float m_Width = 1;
    private Color32 m_SelectionColor;

    /// <summary>The bar's rectangle in the text's local coordinates, from the last rebuild.</summary>
    public Rect caretRect { get; private set; }

    /// <summary>Bands drawn for the selection at the last rebuild (one per line it covers); 0 when the bar is drawn.</summary>
    internal int SelectionBands { get; private set; }

    internal void Place(Text text, int shownIndex, int anchorIndex, float width, Color color, Color selectionColor)
    {
        m_Text = text;
        m_Index = shownIndex;
        m_Anchor = anchorIndex;
        m_SelectionColor = (Color32)selectionColor;
        m_Width = width;
        this.color = color;
        SetVerticesDirty();
    }

    /// <summary>Shows or hides the bar without rebuilding it (the blink).</summary>
    internal void Show(bool shown) => canvasRenderer.cull = !shown;

    internal bool IsShown => !canvasRenderer.cull && isActiveAndEnabled;

    protected internal override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (m_Text is not { IsDestroyed: false } text || text.font is null) return;
        var size = text.GetPixelAdjustedRect().size;
        var settings = text.GetGenerationSettings(size);
        m_Generator.Populate(text.text, settings);
        int index = Math.Clamp(m_Index, 0, text.text.Length), anchor = Math.Clamp(m_Anchor, 0, text.text.Length);
        caretRect = Locate(m_Generator, settings, size, index, m_Width);
        SelectionBands = 0;
        if (anchor == index)
        {
            vh.AddQuad(caretRect.min, caretRect.max, (Color32)color, Vector2.Zero, Vector2.One);
            return;
        }
        // A selection: one band per laid-out line it covers, instead of the bar.
        int from = Math.Min(anchor, index), to = Math.Max(anchor, index);
        var lines = m_Generator.lines;
        for (int li = 0; li < lines.Count; li++)
        {
            int start = lines[li].startCharIdx;
            int end = li + 1 < lines.Count ? lines[li + 1].startCharIdx : text.text.Length;
            int a = Math.Max(from, start), b = Math.Min(to, end);
            if (a >= b) continue;
            var left = Locate(m_Generator, settings, size, a, 0);
            // A band that runs over a line's end (its newline) reaches just past its last character.
            var right = b < end || li + 1 == lines.Count ? Locate(m_Generator, settings, size, b, 0) : Locate(m_Generator, settings, size, Math.Max(start, end - 1), 0);
            float rightX = right.x + (b >= end && li + 1 < lines.Count ? 4 : 0);
            vh.AddQuad(new Vector2(left.x, left.y), new Vector2(Math.Max(rightX, left.x + 2), left.yMax), m_SelectionColor, Vector2.Zero, Vector2.One);
            SelectionBands++;
        }
    }

    /// <summary>Where the caret stands before the character at <paramref name="index"/> (at the end when it is the length).</summary>
    internal static Rect Locate(TextGenerator gen, TextGenerationSettings settings, Vector2 size, int index, float width)
    {
        var lines = gen.lines;
        var chars = gen.characters;
        float left = -settings.pivot.X * size.X;
        if (lines.Count == 0)
        {
            // Nothing fits the rectangle: stand at the aligned edge.
            float bottom = -settings.pivot.Y * size.Y;
            return new Rect(AlignedX(settings, left, size.X), bottom, width, size.Y);
        }
        int li = 0;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].startCharIdx <= index) li = i;
        var line = lines[li];
        int lineEnd = li + 1 < lines.Count ? lines[li + 1].startCharIdx : chars.Count;
        float x;
        if (index < chars.Count && index < lineEnd) x = chars[index].cursorPos.X;
        else if (index > line.startCharIdx && index - 1 < chars.Count) x = chars[index - 1].cursorPos.X + chars[index - 1].charWidth;
        else x = AlignedX(settings, left, size.X); // an empty line
        return new Rect(x, line.topY - line.height, width, line.height);
    }

    /// <summary>The caret index nearest to <paramref name="point"/> (local coordinates) in the laid-out text.</summary>
    internal static int IndexAt(TextGenerator gen, string shown, Vector2 point)
    {
        var lines = gen.lines;
        var chars = gen.characters;
        if (lines.Count == 0) return 0;
        int li = lines.Count - 1;
        for (int i = 0; i < lines.Count; i++)
        {
            if (point.Y >= lines[i].topY - lines[i].height) { li = i; break; }
        }
        int start = lines[li].startCharIdx;
        int end = Math.Min(li + 1 < lines.Count ? lines[li + 1].startCharIdx : chars.Count, chars.Count);
        // A line broken by a newline ends before it.
        if (end > start && end - 1 < shown.Length && shown[end - 1] == '\n') end--;
        for (int i = start; i < end; i++)
        {
            if (i < shown.Length && char.IsLowSurrogate(shown[i])) continue;
            if (point.X < chars[i].cursorPos.X + chars[i].charWidth / 2) return i;
        }
        return end;
    }

    private static float AlignedX(TextGenerationSettings settings, float left, float width) => ((int)settings.textAnchor % 3) switch
    {
        0 => left,
        1 => left + width / 2,
        _ => left + width,
    };
}
