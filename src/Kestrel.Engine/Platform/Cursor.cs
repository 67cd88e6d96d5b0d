namespace Kestrel.Engine;

public enum CursorLockMode
{
    /// <summary>The pointer moves freely.</summary>
    None = 0,
    /// <summary>The pointer is hidden and held in the window; only its movement is reported (mouse look).</summary>
    Locked = 1,
    /// <summary>The pointer stays inside the window.</summary>
    Confined = 2,
}

/// <summary>The mouse pointer's lock and visibility; the window applies them at its next poll.</summary>
public static class Cursor
{
    public static CursorLockMode lockState { get; set; }

    public static bool visible { get; set; } = true;

    internal static void Reset()
    {
        lockState = CursorLockMode.None;
        visible = true;
    }
}
