namespace Kestrel.Engine;

/// <summary>
/// The immediate-mode GUI: labels drawn by behaviours' OnGUI hooks, over everything else, in
/// GUI coordinates (top-left origin, y down, window pixels). Text is clipped to its rectangle.
/// </summary>
public static class GUI
{
    private static readonly GUIStyle s_DefaultLabel = new();

    /// <summary>Tints every label drawn after it is set (white by default).</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>True only while the GUI pass runs; labels drawn at other times are ignored.</summary>
    internal static bool InPass { get; set; }

    /// <summary>Draws text for the GUI pass: the dynamic default font (any script, CJK included) unless replaced.</summary>
    public static Action<Rect, string, GUIStyle, Color>? LabelRenderer { get; set; } = GuiLabelRenderer.Draw;

    public static void Label(Rect position, string? text) => Label(position, text, s_DefaultLabel);

    public static void Label(Rect position, string? text, GUIStyle style)
    {
        if (!InPass || string.IsNullOrEmpty(text)) return;
        var tint = style.textColor * color;
        if (LabelRenderer is { } custom)
        {
            custom(position, text, style, tint);
            return;
        }
        var device = EngineLoop.Graphics;
        float textWidth = device.MeasureDebugText(text, style.fontSize);
        int col = (int)style.alignment % 3, row = (int)style.alignment / 3;
        float x = position.x + col * (position.width - textWidth) / 2f;
        float y = position.y + row * (position.height - style.fontSize) / 2f;
        device.SetClipRect(new Rect(position.x, Screen.height - position.yMax, position.width, position.height));
        device.DrawDebugText(text, x, y, style.fontSize, tint);
        device.SetClipRect(null);
    }
}
