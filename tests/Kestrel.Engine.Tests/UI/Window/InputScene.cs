/*
 * Shows a small UI in a real window and reports on standard output what reaches it, so that
 * another process can send input and check the result. Run loads the layout from the Ui text,
 * looks up its objects by name and attaches listeners that print through Say. FrameRecorder prints
 * the raw input of a frame, while ClickCounter and the listeners print what the UI made of it, so
 * the two levels can be compared by their lines. A background thread waits on standard input and
 * asks the main thread to quit. The public points are worked out by hand from the layout, so both
 * have to change together.
 */
using System.Globalization;
using System.Numerics;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Window;

/// <summary>
/// The scene that real-input tests drive (640 × 480, running at 10 frames per second so that a quick
/// click falls inside one frame): a button, a target that counts clicks, a text field, a scroll view for
/// the wheel and one with a scroll bar for dragging. Everything the scene sees is printed, one line per
/// event, and "quit" on standard input ends it. Places are given in window pixels from the top-left, as
/// xdotool takes them.
/// </summary>
internal static class InputScene
{
    public const string NAME = "ui-input-scene";
    public const string TITLE = "Kestrel input test";
    public const int Width = 640, Height = 480;
    public const int FramesPerSecond = 10;
    /// <summary>Content units one wheel notch scrolls.</summary>
    public const float WheelStep = 60;

    /// <summary>
    /// Layout y grows upwards from the bottom, so window y is 480 minus it. The button spans x 20
    /// to 140 and y 400 to 450; its middle (80, 425) becomes (80, 55).
    /// </summary>
    public static readonly (int x, int y) Button = (80, 55);
    public static readonly (int x, int y) Target = (220, 55);
    public static readonly (int x, int y) Field = (320, 138);
    /// <summary>
    /// Inside the view but not at its middle: the view covers window x 20 to 220 and y 200 to 460.
    /// </summary>
    public static readonly (int x, int y) WheelView = (100, 300);
    /// <summary>The scroll bar's handle at the top of its track (the bar runs 200 pixels down from y = 190).</summary>
    public static readonly (int x, int y) BarHandleTop = (430, 200);

    /// <summary>
    /// A "$ref" points to the object with that "id", and an "$asset" name goes to the Assets
    /// resolver. m_ScrollSensitivity has to equal WheelStep. The bar view shows 200 of 800 content
    /// units, so its handle takes a quarter of the 200 pixel track: 50 pixels, window y 190 to 240
    /// at the top, leaving 150 to drag over. The viewport is 20 narrower than its view, which keeps
    /// the bar's strip free. Clamped movement without inertia means the content stops as soon as
    /// the input does.
    /// </summary>
    private const string Ui = """
    { "objects": [ { "name": "Canvas", "transform": { "type": "RectTransform" },
        "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" } ],
        "children": [
          { "name": "Button", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [20, 400], "sizeDelta": [120, 50] },
            "components": [ { "type": "Image", "fields": { "m_Color": "#3060c0" } }, { "type": "Button" } ] },
          { "name": "Target", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [160, 400], "sizeDelta": [120, 50] },
            "components": [ { "type": "Image", "fields": { "m_Color": "#c06030" } } ] },
          { "name": "Field", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [20, 320], "sizeDelta": [600, 44] },
            "components": [ { "type": "Image", "fields": { "m_Color": "#404040" } },
                            { "type": "InputField", "fields": { "m_TextComponent": { "$ref": "fieldText" } } } ],
            "children": [ { "name": "Text", "id": "fieldText", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-16, 0] },
                "components": [ { "type": "Text", "fields": { "m_Font": { "$asset": "font" }, "m_FontSize": 20, "m_Alignment": "MiddleLeft",
                    "m_HorizontalOverflow": "Overflow", "m_RaycastTarget": false } } ] } ] },
          { "name": "WheelView", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [20, 20], "sizeDelta": [200, 260] },
            "components": [ { "type": "ScrollRect", "fields": { "m_Content": { "$ref": "wheelContent" }, "m_Viewport": { "$ref": "wheelViewport" },
                "m_Horizontal": false, "m_MovementType": "Clamped", "m_Inertia": false, "m_ScrollSensitivity": 60 } } ],
            "children": [
              { "name": "Viewport", "id": "wheelViewport", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                "components": [ { "type": "Image", "fields": { "m_Color": "#202830" } }, { "type": "RectMask2D" } ],
                "children": [ { "name": "Content", "id": "wheelContent", "transform": { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1],
                    "pivot": [0.5, 1], "sizeDelta": [0, 2000] },
                    "components": [ { "type": "Image", "fields": { "m_Color": "#50a050", "m_RaycastTarget": false } } ] } ] } ] },
          { "name": "BarView", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
                "anchoredPosition": [240, 90], "sizeDelta": [200, 200] },
            "components": [ { "type": "ScrollRect", "fields": { "m_Content": { "$ref": "barContent" }, "m_Viewport": { "$ref": "barViewport" },
                "m_Horizontal": false, "m_MovementType": "Clamped", "m_Inertia": false,
                "m_VerticalScrollbar": { "$ref": "bar", "component": "Scrollbar" } } } ],
            "children": [
              { "name": "Viewport", "id": "barViewport", "transform": { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0.5], "sizeDelta": [-20, 0] },
                "components": [ { "type": "Image", "fields": { "m_Color": "#302028" } }, { "type": "RectMask2D" } ],
                "children": [ { "name": "Content", "id": "barContent", "transform": { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1],
                    "pivot": [0.5, 1], "sizeDelta": [0, 800] } } ] },
              { "name": "Scrollbar", "id": "bar", "transform": { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5], "sizeDelta": [20, 0] },
                "components": [ { "type": "Image", "fields": { "m_Color": "#606060" } },
                  { "type": "Scrollbar", "fields": { "m_HandleRect": { "$ref": "handle" }, "m_Direction": "BottomToTop", "m_Value": 1 } } ],
                "children": [ { "name": "Handle", "id": "handle", "transform": { "type": "RectTransform", "sizeDelta": [0, 0] },
                    "components": [ { "type": "Image", "fields": { "m_Color": "#e0e0e0" } } ] } ] } ] }
        ] } ] }
    """;

