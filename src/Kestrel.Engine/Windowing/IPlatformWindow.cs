namespace Kestrel.Engine.Windowing;

/// <summary>The desktop window: its events, its input devices and the clipboard.</summary>
public interface IPlatformWindow : IDisposable
{
    bool IsHeadless { get; }

    void Open(int width, int height, string title);

    /// <summary>Reads this frame's window events and input into <paramref name="input"/>.</summary>
    void PollEvents(InputState input);

    bool CloseRequested { get; }

    bool IsFocused { get; }

    bool IsMinimized { get; }

    int Width { get; }

    int Height { get; }

    string ClipboardText { get; set; }
}
