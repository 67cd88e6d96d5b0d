/*
 * Checks how a rectangle's anchors, pivot, anchored position and size delta turn into its local
 * rectangle and position, and how these survive resizing, reparenting, loading and cloning. Each
 * test opens a UIScene first and keeps it until the method ends. Most build on the 400 × 200
 * parent, which stands at the origin without a parent of its own, so expected numbers can be
 * worked out from its edges at ±200 and ±100. Results are read straight after the property writes,
 * with no frame run in between.
 */
using System.Numerics;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>A 400 × 200 parent whose pivot is its centre: its rectangle runs from (-200, -100) to (200, 100).</summary>
    private static RectTransform Parent()
    {
        // Passing the type to the constructor makes the object's transform a RectTransform, which
        // the cast relies on.
        var p = (RectTransform)new GameObject("parent", typeof(RectTransform)).transform;
        p.sizeDelta = new Vector2(400, 200);
        return p;
    }

    /// <summary>
    /// The size is the anchor span plus sizeDelta, and the rectangle starts at minus pivot times
    /// size. The local position is the point at the pivot's share of the anchor span, plus
    /// anchoredPosition. In the second row the anchor is the corner (-200, -100), so (5, 5) gives
    /// (-195, -95). In the fifth row the span is 400 × 0, so the size is 400 × 40 and the pivot
    /// sits on the top edge at y 100.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect, local position
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new Rect(-50, -25, 100, 50), new(10, 20) },
        { new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(100, 50), new Rect(0, 0, 100, 50), new(-195, -95) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(30, 30), new Rect(-30, -30, 30, 30), new(190, 90) },
        // stretched over the parent with a 10-unit inset on every side
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new Rect(-190, -90, 380, 180), Vector2.Zero },
        // stretched horizontally, 40 high, pinned to the top edge
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 40), new Rect(-200, -40, 400, 40), new(0, 100) },
        // pivot at the left of a centre-anchored box
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0.5f), Vector2.Zero, new(60, 20), new Rect(0, -10, 60, 20), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_give_the_rectangle_inside_the_parent(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expectedRect, Vector2 expectedLocal)
    {
        using var _ = new UIScene();
        var parent = Parent();
        var child = UIScene.Rect("child", parent, Vector2.Zero, Vector2.Zero);
        child.anchorMin = anchorMin;
        child.anchorMax = anchorMax;
        child.pivot = pivot;
        child.anchoredPosition = pos;
        child.sizeDelta = size;
        // The rectangle is measured from the child's own pivot, so anchoredPosition shows up only
        // in the local position.
        Assert.Equal(expectedRect, child.rect);
        Assert.Equal(expectedLocal, new Vector2(child.localPosition.X, child.localPosition.Y));
    }

    [Fact]
    public void Stretched_children_follow_a_resized_parent_and_hear_of_their_new_size()
    {
        using var _ = new UIScene();
        var parent = Parent();
        var child = UIScene.Rect("child", parent, Vector2.Zero, new Vector2(-20, -20));
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        var grandchild = UIScene.Rect("grandchild", child, Vector2.Zero, Vector2.Zero);
        // Anchors that meet in x and span in y give a fixed width of 10 and a height that follows
        // the child, so a change of the parent must pass through two levels.
        grandchild.anchorMin = new Vector2(0.5f, 0);
        grandchild.anchorMax = new Vector2(0.5f, 1);
        grandchild.sizeDelta = new Vector2(10, 0);
        // Added after the setup, so the count covers only the changes made below.
        var listener = grandchild.gameObject.AddComponent<SizeListener>();

        parent.sizeDelta = new Vector2(600, 300);

        // 600 - 20 = 580 and 300 - 20 = 280, spread evenly around the centred pivot.
        Assert.Equal(new Rect(-290, -140, 580, 280), child.rect);
        Assert.Equal(280, grandchild.rect.height);
        Assert.Equal(1, listener.Changes);
        parent.anchoredPosition = new Vector2(50, 0); // moving without resizing tells nobody
        Assert.Equal(1, listener.Changes);
    }

    private sealed class SizeListener : UIBehaviour
    {
        public int Changes;
        protected internal override void OnRectTransformDimensionsChange() => Changes++;
    }

    [Fact]
    public void Offsets_and_edge_helpers_move_the_right_corners()
    {
        using var _ = new UIScene();
        var parent = Parent();
        var r = UIScene.Rect("r", parent, Vector2.Zero, Vector2.Zero);
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        // offsetMin moves the lower left corner from (-200, -100) to (-190, -80), and offsetMax
        // the upper right one from (200, 100) to (170, 60), which leaves 360 × 140.
        r.offsetMin = new Vector2(10, 20);
        r.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(-180, -70, 360, 140), r.rect);
        Assert.Equal(new Vector2(10, 20), r.offsetMin);
        Assert.Equal(new Vector2(-30, -40), r.offsetMax);
        // The rectangle is relative to the pivot, so adding the local position gives the centre in
        // the parent's space: halfway between -190 and 170 is -10, and so is halfway between -80
        // and 60.
        var (c, l) = (r.rect.center, r.localPosition);
        Assert.Equal(new Vector2(-10, -10), new Vector2(l.X, l.Y) + c);

        r.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100);
        Assert.Equal(100, r.rect.width);

        var edge = UIScene.Rect("edge", parent, Vector2.Zero, Vector2.Zero);
        // Each call settles one axis, so both are needed. Top 5 and 30 give y 65 to 95, and right
        // 15 and 50 give x 135 to 185.
        edge.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 30);
        edge.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Right, 15, 50);
        var corners = new Vector3[4];
        edge.GetWorldCorners(corners);
        // Parent centred at the origin: its top is 100 and its right 200.
        Assert.Equal(new Vector3(135, 65, 0), corners[0]);
        // Index 0 is the bottom left corner and index 2 the top right one.
        Assert.Equal(new Vector3(185, 95, 0), corners[2]);
    }

    [Fact]
    public void Reparenting_keeps_the_layout_or_the_world_position_as_asked()
    {
        using var _ = new UIScene();
        var a = Parent();
        var b = Parent();
        b.anchoredPosition = new Vector2(1000, 0);
        var r = UIScene.Rect("r", a, new Vector2(10, 10), new Vector2(20, 20));
        r.anchorMin = r.anchorMax = Vector2.Zero; // bottom-left corner of the parent
        // The anchored (10, 10) now counts from the corner (-200, -100), so the world position is
        // (-190, -90).
        var world = r.position;

        r.SetParent(b, worldPositionStays: true);
        Assert.Equal(world, r.position);
        // The same corner of b lies at (800, -100), and -190 - 800 = -990.
        Assert.Equal(new Vector2(-990, 10), r.anchoredPosition);

        // Without worldPositionStays the anchored position is kept instead, so the rectangle moves
        // in the world along with its new parent.
        r.SetParent(a, worldPositionStays: false);
        Assert.Equal(new Vector2(-990, 10), r.anchoredPosition);
        r.localPosition = new Vector3(0, 0, 0); // plain transform writes become the anchored position
        // The centre of the parent is (200, 100) away from its bottom left corner, where the
        // anchors are.
        Assert.Equal(new Vector2(200, 100), r.anchoredPosition);
    }

    [Fact]
    public void Scene_files_and_clones_carry_rectangle_settings()
    {
        using var _ = new UIScene();
        const string json = """
        { "objects": [ { "name": "Panel", "transform": { "type": "RectTransform", "sizeDelta": [300, 100] },
            "children": [ { "name": "Bar", "transform": { "type": "RectTransform",
                "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 8], "sizeDelta": [-10, 12] },
              "components": [ { "type": "Image", "fields": { "m_Color": "#ff0000", "m_Type": "Filled", "m_FillAmount": 0.25 } } ] } ] } ] }
        """;
        var root = ObjectTreeReader.LoadIntoScene(json, "panel.json")[0];
        var bar = (RectTransform)root.transform.Find("Bar")!;
        Assert.Equal(new Rect(-145, 0, 290, 12), bar.rect);
        // The bar's pivot is its bottom edge, 8 above the panel's bottom at -50, hence -42. Its
        // width is 300 - 10 = 290.
        Assert.Equal(new Vector3(0, -42, 0), bar.localPosition);
        var image = bar.GetComponent<Image>()!;
        Assert.Equal(Image.Type.Filled, image.type);
        Assert.Equal(0.25f, image.fillAmount);

        var copy = EngineObject.Instantiate(root);
        var copyBar = (RectTransform)copy.transform.Find("Bar")!;
        Assert.Equal(bar.rect, copyBar.rect);
        Assert.Equal(bar.anchorMax, copyBar.anchorMax);
        ((RectTransform)copy.transform).sizeDelta = new Vector2(500, 100);
        // The cloned bar follows the cloned panel, 500 - 10 = 490, while the first bar keeps its
        // 290. A clone still tied to the old parent would fail one of the two checks.
        Assert.Equal(490, copyBar.rect.width);
        Assert.Equal(290, bar.rect.width);
    }
}
