namespace Kestrel.Engine;

/// <summary>Which audio backend the engine opens when it starts.</summary>
public enum AudioMode
{
    /// <summary>The sound device in a window, the silent backend when headless.</summary>
    Auto,
    /// <summary>The silent backend, which only keeps time.</summary>
    Off,
    /// <summary>The sound device even when headless; the silent backend where it cannot be opened.</summary>
    Device,
}
