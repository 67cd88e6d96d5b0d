/*
 * Holds the scene as a list of root objects and reaches the rest through each root's transform
 * children. ScheduleDestroy queues an object, RunPendingDestroys takes the due ones at the end of
 * the frame, and DestroyNow does the work; Reset calls DestroyNow directly. Destruction runs hooks
 * that can change these same lists, so the loops that run hooks work on copies. Searches by name
 * and tag skip inactive subtrees, while AllObjects includes them.
 */
namespace Kestrel.Engine;

/// <summary>
/// The live scene state: root objects in hierarchy order, the enabled behaviours, the routines and
/// the destroys waiting for the end of the frame. Main-thread only.
/// </summary>
internal static class World
{
    private static readonly List<GameObject> s_Roots = [];
    private static readonly List<(EngineObject obj, double due)> s_PendingDestroy = [];

    public static readonly BehaviourRegistry Behaviours = new();
    public static readonly RoutineScheduler Routines = new();

    /// <summary>Changes whenever the hierarchy's shape, order or active flags change.</summary>
    public static int HierarchyVersion { get; private set; }

    public static IReadOnlyList<GameObject> Roots => s_Roots;

    public static void BumpHierarchy() => HierarchyVersion++;

    public static void AddRoot(GameObject go) => s_Roots.Add(go);

    public static void RemoveRoot(GameObject go) => s_Roots.Remove(go);

    public static int RootIndex(GameObject go) => s_Roots.IndexOf(go);

    /// <summary>
    /// The index counts positions after the object has been taken out and is clamped to that
    /// shorter list. With roots A, B, C, moving A to 5 removes it, clamps 5 to 2 and gives B, C, A.
    /// </summary>
    public static void MoveRoot(GameObject go, int index)
    {
        s_Roots.Remove(go);
        s_Roots.Insert(Math.Clamp(index, 0, s_Roots.Count), go);
    }

    /// <summary>Runs a hook; an exception is logged and the frame goes on.</summary>
    public static void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void Guard(Behaviour b, Action<Behaviour> hook)
    {
        try { hook(b); }
        catch (Exception e) { Log.Exception(e); }
    }

    public static void ScheduleDestroy(EngineObject obj, float delay)
    {
        obj.IsDestroyPending = true;
        // A delay of 2 at time 10 is due at 12; a zero or negative delay is due at once, yet still
        // waits for RunPendingDestroys.
        s_PendingDestroy.Add((obj, delay > 0 ? Time.timeAsDouble + delay : 0));
    }

    /// <summary>Destroys what was scheduled and is due; runs at the end of every frame.</summary>
    public static void RunPendingDestroys()
    {
        if (s_PendingDestroy.Count == 0) return;
        double now = Time.timeAsDouble;
        // Due objects are copied out and dropped from the queue before the first is destroyed, so
        // hooks can schedule more without disturbing the loop; those wait for the next call. The
        // IsDestroyed test covers objects queued twice or already destroyed with a parent.
        var due = s_PendingDestroy.Where(p => p.due <= now).Select(p => p.obj).ToArray();
        s_PendingDestroy.RemoveAll(p => p.due <= now);
        foreach (var obj in due)
            if (!obj.IsDestroyed) DestroyNow(obj);
    }

    public static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                // Only the top object is detached, once the hooks of its whole subtree have run.
                go.transform.DetachForDestroy();
                break;
            case Transform t:
                Log.Error($"Destroying the transform of '{t.name}' is not allowed; destroy the object instead.");
                break;
            case Component c:
                c.RunDestruction();
                if (c.IsAttached) c.gameObject.RemoveComponent(c);
                c.MarkDestroyed();
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    /// <summary>
    /// Runs the object's own hooks first, then each child's subtree, and marks the object destroyed
    /// only after its descendants are done.
    /// </summary>
    private static void DestroyTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.RunDestruction();
        }
        foreach (var child in go.transform.Children.ToArray())
            DestroyTree(child.gameObject);
        foreach (var c in go.Components) c.MarkDestroyed();
        go.MarkDestroyed();
    }

    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/A/B/C" splits into root "A" and the rest "B/C"; "/A" has no further slash and
            // matches roots only. When one root lacks the path, the next active root of that name
            // is tried.
            var path = name.TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var r in s_Roots)
            {
                if (r.name != rootName || !r.activeSelf) continue;
                var t = slash < 0 ? r.transform : r.transform.Find(path[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var r in s_Roots)
        {
            var found = FindIn(r, name);
            if (found is not null) return found;
        }
        return null;

        static GameObject? FindIn(GameObject go, string n)
        {
            if (!go.activeSelf) return null;
            if (go.name == n) return go;
            foreach (var c in go.transform.Children)
            {
                var f = FindIn(c.gameObject, n);
                if (f is not null) return f;
            }
            return null;
        }
    }

    public static GameObject? FindWithTag(string tag) => FindAllWithTag(tag).FirstOrDefault();

    public static GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in s_Roots) Walk(r);
        return [.. list];

        void Walk(GameObject go)
        {
            if (!go.activeSelf) return;
            if (go.CompareTag(tag)) list.Add(go);
            foreach (var c in go.transform.Children) Walk(c.gameObject);
        }
    }

    /// <summary>Every object in hierarchy order (depth first), inactive ones included.</summary>
    public static IEnumerable<GameObject> AllObjects()
    {
        // The walk is lazy and copies each list as it reaches it, so a caller may destroy or
        // reparent objects while enumerating.
        foreach (var r in s_Roots.ToArray())
            foreach (var go in Walk(r)) yield return go;

        static IEnumerable<GameObject> Walk(GameObject go)
        {
            yield return go;
            foreach (var c in go.transform.Children.ToArray())
                foreach (var d in Walk(c.gameObject)) yield return d;
        }
    }

    /// <summary>Destroys every object and forgets all state; used when the engine shuts down or restarts.</summary>
    public static void Reset()
    {
        foreach (var r in s_Roots.ToArray())
            if (!r.IsDestroyed) DestroyNow(r);
        s_Roots.Clear();
        // Cleared after the destroys above, so whatever their hooks scheduled is dropped too.
        s_PendingDestroy.Clear();
        Behaviours.Clear();
        Routines.Clear();
        PhysicsSimulation.Reset();
        BumpHierarchy();
    }
}
