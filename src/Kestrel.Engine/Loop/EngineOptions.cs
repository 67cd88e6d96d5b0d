namespace Kestrel.Engine;

/// <summary>How the engine runs: in a window or headless, and for how long.</summary>
public sealed class EngineOptions
{
    /// <summary>No window and no drawing: null backends, for tests and tools.</summary>
    public bool Headless { get; set; }

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Kestrel";

    /// <summary>A PNG file shown as the window's icon; null or a missing file keeps the system's default.</summary>
    public string? IconPath { get; set; }

    /// <summary>Stop after this many frames (null: no limit).</summary>
    public int? FrameLimit { get; set; }

    /// <summary>Stop after this many real seconds (null: no limit).</summary>
    public double? TimeLimitSeconds { get; set; }

    /// <summary>
    /// When set, every frame advances the game clocks by exactly this many seconds and the loop does
    /// not wait between frames: runs become repeatable. Real time since start stays real.
    /// </summary>
    public float? SimulatedFrameSeconds { get; set; }

    /// <summary>Which audio backend runs: by default the sound device in a window and the silent one headless.</summary>
    public AudioMode Audio { get; set; } = AudioMode.Auto;

    public Color ClearColor { get; set; } = new(0.08f, 0.09f, 0.11f, 1f);
}
