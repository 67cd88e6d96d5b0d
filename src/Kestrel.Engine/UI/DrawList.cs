namespace Kestrel.Engine.UI;

/// <summary>A clip area that applies to the graphics under a rectangle mask or an image mask; nested ones link to the outer one.</summary>
internal sealed class ClipNode(ClipNode? outer, RectMask2D? rectMask, Mask? mask)
{
    public ClipNode? Outer { get; } = outer;
    public RectMask2D? RectMask { get; } = rectMask;
    public Mask? Mask { get; } = mask;

    /// <summary>The innermost image mask of the chain, whose texture the graphics are masked by.</summary>
    public Mask? InnermostMask
    {
        get
        {
            for (var n = this; n is not null; n = n.Outer)
                if (n.Mask is not null) return n.Mask;
            return null;
        }
    }

    public Rect Area(Camera? cam)
    {
        var r = RectMask is not null ? RectMask.ClipRect(cam) : Mask!.ClipRect(cam);
        return Outer is null ? r : Intersect(r, Outer.Area(cam));
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
    }
}

/// <summary>
/// One graphic in the drawing order with what it inherits: its canvas, group alpha and clipping. A hidden
/// entry (a mask's graphic that is not shown) is not drawn but still takes pointer hits.
/// </summary>
internal readonly record struct DrawEntry(Graphic Graphic, Canvas Canvas, Canvas Root, float Alpha, ClipNode? Clip, bool Hidden = false);

/// <summary>
/// The drawing order of the canvases one camera (or the overlay) draws: sorting units (root canvases and
/// nested canvases that override sorting) by sorting layer, then sorting order, then hierarchy order;
/// graphics in hierarchy order inside each unit.
/// </summary>
internal sealed class DrawList
{
    private sealed class Unit(Canvas canvas, int sequence)
    {
        public Canvas Canvas { get; } = canvas;
        public int Sequence { get; } = sequence;
        public List<DrawEntry> Entries { get; } = [];
    }

    public List<DrawEntry> Entries { get; } = [];
    public List<Canvas> CanvasOrder { get; } = [];
    public int Version { get; set; } = -1;

    public void Build(IEnumerable<Canvas> roots)
    {
        Entries.Clear();
        CanvasOrder.Clear();
        var units = new List<Unit>();
        int seq = 0;
        foreach (var root in roots)
        {
            var unit = new Unit(root, seq++);
            units.Add(unit);
            Walk(root.transform, root, root, unit, units, ref seq, 1f, null, isUnitRoot: true);
        }
        units.Sort((a, b) =>
        {
            int c = a.Canvas.sortingLayerID.CompareTo(b.Canvas.sortingLayerID);
            if (c != 0) return c;
            c = a.Canvas.EffectiveSortingOrder.CompareTo(b.Canvas.EffectiveSortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        });
        foreach (var u in units)
        {
            u.Canvas.renderOrder = CanvasOrder.Count;
            CanvasOrder.Add(u.Canvas);
            foreach (var e in u.Entries)
            {
                e.Graphic.depth = Entries.Count;
                Entries.Add(e);
            }
        }
    }

    private static void Walk(Transform t, Canvas root, Canvas canvas, Unit unit, List<Unit> units, ref int seq, float alpha, ClipNode? clip, bool isUnitRoot)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.Components;
        foreach (var c in comps)
        {
            if (c is Canvas cv && cv.isActiveAndEnabled && !isUnitRoot)
            {
                canvas = cv;
                if (cv.overrideSorting)
                {
                    unit = new Unit(cv, seq++);
                    units.Add(unit);
                }
            }
        }
        bool ignoreParents = false;
        foreach (var c in comps)
        {
            if (c is CanvasGroup g && g.isActiveAndEnabled && !ignoreParents)
            {
                // Ray-cast blocking is the groups' own filter; here only their alpha counts.
                if (g.ignoreParentGroups)
                {
                    ignoreParents = true;
                    alpha = g.alpha;
                }
                else
                {
                    alpha *= g.alpha;
                }
            }
        }
        foreach (var c in comps)
            if (c is RectMask2D rm && rm.isActiveAndEnabled) clip = new ClipNode(clip, rm, null);
        Mask? mask = null;
        foreach (var c in comps)
            if (c is Mask m && m.MaskEnabled()) mask = m;
        foreach (var c in comps)
        {
            if (c is not Graphic gr || !gr.isActiveAndEnabled) continue;
            bool hidden = mask is not null && ReferenceEquals(mask.graphic, gr) && !mask.showMaskGraphic;
            var graphicClip = gr is MaskableGraphic { maskable: false } ? null : clip;
            unit.Entries.Add(new DrawEntry(gr, canvas, root, alpha, graphicClip, hidden));
        }
        if (mask is not null) clip = new ClipNode(clip, null, mask);
        foreach (var child in t.Children)
            Walk(child, root, canvas, unit, units, ref seq, alpha, clip, false);
    }
}
