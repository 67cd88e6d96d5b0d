namespace Kestrel.Engine;

/// <summary>The window's drawing area in pixels. Screen coordinates start at the bottom-left corner, y up.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;

    /// <summary>The part of the screen not covered by notches or bars; the whole window on desktops.</summary>
    public static Rect safeArea => new(0, 0, width, height);

    public static float dpi { get; internal set; } = 96f;

    public static bool fullScreen { get; set; }
}
