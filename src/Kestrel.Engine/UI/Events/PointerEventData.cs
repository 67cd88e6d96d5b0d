using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>Data of an event-system event; a handler that marks it used stops nothing by itself but tells later code.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? currentEventSystem { get; } = eventSystem;
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;
    public GameObject? selectedObject
    {
        get => currentEventSystem?.currentSelectedGameObject;
        set => currentEventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>One pointer (the mouse, one of its buttons, or a finger) and what it is over, pressing and dragging.</summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>-1, -2, -3 for the mouse buttons; the finger id for touches.</summary>
    public int pointerId { get; set; }
    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;

    public GameObject? pointerEnter { get; set; }
    public GameObject? pointerPress { get; set; }
    public GameObject? lastPress { get; private set; }
    public GameObject? rawPointerPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public List<GameObject> hovered { get; } = [];

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }

    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool IsPointerMoving() => delta.LengthSquared() > 0;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0;

    internal void SetPress(GameObject? press)
    {
        if (!ReferenceEquals(press, pointerPress)) lastPress = pointerPress;
        pointerPress = press;
    }
}

/// <summary>One thing a pointer ray cast hit.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    public float distance;
    public int index;
    /// <summary>The graphic's place in its canvases' drawing order.</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector2 screenPosition;
    /// <summary>Which drawing pass the hit belongs to: later passes (the overlay last) draw on top.</summary>
    internal int viewRank;

    public readonly bool isValid => module is not null && gameObject is not null;

    public void Clear() => this = default;
}
