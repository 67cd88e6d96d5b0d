using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// A scroll view that can be frozen (<see cref="EnableDrag"/>) and ignores drags of two or more fingers,
/// so a pinch over a list does not scroll it; when fingers are lifted down to one, the drag starts
/// anew from that finger, so the content does not jump.
/// </summary>
public class ScrollRectEx : ScrollRect
{
    [SerializeField] private bool m_EnableDrag = true;
    public int touchNum;

    public bool EnableDrag
    {
        get => m_EnableDrag;
        set => m_EnableDrag = value;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!m_EnableDrag || Input.touchCount > 1) return;
        base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (!m_EnableDrag) return;
        int fingers = Input.touchCount;
        if (fingers >= 2)
        {
            touchNum = fingers;
            return;
        }
        if (fingers == 1 && touchNum >= 2)
        {
            touchNum = 1;
            RestartDrag(eventData);
            return;
        }
        base.OnDrag(eventData);
    }
}
