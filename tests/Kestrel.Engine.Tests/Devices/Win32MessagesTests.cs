using Kestrel.Engine.Windowing;
using static Kestrel.Engine.Windowing.Win32Messages;
using Kind = Kestrel.Engine.Windowing.WindowEventQueue.Kind;

namespace Kestrel.Engine.Tests.Devices;

/// <summary>Windows' input messages as the events the window replays: the bits Windows packs into its parameters decide the key, the action, the position and the character.</summary>
public sealed class Win32MessagesTests
{
    private static nint KeyParam(int scanCode, bool extended = false, bool wasDown = false) =>
        (nint)((1L) | ((long)scanCode << 16) | (extended ? 1L << 24 : 0) | (wasDown ? 1L << 30 : 0));

    private static nint Point(int x, int y) => (nint)(((long)(ushort)(short)y << 16) | (ushort)(short)x);

    private static List<WindowEventQueue.RawEvent> Run(params (uint message, nuint wParam, nint lParam)[] messages)
    {
        var translator = new Win32Messages();
        var events = new List<WindowEventQueue.RawEvent>();
        foreach (var (message, wParam, lParam) in messages) translator.Translate(message, wParam, lParam, 0, events);
        return events;
    }

    [Theory]
    // message, virtual key, lParam: scan code, extended, previous state → GLFW key, action
    [InlineData(WM_KEYDOWN, 0x41, 0x1E, false, false, 65, 1)]         // A pressed
    [InlineData(WM_KEYDOWN, 0x41, 0x1E, false, true, 65, 2)]          // A held: the keyboard's repeat
    [InlineData(WM_KEYUP, 0x41, 0x1E, false, true, 65, 0)]            // A released
    [InlineData(WM_KEYDOWN, 0x0D, 0x1C, false, false, 257, 1)]        // Enter of the main block
    [InlineData(WM_KEYDOWN, 0x0D, 0x1C, true, false, 335, 1)]         // Enter of the keypad
    [InlineData(WM_KEYDOWN, 0x10, 0x2A, false, false, 340, 1)]        // left shift
    [InlineData(WM_KEYDOWN, 0x10, 0x36, false, false, 344, 1)]        // right shift, told by its scan code
    [InlineData(WM_KEYDOWN, 0x11, 0x1D, true, false, 345, 1)]         // right control
    [InlineData(WM_SYSKEYDOWN, 0x12, 0x38, false, false, 342, 1)]     // left alt comes as a system key
    [InlineData(WM_SYSKEYUP, 0x73, 0x3E, false, true, 293, 0)]        // F4 released while alt is held
    [InlineData(WM_KEYDOWN, 0xBA, 0x27, false, false, 59, 1)]         // the semicolon key
    [InlineData(WM_KEYDOWN, 0x6B, 0x4E, false, false, 334, 1)]        // keypad plus
    public void Keys_get_their_code_and_action(uint message, int virtualKey, int scanCode, bool extended, bool wasDown, int key, int action)
    {
        var e = Assert.Single(Run((message, (nuint)virtualKey, KeyParam(scanCode, extended, wasDown))));
        Assert.Equal((Kind.Key, key, action), (e.Kind, e.Code, e.Action));
    }

    [Fact]
    public void Keys_the_engine_does_not_know_add_nothing() =>
        Assert.Empty(Run((WM_KEYDOWN, 0xAD, KeyParam(0)), (WM_KEYDOWN, 0x1234, KeyParam(0))));

    [Fact]
    public void Characters_join_surrogate_pairs_and_drop_lone_halves()
    {
        // "a", then 😀 as its two halves, a low half alone, a high half followed by a plain letter, then 中.
        var events = Run(
            (WM_CHAR, 'a', 0), (WM_CHAR, 0xD83D, 0), (WM_CHAR, 0xDE00, 0), (WM_CHAR, 0xDE00, 0),
            (WM_CHAR, 0xD83D, 0), (WM_CHAR, 'b', 0), (WM_CHAR, '中', 0), (WM_UNICHAR, 0x1F600, 0), (WM_UNICHAR, 0xFFFF, 0));
        Assert.All(events, e => Assert.Equal(Kind.Character, e.Kind));
        Assert.Equal(["a", "😀", "b", "中", "😀"], events.Select(e => char.ConvertFromUtf32(e.Code)));
    }

    [Fact]
    public void A_quick_click_keeps_its_position_and_its_order()
    {
        var events = Run(
            (WM_MOUSEMOVE, 0, Point(10, 20)), (WM_LBUTTONDOWN, 1, Point(30, 40)), (WM_LBUTTONUP, 0, Point(31, 40)),
            (WM_RBUTTONDOWN, 2, Point(-5, -7)), (WM_XBUTTONDOWN, 2u << 16, Point(0, 0)), (WM_XBUTTONUP, 1u << 16, Point(0, 0)));
        Assert.Equal(
            [(Kind.Move, 0, 0, 10d, 20d), (Kind.Move, 0, 0, 30, 40), (Kind.Button, 0, 1, 0, 0), (Kind.Move, 0, 0, 31, 40), (Kind.Button, 0, 0, 0, 0),
             (Kind.Move, 0, 0, -5, -7), (Kind.Button, 1, 1, 0, 0), (Kind.Move, 0, 0, 0, 0), (Kind.Button, 4, 1, 0, 0), (Kind.Move, 0, 0, 0, 0), (Kind.Button, 3, 0, 0, 0)],
            events.Select(e => (e.Kind, e.Code, e.Action, e.X, e.Y)));
    }

    [Fact]
    public void The_wheel_reports_notches_with_their_direction()
    {
        static nuint Delta(int delta) => (nuint)((long)(ushort)(short)delta << 16);
        var events = Run((WM_MOUSEWHEEL, Delta(120), Point(1, 1)), (WM_MOUSEWHEEL, Delta(-240), 0), (WM_MOUSEWHEEL, Delta(30), 0), (WM_MOUSEHWHEEL, Delta(120), 0));
        Assert.Equal([(0d, 1d), (0, -2), (0, 0.25), (-1, 0)], events.Select(e => (e.X, e.Y)));
    }
}
