/*
 * Checks how EngineObject clones, destroys and keeps objects across a scene load. Linker carries
 * one field for each kind of state a clone must treat differently: references inside and outside
 * the tree, nested settings, serialized private fields and run-time state. Destroyed objects are
 * tested with "== null", because the C# variable still holds a reference after the engine object
 * is gone. RunFrames moves game time on, and deferred destruction happens only inside it.
 */
using System.Numerics;

namespace Kestrel.Engine.Tests.Core;

public class CloneAndDestroyTests : EngineTest
{
    /// <summary>
    /// Linker holds this by reference, so a shallow clone would share it and a change to the copy
    /// would alter the source.
    /// </summary>
    [Serializable]
    public class Settings
    {
        public int Count;
        public List<string> Names = [];
    }

    public sealed class Linker : Behaviour
    {
        public GameObject? Target;
        public Linker? Peer;
        public Transform[] Points = [];
        public Settings Options = new();
        /// <summary>
        /// A clone must not inherit the count: the source stands at 1 when cloned, so a copied
        /// value would read 2 after the clone's own Awake.
        /// </summary>
        public int Awakened { get; private set; }
        /// <summary>
        /// Private, but marked SerializeField, so it is cloned; m_RuntimeOnly has no such mark and
        /// starts at its default in the copy.
        /// </summary>
        [SerializeField] private float m_Speed;
        private int m_RuntimeOnly;

        public float Speed { get => m_Speed; set => m_Speed = value; }
        public int RuntimeOnly { get => m_RuntimeOnly; set => m_RuntimeOnly = value; }
        protected override void Awake() => Awakened++;
    }

    [Fact]
    public void Clone_copies_settings_and_points_inner_references_at_the_copies()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child", null, root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.Target = child;
        a.Peer = b;
        // One array mixes an inner and an outer reference, so remapping has to be decided for each
        // element.
        a.Points = [child.transform, outside.transform];
        a.Options.Count = 7;
        a.Options.Names.Add("x");
        a.Speed = 2.5f;
        a.RuntimeOnly = 99;
        b.Target = outside;

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Linker>()!;
        var cchild = copy.transform.Find("child")!.gameObject;
        var cb = cchild.GetComponent<Linker>()!;

        Assert.NotSame(root, copy);
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(cchild.transform, ca.Points[0]);
        Assert.Same(outside.transform, ca.Points[1]);   // outside the tree: unchanged
        Assert.Same(outside, cb.Target);
        Assert.Equal(7, ca.Options.Count);
        Assert.NotSame(a.Options, ca.Options);          // plain settings are deep copies
        Assert.NotSame(a.Options.Names, ca.Options.Names);
        Assert.Equal(2.5f, ca.Speed);
        Assert.Equal(0, ca.RuntimeOnly);                // run-time state is not a setting
        Assert.Equal(new Vector3(1, 2, 3), cchild.transform.localPosition);
        Assert.Equal(1, ca.Awakened);
        Assert.Equal(1, cb.Awakened);
    }

    [Fact]
    public void Clone_of_an_inactive_tree_stays_inactive_and_unawoken()
    {
        var root = new GameObject("root");
        var l = root.AddComponent<Linker>();
        // The source has already awoken by now, so the 0 expected on the copy shows that its Awake
        // is held back until it is activated.
        root.SetActive(false);
        var copy = EngineObject.Instantiate(root);
        Assert.False(copy.activeSelf);
        Assert.Equal(0, copy.GetComponent<Linker>()!.Awakened);
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Linker>()!.Awakened);
        Assert.Equal(1, l.Awakened);
    }

    [Fact]
    public void Cloning_a_component_returns_the_matching_component_of_the_copy()
    {
        var parent = new GameObject("parent");
        var root = new GameObject("root");
        var l = root.AddComponent<Linker>();
        // Given a component, Instantiate copies the whole game object and returns the copy's
        // component. The source has no parent, so finding the copy under "parent" shows the
        // argument was applied.
        var copy = EngineObject.Instantiate(l, parent.transform);
        Assert.NotSame(l, copy);
        Assert.Same(parent.transform, copy.transform.parent);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_subtree()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", null, root.transform);
        var comp = child.AddComponent<Linker>();
        EngineObject.Destroy(root);
        // Until the frame ends the object is fully alive and can still be found by name.
        Assert.False(root == null);
        Assert.NotNull(GameObject.Find("root"));
        RunFrames(1);
        Assert.True(root == null);
        // Neither the child nor its component was passed to Destroy; they go with the root.
        Assert.True(child == null);
        Assert.True(comp == null);
        Assert.Null(GameObject.Find("root"));
        Assert.DoesNotContain(root, SceneManager.GetRootGameObjects());
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        var go = new GameObject("timed");
        EngineObject.Destroy(go, 0.1f);
        RunFrames(5); // 5/60 s < 0.1 s
        Assert.False(go == null);
        // Seven frames make 7/60 s, about 0.117 s, which is past the delay.
        RunFrames(2);
        Assert.True(go == null);
    }

    [Fact]
    public void DestroyImmediate_of_a_component_removes_only_it()
    {
        var go = new GameObject("go");
        var l = go.AddComponent<Linker>();
        // No frame runs before the asserts, so the removal must be complete when this call
        // returns.
        EngineObject.DestroyImmediate(l);
        Assert.True(l == null);
        Assert.Null(go.GetComponent<Linker>());
        Assert.False(go == null);
    }

    [Fact]
    public void Objects_kept_across_scenes_survive_a_scene_load()
    {
        var kept = new GameObject("kept");
        var keptChild = new GameObject("keptChild", null, kept.transform);
        // Called on the child, yet the root is what the test checks: keeping a nested object must
        // keep the parent it hangs from.
        EngineObject.DontDestroyOnLoad(keptChild);
        var dropped = new GameObject("dropped");
        SceneManager.LoadSceneFromJson("""{ "objects": [ { "name": "fresh" } ] }""", "Next");
        Assert.False(kept == null);
        // No frame has run since the load, so the old scene's objects must be destroyed within the
        // call itself.
        Assert.True(dropped == null);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Equal("Next", SceneManager.activeSceneName);
    }
}
