/*
 * Runs once per frame, when the event system in charge calls Process on it, and turns raw touch or
 * mouse state into handler calls. Each pointer has an entry in m_Pointers that carries press,
 * hover and drag state from frame to frame. A step sets the entry's position, casts a ray there,
 * and lets the press, move and drag helpers read the stored hit, so the cast must come first. The
 * mouse takes one step per button event and a last one at the frame's final position. Its three
 * buttons share a single cast, and hovering is tracked on the left button's entry.
 */
using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// The pointer module: touches when there are any (every finger, or only the first when multi-touch is
/// off), otherwise the mouse's three buttons and wheel. Presses become down events on the topmost hit
/// (and up and click on release over the same handler); moving past the drag threshold starts a drag.
/// </summary>
public sealed class StandaloneInputModule : BaseInputModule
{
    private readonly Dictionary<int, PointerEventData> m_Pointers = [];
    /// <summary>
    /// Scratch list that Cast fills and empties, kept to avoid a new list for each cast.
    /// </summary>
    private readonly List<RaycastResult> m_Results = [];
    private Vector2 m_LastMouse;
    /// <summary>
    /// False until the first mouse step; m_LastMouse means nothing before then, and a delta taken
    /// from it would be a jump from (0, 0).
    /// </summary>
    private bool m_HaveMouse;

    /// <summary>
    /// Reads the hover state left by the latest step without casting again. An unknown id, such as
    /// a finger already lifted, gives false.
    /// </summary>
    public override bool IsPointerOverGameObject(int pointerId) =>
        m_Pointers.TryGetValue(pointerId, out var p) && p.pointerEnter is { IsDestroyed: false };

    /// <summary>The data of a pointer, made on first use (ids -1..-3 are the mouse buttons).</summary>
    public PointerEventData GetPointerData(int id)
    {
        if (!m_Pointers.TryGetValue(id, out var p)) m_Pointers[id] = p = new PointerEventData(eventSystem) { pointerId = id };
        return p;
    }

    public override void Process()
    {
        var es = eventSystem;
        if (es is null) return;
        if (Input.ScreenTouchCount > 0) ProcessTouches(es);
        else ProcessMouse(es);
    }

    private void ProcessTouches(EventSystem es)
    {
        // Handlers run inside this loop, so it walks a copy that they cannot change.
        foreach (var touch in Input.State.Touches.Take(Input.ScreenTouchCount).ToArray())
        {
            var data = GetPointerData(touch.fingerId);
            bool pressed = touch.phase == TouchPhase.Began;
            bool released = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A new entry's position is (0, 0), so a finger landing at (300, 200) would otherwise
            // report a move of that size.
            data.delta = pressed ? Vector2.Zero : touch.position - data.position;
            data.position = touch.position;
            data.button = PointerEventData.InputButton.Left;
            data.scrollDelta = Vector2.Zero;
            Cast(es, data);
            ProcessPress(es, data, pressed, released);
            // A lifted finger hovers over nothing, so it gets its exit events instead of a move.
            // Its entry is then dropped, and a later touch that reuses the id starts with no
            // press, hover or click history.
            if (!released)
            {
                ProcessMove(data);
                ProcessDrag(es, data);
            }
            else
            {
                HandlePointerExitAndEnter(data, null);
                m_Pointers.Remove(touch.fingerId);
            }
        }
    }

