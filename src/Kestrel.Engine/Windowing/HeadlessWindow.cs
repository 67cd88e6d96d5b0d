namespace Kestrel.Engine.Windowing;

/// <summary>
/// The window of headless runs: it has a size, and whatever the test or tool sets as its state.
/// Input is fed with <see cref="Next"/>, which becomes the frame's input at the next poll.
/// </summary>
public sealed class HeadlessWindow : IPlatformWindow
{
    public bool IsHeadless => true;
    public bool CloseRequested { get; set; }
    public bool IsFocused { get; set; } = true;
    public bool IsMinimized { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string ClipboardText { get; set; } = "";

    /// <summary>Changes to apply at the next poll (key and button presses, pointer moves).</summary>
    public Action<InputState>? Next { get; set; }

    public void Open(int width, int height, string title)
    {
        Width = width;
        Height = height;
    }

    public void PollEvents(InputState input)
    {
        var next = Next;
        Next = null;
        next?.Invoke(input);
    }

    public void Dispose() { }
}
