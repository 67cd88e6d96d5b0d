using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI.Layout;

/// <summary>Builders for layout tests and a reading of where a child ended up inside its parent.</summary>
internal static class LayoutFixture
{
    /// <summary>A child with a layout element giving the sizes (-1: no opinion).</summary>
    public static RectTransform Element(Transform parent, string name, float minW = -1, float prefW = -1, float flexW = -1,
        float minH = -1, float prefH = -1, float flexH = -1)
    {
        var rt = UIScene.Rect(name, parent, Vector2.Zero, new Vector2(40, 30));
        var e = rt.gameObject.AddComponent<LayoutElement>();
        e.minWidth = minW; e.preferredWidth = prefW; e.flexibleWidth = flexW;
        e.minHeight = minH; e.preferredHeight = prefH; e.flexibleHeight = flexH;
        return rt;
    }

    /// <summary>The child's box measured from the parent's top-left corner, y growing downwards.</summary>
    public static (float x, float y, float w, float h) Box(RectTransform child)
    {
        var parent = (RectTransform)child.parent!;
        var p = parent.rect;
        var r = child.rect;
        var l = child.localPosition;
        return (l.X + r.xMin - p.xMin, p.yMax - (l.Y + r.yMax), r.width, r.height);
    }

    public static void AssertBox(RectTransform child, float x, float y, float w, float h)
    {
        var b = Box(child);
        const float eps = 0.01f;
        Assert.True(MathF.Abs(b.x - x) < eps && MathF.Abs(b.y - y) < eps && MathF.Abs(b.w - w) < eps && MathF.Abs(b.h - h) < eps,
            $"{child.name}: expected ({x}, {y}, {w}, {h}), got ({b.x}, {b.y}, {b.w}, {b.h})");
    }
}
