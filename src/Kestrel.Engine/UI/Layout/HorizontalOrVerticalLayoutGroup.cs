namespace Kestrel.Engine.UI;

/// <summary>
/// Arranges the children in one row (horizontal) or one column (vertical), <see cref="spacing"/> apart.
/// Along the row the children share the room: from their minimum towards their preferred sizes, and
/// what is left goes to the flexible ones in proportion to their flexible sizes. Across the row each
/// child takes the room up to its preferred size (all of it when flexible). A child whose size the
/// group does not control keeps its own size and is only placed.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    [SerializeField] protected float m_Spacing;
    [SerializeField] protected bool m_ChildForceExpandWidth = true;
    [SerializeField] protected bool m_ChildForceExpandHeight = true;
    [SerializeField] protected bool m_ChildControlWidth = true;
    [SerializeField] protected bool m_ChildControlHeight = true;
    [SerializeField] protected bool m_ReverseArrangement;

    public float spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }

    /// <summary>Children count as flexible (at least 1) along the width, so they share spare room.</summary>
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set => SetProperty(ref m_ChildForceExpandWidth, value); }

    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set => SetProperty(ref m_ChildForceExpandHeight, value); }

    /// <summary>The group sets the children's widths (otherwise it only places them).</summary>
    public bool childControlWidth { get => m_ChildControlWidth; set => SetProperty(ref m_ChildControlWidth, value); }

    public bool childControlHeight { get => m_ChildControlHeight; set => SetProperty(ref m_ChildControlHeight, value); }

    /// <summary>Lays the children out from the last to the first.</summary>
    public bool reverseArrangement { get => m_ReverseArrangement; set => SetProperty(ref m_ReverseArrangement, value); }

    private bool Controls(int axis) => axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
    private bool ForcesExpand(int axis) => axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;

    /// <summary>Sums the children's sizes along the row, or takes the largest across it.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        foreach (var child in children)
        {
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + m_Spacing;
                totalPreferred += preferred + m_Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= m_Spacing;
            totalPreferred -= m_Spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and, when controlled, sizes) the children along one axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var r = rectTransform.rect;
        float size = axis == 0 ? r.width : r.height;
        bool control = Controls(axis);
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = rectChildren;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical);
            foreach (var child in children)
            {
                GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
                float required = Math.Clamp(inner, min, Math.Max(min, flexible > 0 ? size : preferred));
                float start = GetStartOffset(axis, required);
                if (control) SetChildAlongAxis(child, axis, start, required);
                else SetChildAlongAxis(child, axis, start + (required - preferred) * alignment, preferred);
            }
            return;
        }

        float pos = axis == 0 ? m_Padding.left : m_Padding.top;
        float totalMin = GetTotalMinSize(axis), totalPreferred = GetTotalPreferredSize(axis), totalFlexible = GetTotalFlexibleSize(axis);
        float flexibleMultiplier = 0;
        float surplus = size - totalPreferred;
        if (surplus > 0)
        {
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? m_Padding.horizontal : m_Padding.vertical));
            else flexibleMultiplier = surplus / totalFlexible;
        }
        float minToPreferred = totalMin == totalPreferred ? 0 : MathUtil.Clamp01((size - totalMin) / (totalPreferred - totalMin));
        for (int k = 0; k < children.Count; k++)
        {
            var child = children[m_ReverseArrangement ? children.Count - 1 - k : k];
            GetChildSizes(child, axis, out float min, out float preferred, out float flexible);
            float childSize = min + (preferred - min) * minToPreferred + flexible * flexibleMultiplier;
            if (control) SetChildAlongAxis(child, axis, pos, childSize);
            else SetChildAlongAxis(child, axis, pos + (childSize - preferred) * alignment, preferred);
            pos += childSize + m_Spacing;
        }
    }

    /// <summary>
    /// A controlled child reports its layout sizes; any other child counts with its own size (the size
    /// its own fitter is about to give it, when it has one), is never flexible unless forced, and keeps it.
    /// </summary>
    private void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = ContentSizeFitter.FittedSize(child, axis) ?? (axis == 0 ? child.rect.width : child.rect.height);
            preferred = min;
            flexible = 0;
        }
        if (ForcesExpand(axis)) flexible = Math.Max(flexible, 1);
    }
}
