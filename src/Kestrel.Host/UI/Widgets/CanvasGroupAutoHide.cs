using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Hides a UI element of the home scene while it lies outside the scene form's area: every
/// <see cref="m_FrameCount"/> frames in which the element moved it tests the overlap again, with a
/// margin that grows with the home content's scale, and sets its canvas group's alpha to 1 or 0.
/// </summary>
public class CanvasGroupAutoHide : Behaviour
{
    public const string SceneFormPath = "Scene/SceneForm";
    public const string ContentPath = "Scene/SceneForm/HomeScene/ScrollView/Viewport/Content";

    private CanvasGroup? m_CanvasGroup;
    private RectTransform? m_ParentRectTransform;
    private RectTransform? m_MyRectTransform;
    private RectTransform? contentRect;
    public int m_FrameCount = 3;
    private int m_CurrentFrame;
    private float offset;
    private Vector3 m_LastPos = Vector3.Zero;
    private Transform? m_Trans;

    protected override void Start()
    {
        m_CanvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        m_ParentRectTransform = GameObject.Find(SceneFormPath)?.transform as RectTransform;
        m_MyRectTransform = transform as RectTransform;
        contentRect = GameObject.Find(ContentPath)?.transform as RectTransform;
        m_Trans = transform;
        if (m_ParentRectTransform == null || contentRect == null || m_MyRectTransform == null)
            Log.Warning($"CanvasGroupAutoHide '{name}': the scene has no '{(m_ParentRectTransform == null ? SceneFormPath : ContentPath)}' rectangle; the element stays as it is");
    }

    protected override void Update()
    {
        if (m_CanvasGroup == null || m_Trans == null) return;
        if (m_ParentRectTransform == null || contentRect == null || m_MyRectTransform == null) return;
        var position = m_Trans!.position;
        if (position == m_LastPos) return;
        if (++m_CurrentFrame < m_FrameCount) return;
        m_LastPos = position;
        float s = contentRect!.localScale.X;
        offset = 300 * s * s + 20;
        float alpha = Overlaps(m_ParentRectTransform!, m_MyRectTransform!, offset) ? 1 : 0;
        if (m_CanvasGroup!.alpha != alpha) m_CanvasGroup.alpha = alpha;
        m_CurrentFrame = 0;
    }

    /// <summary>Whether A, widened by <paramref name="margin"/> at its bottom and left only, overlaps B.</summary>
    internal static bool Overlaps(RectTransform a, RectTransform b, float margin)
    {
        var (aLeft, aBottom, aRight, aTop) = Span(a);
        var (bLeft, bBottom, bRight, bTop) = Span(b);
        return !(aBottom - margin >= bTop || aTop <= bBottom || aLeft - margin >= bRight || bLeft >= aRight);
    }

    /// <summary>The rectangle around the object's world position, half its own size to each side.</summary>
    private static (float left, float bottom, float right, float top) Span(RectTransform t)
    {
        var p = t.position;
        var half = t.rect.size / 2;
        return (p.X - half.X, p.Y - half.Y, p.X + half.X, p.Y + half.Y);
    }
}
