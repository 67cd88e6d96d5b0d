/*
 * Checks the transform tree: lookup by name and path, world placement, reparenting, activity
 * inherited from parents, and sibling order. Objects are built parent first through Child, and
 * their state is read straight after each change, without running a frame. Recorder.Journal is
 * shared static state, so the test that reads it clears it first.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests.Core;

public class HierarchyTests : EngineTest
{
    private static GameObject Child(string name, GameObject parent) => new(name, null, parent.transform);

    [Fact]
    public void Objects_are_found_by_name_and_by_slash_path_only_while_active()
    {
        var canvas = new GameObject("Canvas");
        var panel = Child("Panel", canvas);
        var button = Child("Button", panel);
        Assert.Same(button, GameObject.Find("Button"));
        Assert.Same(button, GameObject.Find("Canvas/Panel/Button"));
        Assert.Same(button, GameObject.Find("/Canvas/Panel/Button"));
        Assert.Same(button.transform, canvas.transform.Find("Panel/Button"));
        Assert.Null(GameObject.Find("Panel/Button")); // a path starts at a root object
        Assert.Null(GameObject.Find("Canvas/Nope"));

        // Only the panel's own flag changes; the button drops out of the search because its parent
        // is inactive.
        panel.SetActive(false);
        Assert.Null(GameObject.Find("Button"));
        Assert.Null(GameObject.Find("Canvas/Panel/Button"));
        Assert.Same(button.transform, canvas.transform.Find("Panel/Button")); // the transform walk sees inactive children
    }

    [Fact]
    public void World_placement_follows_the_parent_and_survives_reparenting_when_asked()
    {
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localRotation = MathUtil.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = Child("c", parent);
        child.transform.localPosition = new Vector3(0, 0, 1);

        // The local point (0, 0, 1) is scaled to (0, 0, 2), turned a quarter about y to (2, 0, 0),
        // then moved by 10 to (12, 0, 0).
        AssertClose(new Vector3(12, 0, 0), child.transform.position);

        child.transform.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(12, 0, 0), child.transform.position);
        // With no parent left to supply the scale of 2, it has to be taken into the local scale.
        AssertClose(new Vector3(2, 2, 2), child.transform.localScale);

        child.transform.SetParent(parent.transform, worldPositionStays: false);
        // The local placement (12, 0, 0) is kept: scaled by 2 and turned a quarter about y it lands at z = -24.
        AssertClose(new Vector3(10, 0, -24), child.transform.position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(80, 270, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Rotations are compared, not angles, since different angle triples can describe one
        // rotation. q and -q are also the same rotation, hence the absolute value; 0.9999 allows
        // about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Reparenting_under_an_own_descendant_is_refused()
    {
        var a = new GameObject("a");
        var b = Child("b", a);
        // Accepting this would close a loop, a under b under a, and walks up to the root would not
        // end.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it()
    {
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        var go = new GameObject("go");
        Recorder.Journal.Clear();
        go.AddComponent<Recorder>().Tag = "r";
        go.transform.SetParent(hidden.transform);
        // The first two entries have an empty tag because the hooks run inside AddComponent,
        // before Tag is assigned. The disable comes from SetParent alone.
        Assert.Equal([":Awake", ":OnEnable", "r:OnDisable"], Recorder.Journal);
        Assert.False(go.activeInHierarchy);
    }

    [Fact]
    public void Sibling_order_is_kept_for_children_and_roots()
    {
        var root = new GameObject("root");
        var a = Child("a", root);
        var b = Child("b", root);
        var c = Child("c", root);
        c.transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.transform.Select(t => t.name));
        // Index 5 is past the last of three children, so it is clamped and a moves to the end.
        a.transform.SetSiblingIndex(5);
        Assert.Equal(["c", "b", "a"], root.transform.Select(t => t.name));
        Assert.Equal(0, c.transform.GetSiblingIndex());
    }

    /// <summary>
    /// Float rotation leaves small rounding errors, so exact equality would fail.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
