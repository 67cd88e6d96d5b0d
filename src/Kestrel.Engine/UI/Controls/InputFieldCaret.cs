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
    private float m_Width = 1;

    /// <summary>The bar's rectangle in the text's local coordinates, from the last rebuild.</summary>
    public Rect caretRect { get; private set; }

    internal void Place(Text text, int shownIndex, float width, Color color)
    {
        m_Text = text;
        m_Index = shownIndex;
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
        caretRect = Locate(m_Generator, settings, size, Math.Clamp(m_Index, 0, text.text.Length), m_Width);
        vh.AddQuad(caretRect.min, caretRect.max, (Color32)color, Vector2.Zero, Vector2.One);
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
