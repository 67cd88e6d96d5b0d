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
        DrawWithBuiltinFont(EngineLoop.Graphics, position, text, style, tint);
    }

    /// <summary>Draws a texture stretched over <paramref name="position"/> (GUI coordinates), tinted by <see cref="color"/>.</summary>
    public static void DrawTexture(Rect position, Texture? image)
    {
        if (!InPass || image is null || image.IsDestroyed || position.width <= 0 || position.height <= 0) return;
        var device = EngineLoop.Graphics;
        var tint = color.ToColor32();
        float left = position.x, right = position.xMax, bottom = Screen.height - position.yMax, top = Screen.height - position.y;
        ReadOnlySpan<Rendering.Vertex> quad =
        [
            new(new(left, bottom), tint, new(0, 0)), new(new(right, bottom), tint, new(1, 0)),
            new(new(right, top), tint, new(1, 1)), new(new(left, top), tint, new(0, 1)),
        ];
        device.DrawTriangles(image.GetHandle(device), quad, [0, 1, 2, 2, 3, 0]);
    }

    /// <summary>Draws a label with the backend's own font, placed by the style's alignment and clipped to its rectangle.</summary>
    internal static void DrawWithBuiltinFont(Rendering.IGraphicsDevice device, Rect position, string text, GUIStyle style, Color tint)
    {
        float textWidth = device.MeasureDebugText(text, style.fontSize);
        int col = (int)style.alignment % 3, row = (int)style.alignment / 3;
        float x = position.x + col * (position.width - textWidth) / 2f;
        float y = position.y + row * (position.height - style.fontSize) / 2f;
        device.SetClipRect(new Rect(position.x, Screen.height - position.yMax, position.width, position.height));
        device.DrawDebugText(text, x, y, style.fontSize, tint);
        device.SetClipRect(null);
    }
}
