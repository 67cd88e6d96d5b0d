using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Engine.Windowing;
using Kestrel.Host.Tests.Script;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.UI.Widgets;

/// <summary>
/// A headless engine with an overlay canvas (1280 × 720, one canvas unit per pixel), an event system
/// driven through the headless window's input, and on request the real Lua host with a game script.
/// </summary>
public abstract class WidgetTest : HostTest
{
    private ScriptRig? m_Rig;
    private readonly LogCapture m_Log = new();

    protected WidgetTest()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        Canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
    }

    protected Canvas Canvas { get; }

    protected IEnumerable<string> Errors =>
        m_Log.Lines.ToArray().Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    protected LuaState? Lua { get; private set; }

    /// <summary>Starts the Lua host with <paramref name="main"/> as "Main.lua" (folder scripts, debug mode).</summary>
    protected LuaState StartLua(string main)
    {
        m_Rig = new ScriptRig();
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = main });
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        return Lua = luaMgr.lua!;
    }

    protected static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform), parent).transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle placed by its lower-left corner in canvas pixels (the canvas's lower-left is (0, 0)).</summary>
    protected RectTransform Box(string name, Vector2 lowerLeft, Vector2 size, Transform? parent = null) =>
        Rect(name, parent ?? Canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, lowerLeft, size);

    protected static EventSystem AddEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    private static HeadlessWindow Window => (HeadlessWindow)EngineLoop.Window;

    protected static void Press(Vector2 p)
    {
        Window.Next = s => { s.MoveMouse(p); s.SetMouseButton(0, true); };
        RunFrames(1);
    }

    protected static void Release(Vector2 p)
    {
        Window.Next = s => { s.MoveMouse(p); s.SetMouseButton(0, false); };
        RunFrames(1);
    }

    protected static void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig?.Dispose();
    }
}
