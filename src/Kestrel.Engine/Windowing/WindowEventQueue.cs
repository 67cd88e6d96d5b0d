namespace Kestrel.Engine.Windowing;

/// <summary>
/// The window's input events in the order the OS delivered them, filled by whichever hook the platform
/// allows (<see cref="GlfwEventHook"/> on Linux, <see cref="Win32MessageHook"/> on Windows) and drained
/// by <see cref="RaylibWindow.PollEvents"/> once per frame. Events use GLFW's codes: keys as GLFW key
/// numbers, action 0 release / 1 press / 2 repeat, modifier bits shift 1, control 2, alt 4, super 8.
/// </summary>
internal static class WindowEventQueue
{
    public enum Kind : byte { Key, Character, Button, Move, Scroll }

    /// <summary>One event: key or button code, action, modifier bits, position or wheel offsets.</summary>
    public readonly record struct RawEvent(Kind Kind, int Code, int Action, int Mods, double X, double Y);

    private static readonly object s_Lock = new();
    private static readonly List<RawEvent> s_Queue = [];

    public static void Enqueue(in RawEvent e)
    {
        lock (s_Lock) s_Queue.Add(e);
    }

    /// <summary>Moves the queued events, oldest first, into <paramref name="into"/>.</summary>
    public static void Drain(List<RawEvent> into)
    {
        lock (s_Lock)
        {
            into.AddRange(s_Queue);
            s_Queue.Clear();
        }
    }

    public static void Clear()
    {
        lock (s_Lock) s_Queue.Clear();
    }
}
