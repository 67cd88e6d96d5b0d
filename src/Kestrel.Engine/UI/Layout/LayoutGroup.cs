using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// Base of the components that arrange their object's children. The children it arranges are the
/// active ones that do not ignore layout, in sibling order. A group is itself a layout element: it
/// reports the size its arrangement needs, so groups nest and fitters can wrap them. A child the group
/// places gets top-left anchors on the axes the group sets.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] protected RectOffset m_Padding = new();
    [SerializeField] protected TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> m_RectChildren = [];
    private Vector2 m_TotalMin, m_TotalPreferred, m_TotalFlexible;

    /// <summary>Space kept free inside the edges. Assign a new offset (or call <see cref="SetDirty"/>) after changing one in place.</summary>
    public RectOffset padding
    {
        get => m_Padding;
        set { m_Padding = value ?? new RectOffset(); SetDirty(); }
    }

    /// <summary>Where the children sit when they take less room than the group has.</summary>
    public TextAnchor childAlignment
    {
        get => m_ChildAlignment;
        set => SetProperty(ref m_ChildAlignment, value);
    }

    protected RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The children the group arranges, as gathered by the last horizontal calculation.</summary>
    protected List<RectTransform> rectChildren => m_RectChildren;

    public virtual float minWidth => m_TotalMin.X;
    public virtual float preferredWidth => m_TotalPreferred.X;
    public virtual float flexibleWidth => m_TotalFlexible.X;
    public virtual float minHeight => m_TotalMin.Y;
    public virtual float preferredHeight => m_TotalPreferred.Y;
    public virtual float flexibleHeight => m_TotalFlexible.Y;
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_RectChildren.Clear();
        if (m_Padding is null) m_Padding = new RectOffset();
        foreach (var t in transform.Children)
        {
            if (t is not RectTransform rt || rt.IsDestroyed || !rt.gameObject.activeInHierarchy) continue;
            if (Ignores(rt)) continue;
            m_RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    private static bool Ignores(RectTransform rt)
    {
        foreach (var c in rt.gameObject.Components)
            if (c is ILayoutIgnorer { ignoreLayout: true } && c is not Behaviour { isActiveAndEnabled: false }) return true;
        return false;
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_TotalMin.X : m_TotalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_TotalPreferred.X : m_TotalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_TotalFlexible.X : m_TotalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { m_TotalMin.X = totalMin; m_TotalPreferred.X = totalPreferred; m_TotalFlexible.X = totalFlexible; }
        else { m_TotalMin.Y = totalMin; m_TotalPreferred.Y = totalPreferred; m_TotalFlexible.Y = totalFlexible; }
    }

    /// <summary>0 for the left or top, 0.5 for the middle, 1 for the right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? (int)m_ChildAlignment % 3 * 0.5f : (int)m_ChildAlignment / 3 * 0.5f;

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts (from the left or top edge) under the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? m_Padding.left : m_Padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (or top) edge and gives it <paramref name="size"/> along the axis.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);

    /// <summary>Places a child along the axis, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, axis == 0 ? child.rect.width : child.rect.height);

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Marks the group for the next layout pass.</summary>
    public void SetDirty()
    {
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable()
    {
        m_RectChildren.Clear();
        SetDirty();
    }

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();

    protected internal override void OnTransformParentChanged() => SetDirty();
}