    private void ProcessMouse(EventSystem es)
    {
        // Each button event is handled where and in the order it happened, so a click inside one frame
        // is a down, an up and a click, and a double-click inside one frame is two clicks.
        var events = Input.State.Events;
        // DispatchIndex names the event being handled while its handlers run; the finally puts it
        // back to -1 even when a step throws.
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.type is not (InputEventType.MouseDown or InputEventType.MouseUp) || e.button is < 0 or > 2) continue;
                Input.State.DispatchIndex = i;
                // Moving to the event's own position first keeps fast drags intact. With a down at
                // x = 100 and an up at x = 140 in one frame, the second step has a delta of 40,
                // past the default threshold of 10, so the drag begins before the up is handled.
                var hit = MouseStep(es, e.position);
                var data = ButtonData(e.button, hit);
                ProcessPress(es, data, e.type == InputEventType.MouseDown, e.type == InputEventType.MouseUp);
            }
        }
        finally
        {
            Input.State.DispatchIndex = -1;
        }
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var left = GetPointerData(-1);
        var last = MouseStep(es, pos);
        // Set only after MouseStep, which zeroes the left entry's scrollDelta. The wheel is
        // therefore sent once per frame, at the final position.
        left.scrollDelta = Input.mouseScrollDelta;
        if (left.IsScrolling())
        {
            var target = ExecuteEvents.GetEventHandler<IScrollHandler>(last.gameObject);
            ExecuteEvents.ExecuteHierarchy(target, left, ExecuteEvents.scrollHandler);
        }
        left.scrollDelta = Vector2.Zero;
    }

    /// <summary>Moves the mouse's pointers to <paramref name="pos"/>: hovering and dragging follow. Returns what is under it.</summary>
    private RaycastResult MouseStep(EventSystem es, Vector2 pos)
    {
        // Measured from the previous step, not the previous frame, so the deltas of a frame's
        // steps add up to its whole movement.
        var delta = m_HaveMouse ? pos - m_LastMouse : Vector2.Zero;
        m_LastMouse = pos;
        m_HaveMouse = true;
        var left = GetPointerData(-1);
        left.position = pos;
        left.delta = delta;
        left.scrollDelta = Vector2.Zero;
        left.button = PointerEventData.InputButton.Left;
        Cast(es, left);
        var hit = left.pointerCurrentRaycast;
        // Hovering is settled before presses, so a press arriving with a move lands on an entered object.
        ProcessMove(left);
        ProcessDrag(es, left);
        for (int b = 1; b < 3; b++)
        {
            var data = ButtonData(b, hit);
            // ButtonData has just zeroed the delta, and ProcessDrag ignores a pointer that has not
            // moved.
            data.delta = delta;
            ProcessDrag(es, data);
        }
        return hit;
    }

    /// <summary>
    /// Brings a button's entry up to date with the left one, which must already have been moved and
    /// cast. Button 1 maps to id -2 and button 2 to -3. Copying pointerEnter along with the hit
    /// lets the hover check at the end of ProcessPress find no change, so enter and exit events are
    /// not repeated for these buttons.
    /// </summary>
    private PointerEventData ButtonData(int button, RaycastResult hit)
    {
        var left = GetPointerData(-1);
        if (button == 0) return left;
        var data = GetPointerData(-1 - button);
        data.position = left.position;
        data.delta = Vector2.Zero;
        data.scrollDelta = Vector2.Zero;
        data.button = (PointerEventData.InputButton)button;
        data.pointerCurrentRaycast = hit;
        data.pointerEnter = left.pointerEnter;
        return data;
    }

    private void Cast(EventSystem es, PointerEventData data)
    {
        es.RaycastAll(data, m_Results);
        // RaycastAll sorts topmost first. With no hits the default result has a null gameObject,
        // which later steps treat as empty space.
        data.pointerCurrentRaycast = m_Results.Count > 0 ? m_Results[0] : default;
        m_Results.Clear();
    }

    private static void ProcessPress(EventSystem es, PointerEventData data, bool pressed, bool released)
    {
        var over = data.pointerCurrentRaycast.gameObject;
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            // Pressing anything but the selected object, empty space included, clears the
            // selection. This happens before the down event, so a down handler can select its own
            // object without losing it again.
            if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) is not { } selectable || !ReferenceEquals(selectable, es.currentSelectedGameObject))
                es.SetSelectedGameObject(null, data);
            // An object with only a click handler must still become pointerPress, because the
            // release sends a click only when pointerPress matches the click handler found there.
            var newPressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            float now = Time.unscaledTime;
            // lastPress was filled by SetPress(null) at the previous release. The time runs from
            // press to press, unaffected by time scale: presses on one object at 1.0, 1.2 and 1.4
            // seconds count 1, 2 and 3.
            if (newPressed is not null && ReferenceEquals(newPressed, data.lastPress) && now - data.clickTime < 0.3f) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = now;
            data.SetPress(newPressed);
            data.rawPointerPress = over;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            // Sent on the press, before any movement and after useDragThreshold was reset, so a
            // handler can switch the threshold off for this press.
            if (data.pointerDrag is not null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            // An object that is both pressed and dragged keeps its click eligibility, so releasing
            // over it sends a click and no drop.
            if (data.pointerPress is not null && ReferenceEquals(data.pointerPress, clickHandler) && data.eligibleForClick)
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
            else if (data.pointerDrag is not null && data.dragging)
                ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
            data.eligibleForClick = false;
            data.SetPress(null);
            data.rawPointerPress = null;
            // The end of the drag follows the drop; dragging and pointerDrag are cleared only
            // afterwards, so both handlers can still read them.
            if (data.pointerDrag is not null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
            // A released finger skips ProcessMove, so hovering is brought up to the release point
            // here.
            if (!ReferenceEquals(over, data.pointerEnter))
            {
                HandlePointerExitAndEnter(data, null);
                HandlePointerExitAndEnter(data, over);
            }
        }
    }

    private static void ProcessMove(PointerEventData data) => HandlePointerExitAndEnter(data, data.pointerCurrentRaycast.gameObject);

    private void ProcessDrag(EventSystem es, PointerEventData data)
    {
        if (!data.IsPointerMoving() || data.pointerDrag is null) return;
        if (!data.dragging && ShouldStartDrag(data.pressPosition, data.position, es.pixelDragThreshold, data.useDragThreshold))
        {
            // Begin is sent once per drag, since dragging stays true until the release or the next
            // press.
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        if (!data.dragging) return;
        // On later steps pointerPress is already null, and Execute does nothing for a null target.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
        {
            // A drag takes the pointer over: the pressed object is released without a click.
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.SetPress(null);
            data.rawPointerPress = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>
    /// Compares squared lengths, measured from the press position rather than the last step. With a
    /// threshold of 10, a move of (6, 8) gives 100 and starts the drag, while (6, 7) gives 85 and
    /// does not.
    /// </summary>
    private static bool ShouldStartDrag(Vector2 pressPos, Vector2 currentPos, float threshold, bool useDragThreshold) =>
        !useDragThreshold || (pressPos - currentPos).LengthSquared() >= threshold * threshold;

    /// <summary>Sends exit events to what the pointer left and enter events to what it entered, up to their common parent.</summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        // With no object on one side there is no common parent to stop at, so everything recorded
        // in hovered gets its exit.
        if (newEnter is null || data.pointerEnter is null)
        {
            foreach (var h in data.hovered.ToArray()) ExecuteEvents.Execute(h, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (newEnter is null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.pointerEnter, newEnter)) return;
        // Objects from the common parent upwards stay entered and get no events. Moving between
        // siblings A and B under a panel sends an exit to A and an enter to B, and the panel hears
        // nothing.
        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter is not null)
        {
            for (var t = data.pointerEnter.transform; t is not null; t = t.parent)
            {
                if (common is not null && ReferenceEquals(common.transform, t)) break;
                ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.gameObject);
            }
        }
        data.pointerEnter = newEnter;
        for (var t = newEnter.transform; t is not null && !ReferenceEquals(t.gameObject, common); t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.gameObject);
        }
    }

    /// <summary>
    /// Climbs from the first object until an ancestor also holds the second. Null means separate
    /// hierarchies, and the caller then exits and enters both chains up to their roots.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.transform; t is not null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }
}
