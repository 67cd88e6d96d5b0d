namespace Kestrel.Engine.UI;

/// <summary>
/// The minimum, preferred and flexible size of a rectangle as its layout elements report them: among
/// the enabled elements with an opinion (a value of zero or more), the highest priority wins, and
/// within one priority the largest value. The preferred size is never below the minimum; without any
/// opinion the sizes are zero.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.minWidth, 0);

    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, static e => e.minWidth, 0), GetLayoutProperty(rect, static e => e.preferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.minHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetLayoutProperty(rect, static e => e.minHeight, 0), GetLayoutProperty(rect, static e => e.preferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.flexibleHeight, 0);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue) =>
        GetLayoutProperty(rect, property, defaultValue, out _);

    /// <summary>The value the deciding element gives, and that element (null when none had an opinion).</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue, out ILayoutElement? source)
    {
        source = null;
        if (rect is null || rect.IsDestroyed || !rect.gameObject.activeInHierarchy) return defaultValue;
        float best = defaultValue;
        int bestPriority = int.MinValue;
        foreach (var c in rect.gameObject.Components)
        {
            if (c is not ILayoutElement e || c.IsDestroyed || c is Behaviour { isActiveAndEnabled: false }) continue;
            float v = property(e);
            if (v < 0 || float.IsNaN(v)) continue;
            int priority = e.layoutPriority;
            if (priority > bestPriority)
            {
                best = v;
                bestPriority = priority;
                source = e;
            }
            else if (priority == bestPriority && v > best)
            {
                best = v;
                source = e;
            }
        }
        return best;
    }
}