    /// <summary>
    /// Answers just the name "font", whatever bundle or type is asked for, and gives null
    /// otherwise; a new "$asset" name in the layout needs a case here.
    /// </summary>
    private sealed class Assets(Font font) : IAssetReferenceResolver
    {
        public EngineObject? Resolve(string? bundle, string name, Type expectedType) => name == "font" ? font : null;
    }

    /// <summary>
    /// Returns 0 once the loop ends, whether through "quit" or the 120 second limit, so the outcome
    /// must be judged by the printed lines and not by this result.
    /// </summary>
    public static int Run()
    {
        EngineLoop.Run(new EngineOptions { Width = Width, Height = Height, Title = TITLE, TimeLimitSeconds = 120 }, () =>
        {
            Application.targetFrameRate = FramesPerSecond;
            var roots = ObjectTreeReader.LoadIntoScene(Ui, "input-scene.json", new Assets(Font.GetDefault()));
            // The layout has a single root, the canvas. The lookups below go by object name and
            // path, so renaming an object in the layout makes them fail at start-up.
            var canvas = roots[0].transform;
            canvas.Find("Button")!.GetComponent<Button>()!.onClick.AddListener(() => Say("button-click"));
            canvas.Find("Target")!.gameObject.AddComponent<ClickCounter>();
            var field = canvas.Find("Field")!.GetComponent<InputField>()!;
            field.onSubmit.AddListener(t => Say("submit " + t));
            field.onValueChanged.AddListener(t => Say("text " + t));
            // Y is the normalized position, 1 at the top and 0 at the bottom. Content of 2000 in a
            // view of 260 leaves 1740 to scroll, so one notch of 60 down from the top prints
            // 0.966.
            canvas.Find("WheelView")!.GetComponent<ScrollRect>()!.onValueChanged.AddListener(p => Say("wheel-view " + F(p.Y)));
            // Dragging the handle down from the top by 75 of its 150 free pixels gives 0.500.
            canvas.Find("BarView/Scrollbar")!.GetComponent<Scrollbar>()!.onValueChanged.AddListener(v => Say("scrollbar " + F(v)));
            new GameObject("EventSystem").AddComponent<EventSystem>();
            new GameObject("Recorder").AddComponent<FrameRecorder>();
            // Reading blocks, so it gets its own thread; as a background thread it cannot keep the
            // process alive when the loop ends first.
            var quit = new Thread(() =>
            {
                // ReadLine gives null at the end of input, so closing standard input ends the
                // scene just as "quit" does. Other lines are skipped.
                while (Console.In.ReadLine() is { } line && line != "quit") { }
                // Quitting is handed to the main thread, since this code runs on the reader's
                // thread.
                MainThreadDispatcher.Post(Application.Quit);
            }) { IsBackground = true };
            quit.Start();
        });
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal separator, so 0.5 prints as 0.500 under any
    /// system language.
    /// </summary>
    private static string F(float v) => v.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>
    /// Flushes after the line so that a process reading through a pipe can wait for it before
    /// sending its next input.
    /// </summary>
    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    /// <summary>What scripts would see each frame: button and key edges, the wheel; "ready" once the window shows.</summary>
    private sealed class FrameRecorder : Behaviour
    {
        /// <summary>
        /// Other keys print no key lines; what they type still shows in the field's "text" lines.
        /// </summary>
        private static readonly KeyCode[] s_Keys = [KeyCode.Return, KeyCode.A, KeyCode.Space];

        protected override void Update()
        {
            int f = Time.frameCount;
            // Tested for equality, so the line comes once, when the counter passes 3. A driver
            // should wait for it before sending input.
            if (f == 3) Say("ready");
            for (int b = 0; b < 3; b++)
            {
                // Down and up are tested independently, not as alternatives: a click that begins
                // and ends within one frame prints both lines, down first, with the same frame
                // number.
                if (Input.GetMouseButtonDown(b)) Say($"mouse-down {b} frame {f}");
                if (Input.GetMouseButtonUp(b)) Say($"mouse-up {b} frame {f}");
            }
            foreach (var k in s_Keys)
            {
                if (Input.GetKeyDown(k)) Say($"key-down {k} frame {f}");
                if (Input.GetKeyUp(k)) Say($"key-up {k} frame {f}");
            }
            // Tests both axes but prints Y, so a purely sideways scroll appears as "wheel 0.000".
            if (Input.mouseScrollDelta != Vector2.Zero) Say($"wheel {F(Input.mouseScrollDelta.Y)} frame {f}");
        }
    }

    /// <summary>
    /// Keeps no count of its own: the number printed is the event's clickCount, which tells a
    /// double click from two single ones. The frame number lets these lines be matched with
    /// FrameRecorder's mouse lines.
    /// </summary>
    private sealed class ClickCounter : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public void OnPointerDown(PointerEventData eventData) => Say($"target-down frame {Time.frameCount}");
        public void OnPointerUp(PointerEventData eventData) => Say($"target-up frame {Time.frameCount}");
        public void OnPointerClick(PointerEventData eventData) => Say($"target-click {eventData.clickCount} frame {Time.frameCount}");
    }
}
