/*
 * Drives UI tests through a headless engine. The constructor starts the engine loop and makes the
 * canvas, the static builders hang objects under a given parent, and the pointer helpers queue a
 * mouse change on the window and run a frame that takes it in. The engine is reached through
 * static members of EngineLoop, so a scene has to be disposed before the next one starts. No event
 * system exists until AddEventSystem is called, and UI pointer events need one. EventRecorder
 * notes what reaches its object as short words, in order of arrival, for tests to compare.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;
using Kestrel.Engine.UI;
using Kestrel.Engine.Windowing;

namespace Kestrel.Engine.Tests.UI;

/// <summary>A headless engine with an overlay canvas, and helpers to build UI and drive the pointer.</summary>
internal sealed class UIScene : IDisposable
{
    public UIScene(int width = 800, int height = 600)
    {
        // Time is simulated at a sixtieth of a second per frame, so 60 frames stand for one second
        // however fast the machine runs.
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f, Width = width, Height = height });
        Canvas = NewCanvas("Canvas", 0);
    }

    public Canvas Canvas { get; }

    /// <summary>
    /// The cast relies on the engine having been started headless; with another device it throws.
    /// </summary>
    public NullGraphicsDevice Device => (NullGraphicsDevice)EngineLoop.Graphics;

    public HeadlessWindow Window => (HeadlessWindow)EngineLoop.Window;

    /// <summary>
    /// Without a parent the canvas is a root; with one it nests. The raycaster lets the pointer hit
    /// graphics on this canvas.
    /// </summary>
    public Canvas NewCanvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>
    /// The size goes into sizeDelta, so it is the real size only while the anchors coincide. Once a
    /// test stretches the anchors it is added to their span: zero then means as large as the
    /// parent.
    /// </summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform), parent);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    public static T Add<T>(string name, Transform parent, Vector2 anchoredPosition, Vector2 size) where T : Component =>
        Rect(name, parent, anchoredPosition, size).gameObject.AddComponent<T>();

    /// <summary>A texture of one colour, so draws can be told apart by texture.</summary>
    public static Texture2D SolidTexture(string name, Color32 c, int w = 4, int h = 4)
    {
        var t = new Texture2D(w, h) { name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel32(x, y, c);
        t.Apply();
        return t;
    }

    public static Sprite SolidSprite(string name, Color32 c, int w = 4, int h = 4, Vector4 border = default) =>
        Sprite.Create(SolidTexture(name, c, w, h), new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, border);

    public EventSystem AddEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) EngineLoop.RunFrame();
    }

    /// <summary>Moves the mouse (screen pixels, bottom-left origin) and runs a frame.</summary>
    public void MoveTo(Vector2 p)
    {
        // Queued before the frame that applies it. Assigning replaces whatever was queued, so two
        // changes need two frames or one callback.
        Window.Next = s => s.MoveMouse(p);
        Frame();
    }

    public void Press(Vector2 p)
    {
        // Move and press share one callback, so the button goes down at the given point wherever
        // the pointer was before.
        Window.Next = s => { s.MoveMouse(p); s.SetMouseButton(0, true); };
        Frame();
    }

    public void Release(Vector2 p)
    {
        Window.Next = s => { s.MoveMouse(p); s.SetMouseButton(0, false); };
        Frame();
    }

    /// <summary>
    /// Takes two frames, so press and release show up as separate edges; the point stays the same,
    /// so no drag distance builds up.
    /// </summary>
    public void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/> and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        // Starts at 1 because the press already happened at the start point. From y 300 to 350 in
        // 5 steps the frames see 310, 320, 330, 340 and 350. With release false the button stays
        // down for the caller to let go.
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, (float)i / steps));
        if (release) Release(to);
    }

    public void Dispose() => EngineLoop.Shutdown();
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class EventRecorder : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Events { get; } = [];
    public List<int> ClickCounts { get; } = [];

    public void OnPointerClick(PointerEventData e)
    {
        Events.Add("click");
        // Grows together with the "click" entries, so the n-th count belongs to the n-th click.
        ClickCounts.Add(e.clickCount);
    }

    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begindrag");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("enddrag");
    public void OnScroll(PointerEventData e) => Events.Add("scroll");
}
