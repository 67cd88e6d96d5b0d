namespace Kestrel.Engine;

/// <summary>The window's drawing area in pixels. Screen coordinates start at the bottom-left corner, y up.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;

    /// <summary>
    /// The part of the screen not covered by notches, rounded corners or bars: the whole window on
    /// desktops, unless a phone's area is being simulated.
    /// </summary>
    public static Rect safeArea => simulatedSafeArea ?? new(0, 0, width, height);

    /// <summary>A safe area reported instead of the whole window (null: none), to try a phone's notch and home bar on a desktop.</summary>
    public static Rect? simulatedSafeArea { get; set; }

    public static float dpi { get; internal set; } = 96f;

    public static bool fullScreen { get; set; }
}
