using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel;

/// <summary>
/// Keeps a UI group's layer: a full-screen nested canvas that draws at its depth × <see cref="DepthFactor"/>,
/// and the depths of the forms inside it.
/// </summary>
public sealed class UIGroupHelper : Behaviour
{
    /// <summary>Sorting orders per group depth: a group's band starts at depth × 100.</summary>
    public const int DepthFactor = 100;

    [SerializeField] private int m_Depth;
    private Canvas? m_CachedCanvas;

    public int Depth => m_Depth;

    /// <summary>The group's rectangle.</summary>
    public RectTransform? rect => transform as RectTransform;

    /// <summary>The group's canvas, made with the group.</summary>
    public Canvas Canvas => EnsureCanvas();

    protected override void Awake()
    {
        EnsureCanvas();
        if (GetComponent<GraphicRaycaster>() == null) gameObject.AddComponent<GraphicRaycaster>();
    }

    private Canvas EnsureCanvas()
    {
        if (m_CachedCanvas == null)
            m_CachedCanvas = GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        return m_CachedCanvas;
    }

    public void SetDepth(int depth)
    {
        m_Depth = depth;
        var canvas = EnsureCanvas();
        canvas.overrideSorting = true;
        canvas.sortingOrder = depth * DepthFactor;
    }

    protected override void Start()
    {
        SetDepth(m_Depth);
        if (rect is { } r) StretchOverParent(r);
        // The stretch replaces a safe-area fit made before this start (a notch switched on in the
        // group's first frame), so the fit is made again.
        if (GetComponent<SafeAreaRect>() is { } safeArea) safeArea.Refresh(force: true);
    }

    /// <summary>Tells every form of the group, inactive ones too, its place in hierarchy order.</summary>
    public void RefreshDepth()
    {
        var forms = GetComponentsInChildren<UIFormLogic>(includeInactive: true);
        for (int i = 0; i < forms.Length; i++) forms[i].OnDepthChanged(m_Depth, i);
    }

    internal static void StretchOverParent(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
    }
}
