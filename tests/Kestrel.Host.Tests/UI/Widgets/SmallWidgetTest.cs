using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Engine.Windowing;

namespace Kestrel.Host.Tests.UI.Widgets;

/// <summary>A headless engine (1280 × 720, 1/60 s frames) with an overlay canvas, the log captured, and pointer and touch input.</summary>
public abstract class SmallWidgetTest : HostTest
{
    protected SmallWidgetTest()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    protected LogCapture Logged { get; } = new();

    protected Canvas Canvas { get; }

    protected RectTransform CanvasRect => (RectTransform)Canvas.transform;

    protected IEnumerable<string> Lines(LogType type) => Logged.Lines.Where(l => l.type == type).Select(l => l.text);

    public override void Dispose()
    {
        Logged.Dispose();
        base.Dispose();
    }

    /// <summary>A rectangle placed by its centre in the parent's centre-anchored coordinates.</summary>
    protected static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform), parent).transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    protected static T Add<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Component =>
        Rect(name, parent, position, size).gameObject.AddComponent<T>();

    private static HeadlessWindow Window => (HeadlessWindow)EngineLoop.Window;

    protected static void Input(Action<InputState> change)
    {
        Window.Next = change;
        RunFrames(1);
    }

    /// <summary>A mouse click at a screen point (bottom-left origin).</summary>
    protected static void Click(Vector2 at)
    {
        Input(s => { s.MoveMouse(at); s.SetMouseButton(0, true); });
        Input(s => { s.MoveMouse(at); s.SetMouseButton(0, false); });
    }

    /// <summary>Sets the fingers on the screen for the next frame: each (id, position, phase).</summary>
    protected static void Touches(params (int id, Vector2 at, TouchPhase phase)[] fingers) =>
        Input(s =>
        {
            s.Touches.Clear();
            foreach (var (id, at, phase) in fingers) s.Touches.Add(new Touch { fingerId = id, position = at, phase = phase });
        });
}
