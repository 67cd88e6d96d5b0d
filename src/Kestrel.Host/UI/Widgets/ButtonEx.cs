using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// A button that, with <see cref="passEvent"/>, hands its click on to what lies beneath it, so a button
/// laid over other clickable elements does not block them.
/// </summary>
public class ButtonEx : Button
{
    [SerializeField] private bool m_PassEvent;
    private readonly List<RaycastResult> m_Hits = [];

    public bool passEvent
    {
        get => m_PassEvent;
        set => m_PassEvent = value;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        if (!m_PassEvent || EventSystem.current is not { } es) return;
        m_Hits.Clear();
        es.RaycastAll(eventData, m_Hits);
        var current = eventData.pointerCurrentRaycast.gameObject;
        var hits = m_Hits.ToArray();
        m_Hits.Clear();
        foreach (var hit in hits)
        {
            // This button itself is never offered its own click again: that would hand it on for ever.
            if (hit.gameObject is not { } go || ReferenceEquals(go, current) || ReferenceEquals(go, gameObject)) continue;
            if (ExecuteEvents.Execute(go, eventData, ExecuteEvents.pointerClickHandler)) break;
        }
    }
}
