namespace Kestrel.Engine.UI;

/// <summary>
/// Runs automatic layout once a frame, before the canvases draw, for the rectangles marked dirty. A
/// mark climbs to the layout root: the highest ancestor reached through unbroken layout groups. Each
/// root is rebuilt in four sweeps over the rectangles it lays out: horizontal sizes bottom-up, widths
/// top-down, vertical sizes bottom-up, heights top-down. A root is rebuilt at most once a frame: marks
/// that the pass's own changes make for a root it has already rebuilt are dropped, so a fitter and a
/// group that depend on each other settle instead of looping; marks for roots not yet rebuilt (a layout
/// nested inside a rectangle the pass just resized) are served in the same pass.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly HashSet<RectTransform> s_Dirty = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<RectTransform> s_DoneThisPass = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Component> s_Scratch = [];
    private static bool s_InPass;

    /// <summary>True while the frame's layout pass runs.</summary>
    public static bool IsRebuilding => s_InPass;

    /// <summary>Roots rebuilt since the engine started (for diagnostics and tests).</summary>
    internal static long RootsRebuilt { get; private set; }

    /// <summary>Asks for the layout around <paramref name="rect"/> to run again in this frame's layout pass.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed) return;
        var root = rect;
        for (var p = rect.parent as RectTransform; p is not null && HasEnabled<ILayoutGroup>(p); p = p.parent as RectTransform)
            root = p;
        if (ReferenceEquals(root, rect) && !HasEnabled<ILayoutController>(rect)) return;
        if (s_InPass && s_DoneThisPass.Contains(root)) return;
        if (s_Dirty.Add(root)) UISystem.EnsureInstalled();
    }

    /// <summary>Lays out <paramref name="layoutRoot"/> and everything under it that automatic layout controls, now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform layoutRoot)
    {
        if (layoutRoot is null || layoutRoot.IsDestroyed) return;
        bool outer = !s_InPass;
        s_InPass = true;
        try
        {
            Rebuild(layoutRoot);
            s_DoneThisPass.Add(layoutRoot);
            s_Dirty.Remove(layoutRoot);
        }
        finally
        {
            if (outer)
            {
                s_InPass = false;
                s_DoneThisPass.Clear();
            }
        }
    }

    /// <summary>The frame's pass: every dirty root, shallow roots first, each at most once.</summary>
    internal static void RunPass()
    {
        if (s_Dirty.Count == 0) return;
        s_InPass = true;
        try
        {
            while (s_Dirty.Count > 0)
            {
                var batch = s_Dirty.Where(r => !r.IsDestroyed && r.gameObject.activeInHierarchy)
                    .OrderBy(Depth).ToArray();
                s_Dirty.Clear();
                foreach (var root in batch)
                {
                    if (!s_DoneThisPass.Add(root) || root.IsDestroyed) continue;
                    try { Rebuild(root); }
                    catch (Exception e) { Log.Exception(e); }
                }
            }
        }
        finally
        {
            s_InPass = false;
            s_DoneThisPass.Clear();
        }
    }

    private static void Rebuild(RectTransform root)
    {
        RootsRebuilt++;
        Calculate(root, static e => e.CalculateLayoutInputHorizontal());
        Control(root, static c => c.SetLayoutHorizontal());
        Calculate(root, static e => e.CalculateLayoutInputVertical());
        Control(root, static c => c.SetLayoutVertical());
    }

    /// <summary>Children before parents, so a group sums sizes that are already up to date.</summary>
    private static void Calculate(RectTransform rect, Action<ILayoutElement> action)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        if (HasEnabled<ILayoutGroup>(rect))
            foreach (var child in rect.Children.ToArray())
                if (child is RectTransform c && !c.IsDestroyed) Calculate(c, action);
        foreach (var comp in Enabled<ILayoutElement>(rect))
            action((ILayoutElement)comp);
    }

    /// <summary>Parents before children, and on one object its own size before the placement of its children.</summary>
    private static void Control(RectTransform rect, Action<ILayoutController> action)
    {
        if (!rect.gameObject.activeInHierarchy) return;
        var controllers = Enabled<ILayoutController>(rect);
        foreach (var comp in controllers)
            if (comp is ILayoutSelfController self) action(self);
        foreach (var comp in controllers)
            if (comp is not ILayoutSelfController) action((ILayoutController)comp);
        if (HasEnabled<ILayoutGroup>(rect))
            foreach (var child in rect.Children.ToArray())
                if (child is RectTransform c && !c.IsDestroyed) Control(c, action);
    }

    private static Component[] Enabled<T>(RectTransform rect)
    {
        s_Scratch.Clear();
        foreach (var c in rect.gameObject.Components)
            if (c is T && IsOn(c)) s_Scratch.Add(c);
        return s_Scratch.Count == 0 ? [] : [.. s_Scratch];
    }

    private static bool HasEnabled<T>(RectTransform rect)
    {
        if (!rect.IsAttached) return false;
        foreach (var c in rect.gameObject.Components)
            if (c is T && IsOn(c)) return true;
        return false;
    }

    private static bool IsOn(Component c) => !c.IsDestroyed && c is not Behaviour { isActiveAndEnabled: false };

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p is not null; p = p.parent) d++;
        return d;
    }
}
