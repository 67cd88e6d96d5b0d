namespace Kestrel.Engine.UI;

/// <summary>
/// Sizes its own rectangle to what the object's layout elements ask for (a text's preferred size, the
/// size a group's arrangement needs), per axis. The rectangle keeps its anchors and pivot: it grows
/// away from the pivot.
/// </summary>
public class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    [SerializeField] protected FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] protected FitMode m_VerticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit == value) return; m_HorizontalFit = value; SetDirty(); } }
    public FitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit == value) return; m_VerticalFit = value; SetDirty(); } }

    public virtual void SetLayoutHorizontal() => Fit(0);

    public virtual void SetLayoutVertical() => Fit(1);

    private void Fit(int axis)
    {
        if (FittedSize(this, axis) is { } size)
            ((RectTransform)transform).SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }

    /// <summary>The size an enabled fitter on <paramref name="rect"/> gives it along the axis, or null when none fits that axis.</summary>
    internal static float? FittedSize(RectTransform rect, int axis)
    {
        foreach (var c in rect.gameObject.Components)
            if (c is ContentSizeFitter { isActiveAndEnabled: true } f && FittedSize(f, axis) is { } size)
                return size;
        return null;
    }

    private static float? FittedSize(ContentSizeFitter f, int axis)
    {
        var rect = (RectTransform)f.transform;
        return (axis == 0 ? f.m_HorizontalFit : f.m_VerticalFit) switch
        {
            FitMode.MinSize => LayoutUtility.GetMinSize(rect, axis),
            FitMode.PreferredSize => LayoutUtility.GetPreferredSize(rect, axis),
            _ => null,
        };
    }

    protected void SetDirty()
    {
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected internal override void OnRectTransformDimensionsChange() => SetDirty();
}
