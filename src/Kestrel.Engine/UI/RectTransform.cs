using System.Numerics;

namespace Kestrel.Engine.UI;

/// <summary>
/// The transform of UI objects: a rectangle placed inside the parent's rectangle by two anchors (as
/// fractions of the parent), a pivot (as a fraction of itself), an anchored position (pivot relative to
/// the anchors' reference point) and a size delta (size beyond the distance between the anchors).
/// Changes reach the children at once; a change of size reaches the object's UI components through
/// <see cref="UIBehaviour.OnRectTransformDimensionsChange"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    private Vector2 m_Pivot = new(0.5f, 0.5f);
    private Vector2 m_AnchoredPosition;
    private Vector2 m_SizeDelta = new(100, 100);

    private Rect m_Rect;
    private bool m_HasRect;
    private Transform? m_ParentSeen;
    private Vector2 m_WrittenLocal;
    private Vector2 m_AnchorReference;
    private bool m_Recalculating;

    /// <summary>Raised after any rectangle of the scene changed size.</summary>
    internal static int DimensionsVersion { get; private set; }

    public Vector2 anchorMin
    {
        get => m_AnchorMin;
        set { if (m_AnchorMin == value) return; Sync(); m_AnchorMin = value; Recalculate(); }
    }

    public Vector2 anchorMax
    {
        get => m_AnchorMax;
        set { if (m_AnchorMax == value) return; Sync(); m_AnchorMax = value; Recalculate(); }
    }

    public Vector2 pivot
    {
        get => m_Pivot;
        set { if (m_Pivot == value) return; Sync(); m_Pivot = value; Recalculate(); }
    }

    /// <summary>The pivot's position relative to the reference point of the anchors.</summary>
    public Vector2 anchoredPosition
    {
        get { Sync(); return m_AnchoredPosition; }
        set { Sync(); if (m_AnchoredPosition == value) return; m_AnchoredPosition = value; Recalculate(); }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a, localPosition.Z); }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var l = localPosition;
            if (l.Z != value.Z) localPosition = new Vector3(l.X, l.Y, value.Z);
        }
    }

    /// <summary>The size beyond the distance between the anchors (the size itself when both anchors coincide).</summary>
    public Vector2 sizeDelta
    {
        get => m_SizeDelta;
        set { if (m_SizeDelta == value) return; Sync(); m_SizeDelta = value; Recalculate(); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var a = anchoredPosition; return a - m_SizeDelta * m_Pivot; }
        set
        {
            var offset = value - offsetMin;
            Sync();
            m_SizeDelta -= offset;
            m_AnchoredPosition += offset * (Vector2.One - m_Pivot);
            Recalculate();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var a = anchoredPosition; return a + m_SizeDelta * (Vector2.One - m_Pivot); }
        set
        {
            var offset = value - offsetMax;
            Sync();
            m_SizeDelta += offset;
            m_AnchoredPosition += offset * m_Pivot;
            Recalculate();
        }
    }

    /// <summary>The rectangle in the object's own coordinates (the pivot is the origin).</summary>
    public Rect rect
    {
        get { EnsureFresh(); return m_Rect; }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect().size;
        var sd = m_SizeDelta;
        Set(ref sd, i, size - Get(parentSize, i) * (Get(m_AnchorMax, i) - Get(m_AnchorMin, i)));
        sizeDelta = sd;
    }

    /// <summary>Anchors the rectangle to one edge of the parent, <paramref name="inset"/> away from it, with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        Sync();
        Set(ref m_AnchorMin, axis, anchor);
        Set(ref m_AnchorMax, axis, anchor);
        Set(ref m_SizeDelta, axis, size);
        float p = Get(m_Pivot, axis);
        Set(ref m_AnchoredPosition, axis, end ? -inset - size * (1 - p) : inset + size * p);
        Recalculate();
    }

    /// <summary>The rectangle's corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        GetLocalCorners(fourCorners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) fourCorners[i] = Vector3.Transform(fourCorners[i], m);
    }

    public void GetLocalCorners(Vector3[] fourCorners)
    {
        if (fourCorners is not { Length: >= 4 }) throw new ArgumentException("Four corners are needed.", nameof(fourCorners));
        var r = rect;
        fourCorners[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCorners[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCorners[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCorners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Brings the rectangle up to date with its parent now.</summary>
    public void ForceUpdateRectTransforms()
    {
        Sync();
        Recalculate(force: true);
    }

    /// <summary>Sets every placement value at once (the canvas uses it to fit a root rectangle to the screen).</summary>
    internal void SetPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        Sync();
        if (m_AnchorMin == anchorMin && m_AnchorMax == anchorMax && m_Pivot == pivot && m_AnchoredPosition == anchoredPosition && m_SizeDelta == sizeDelta && m_HasRect)
            return;
        m_AnchorMin = anchorMin;
        m_AnchorMax = anchorMax;
        m_Pivot = pivot;
        m_AnchoredPosition = anchoredPosition;
        m_SizeDelta = sizeDelta;
        Recalculate();
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private void EnsureFresh()
    {
        if (m_Recalculating) return;
        if (!m_HasRect || !ReferenceEquals(m_ParentSeen, parent))
        {
            Sync();
            Recalculate(force: true);
        }
    }

    /// <summary>Adopts a local position set through the plain transform interface as the anchored position.</summary>
    private void Sync()
    {
        var l = localPosition;
        var local = new Vector2(l.X, l.Y);
        if (local != m_WrittenLocal)
        {
            m_AnchoredPosition = local - m_AnchorReference;
            m_WrittenLocal = local;
        }
    }

    private void Recalculate(bool force = false)
    {
        if (m_Recalculating) return;
        m_Recalculating = true;
        bool sizeChanged;
        try
        {
            var parentRect = ParentRect();
            var size = (m_AnchorMax - m_AnchorMin) * parentRect.size + m_SizeDelta;
            var newRect = new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
            var anchorPoint = m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot;
            m_AnchorReference = parentRect.min + parentRect.size * anchorPoint;
            sizeChanged = !m_HasRect || newRect != m_Rect;
            m_Rect = newRect;
            m_HasRect = true;
            m_ParentSeen = parent;
            var local = m_AnchorReference + m_AnchoredPosition;
            var l = localPosition;
            m_WrittenLocal = local;
            if (l.X != local.X || l.Y != local.Y) localPosition = new Vector3(local, l.Z);
        }
        finally
        {
            m_Recalculating = false;
        }
        if (!sizeChanged && !force) return;
        foreach (var child in Children)
            if (child is RectTransform rt && !rt.IsDestroyed)
            {
                rt.Sync();
                rt.Recalculate();
            }
        if (sizeChanged)
        {
            DimensionsVersion++;
            NotifyDimensionsChanged();
        }
    }

    private void NotifyDimensionsChanged()
    {
        if (!IsAttached) return;
        LayoutRebuilder.MarkLayoutForRebuild(this);
        foreach (var c in gameObject.Components)
            if (c is UIBehaviour ui && ui.isActiveAndEnabled)
                World.Guard(ui.OnRectTransformDimensionsChange);
    }

    protected override void OnParentChanged()
    {
        var oldReference = m_AnchorReference;
        var parentRect = ParentRect();
        m_AnchorReference = parentRect.min + parentRect.size * (m_AnchorMin + (m_AnchorMax - m_AnchorMin) * m_Pivot);
        var l = localPosition;
        var local = new Vector2(l.X, l.Y);
        // A move that kept the world position changed the local position: it is measured from the new anchors.
        if (local != m_WrittenLocal) m_AnchoredPosition = local - m_AnchorReference;
        else m_AnchorReference = oldReference;
        m_WrittenLocal = local;
        Recalculate(force: true);
        if (IsAttached)
            foreach (var c in gameObject.GetComponentsInChildren<UIBehaviour>(true))
                if (c.isActiveAndEnabled) World.Guard(c.OnTransformParentChanged);
    }

    protected override void OnChildrenChanged()
    {
        if (IsAttached) LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        // A child that appears or disappears changes the layout of the group around it.
        if (IsAttached) LayoutRebuilder.MarkLayoutForRebuild(this);
    }

    internal override void CopyStateFrom(Component source, ObjectCloner.ReferenceMap map)
    {
        var s = (RectTransform)source;
        base.CopyStateFrom(source, map);
        s.Sync();
        m_AnchorMin = s.m_AnchorMin;
        m_AnchorMax = s.m_AnchorMax;
        m_Pivot = s.m_Pivot;
        m_AnchoredPosition = s.m_AnchoredPosition;
        m_SizeDelta = s.m_SizeDelta;
        m_AnchorReference = s.m_AnchorReference;
        var l = localPosition;
        m_WrittenLocal = new Vector2(l.X, l.Y);
        m_HasRect = false;
        Recalculate(force: true);
    }

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else v.Y = value;
    }
}
