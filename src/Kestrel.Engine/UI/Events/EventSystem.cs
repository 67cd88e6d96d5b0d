using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Routes pointer input to UI objects: each frame its input module casts the pointers into every
/// canvas (and any other ray caster), topmost hit first, and sends down, up, click, enter, exit, drag and
/// scroll events to the handlers found there. It also remembers the selected object.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    private static readonly List<EventSystem> s_Systems = [];
    private GameObject? m_Selected;
    private bool m_Selecting;

    /// <summary>Pixels a pointer must move while pressed before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    public bool sendNavigationEvents = true;

    /// <summary>The event system in charge (the first one enabled), or null.</summary>
    public static EventSystem? current => s_Systems.Count > 0 ? s_Systems[0] : null;

    public GameObject? currentSelectedGameObject => m_Selected is { IsDestroyed: false } s ? s : null;

    public BaseInputModule? currentInputModule { get; private set; }

    public bool alreadySelecting => m_Selecting;

    protected override void Awake()
    {
        // A scene needs nothing but an event system: it brings the standard pointer module when it has none.
        if (GetComponent<BaseInputModule>() is null) gameObject.AddComponent<StandaloneInputModule>();
    }

    protected override void OnEnable() => s_Systems.Add(this);
    protected override void OnDisable() => s_Systems.Remove(this);

    protected override void Update()
    {
        if (!ReferenceEquals(current, this)) return;
        currentInputModule = null;
        foreach (var m in GetComponents<BaseInputModule>())
            if (m.isActiveAndEnabled) { currentInputModule = m; break; }
        currentInputModule?.Process();
    }

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (m_Selecting) throw new InvalidOperationException("SetSelectedGameObject was called while a selection was being made.");
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        m_Selecting = true;
        try
        {
            var data = pointer ?? new BaseEventData(this);
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            m_Selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally
        {
            m_Selecting = false;
        }
    }

    /// <summary>Casts the pointer into every ray caster and sorts the hits topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        foreach (var r in BaseRaycaster.All.ToArray())
        {
            if (!r.IsActive()) continue;
            r.Raycast(eventData, raycastResults);
        }
        raycastResults.Sort(Compare);
    }

    private static int Compare(RaycastResult a, RaycastResult b)
    {
        if (a.viewRank != b.viewRank) return b.viewRank.CompareTo(a.viewRank);
        if (a.module is not GraphicRaycaster || b.module is not GraphicRaycaster)
        {
            var ca = a.module?.eventCamera;
            var cb = b.module?.eventCamera;
            if (ca is not null && cb is not null && ca.depth != cb.depth) return cb.depth.CompareTo(ca.depth);
            if (a.sortingLayer != b.sortingLayer) return b.sortingLayer.CompareTo(a.sortingLayer);
            if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
            if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        }
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        if (a.distance != b.distance) return a.distance.CompareTo(b.distance);
        return a.index.CompareTo(b.index);
    }

    /// <summary>Whether the pointer (the mouse by default, or a finger id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) => currentInputModule?.IsPointerOverGameObject(pointerId) ?? false;

    public override string ToString() => $"EventSystem (selected: {currentSelectedGameObject?.name ?? "none"})";
}
