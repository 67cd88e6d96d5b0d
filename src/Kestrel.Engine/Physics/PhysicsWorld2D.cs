/*
 * Keeps the enabled 2D colliders and bodies, finds and resolves their contacts once per step, and
 * answers ray and circle queries on the same shapes. Add and Remove maintain dense lists in which
 * m_Proxy and m_Slot hold a member's own index; after Sync that index also addresses s_Shapes and
 * s_Boxes. Step integrates, syncs, collects touches, resolves the solid ones and then calls hooks
 * through PhysicsEvents. Queries sync first too, so they see moves made since the last step. State
 * and scratch lists are static and unlocked, so calls must not overlap on several threads.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The 2D physics state, as <see cref="PhysicsWorld3D"/> is the 3D one: enabled colliders and bodies,
/// shapes and grid rebuilt when anything moved, the contacts of the last fixed step, and the step.
/// </summary>
internal static class PhysicsWorld2D
{
    private static readonly List<Collider2D> s_Colliders = [];
    private static readonly List<Rigidbody2D> s_Bodies = [];
    /// <summary>
    /// Parallel to s_Colliders by index. Entries are valid only after Sync and only below the
    /// collider count.
    /// </summary>
    private static Shape2D[] s_Shapes = new Shape2D[64];
    private static Aabb[] s_Boxes = new Aabb[64];
    private static readonly UniformGrid s_Grid = new();
    private static bool s_Dirty = true;
    /// <summary>
    /// Set when a collider or body joins, or a body leaves. Sync then looks up m_Body afresh, a
    /// step it skips when only transforms moved.
    /// </summary>
    private static bool s_AttachDirty = true;
    private static int s_TransformVersion = -1;
    private static int s_HierarchyVersion = -1;
    /// <summary>
    /// Only rises, even across Reset, so m_Sequence still tells which collider was enabled first
    /// after Remove has reshuffled the indexes.
    /// </summary>
    private static long s_NextSequence;

    /// <summary>
    /// Contacts of the last finished step. ReportContacts drains this table while it fills
    /// s_NextPairs, then swaps the two so that both are reused.
    /// </summary>
    private static Dictionary<(int, int), Pair> s_Pairs = [];
    private static Dictionary<(int, int), Pair> s_NextPairs = [];
    private static readonly List<(int a, int b)> s_Candidates = [];
    private static readonly List<Touch> s_Touches = [];
    private static readonly List<Report> s_Reports = [];
    private static readonly List<(int proxy, float t, Vector2 n, bool inside)> s_Hits = [];
    private static readonly List<Vector2> s_Points = [];

    private readonly record struct Pair(Collider2D A, Collider2D B, bool Trigger);

    private struct Touch
    {
        public Collider2D A, B;
        public Rigidbody2D? BodyA, BodyB;
        public bool Trigger;
        /// <summary>The bodies' velocities as they met, before the contact stopped them.</summary>
        public Vector2 VelocityA, VelocityB;
        public Contact2D Contact;
        public Shape2D ShapeA, ShapeB;
    }

    private struct Report
    {
        public PhysicsEvents.Phase Phase;
        public Touch Touch;
        /// <summary>
        /// False for an exit, whose Touch carries no contact or shapes; Side then hands out an
        /// empty array of points.
        /// </summary>
        public bool HasContact;
    }

    /// <summary>
    /// Makes FindTouches compare every two boxes and Raycast visit every collider. RaycastAll and
    /// Overlap use the grid either way.
    /// </summary>
    internal static bool BruteForce { get; set; }

    public static void Add(Collider2D c)
    {
        // An index of 0 or more means the collider is already listed, so a repeated Add changes
        // nothing and the sequence number is kept.
        if (c.m_Proxy >= 0) return;
        c.m_Proxy = s_Colliders.Count;
        c.m_Sequence = ++s_NextSequence;
        s_Colliders.Add(c);
        s_Dirty = s_AttachDirty = true;
    }

    public static void Remove(Collider2D c)
    {
        int i = c.m_Proxy;
        if (i < 0) return;
        int last = s_Colliders.Count - 1;
        // The last collider fills the gap, so nothing has to shift: with five listed, removing
        // index 1 moves index 4 there and rewrites its m_Proxy.
        if (i != last)
        {
            s_Colliders[i] = s_Colliders[last];
            s_Colliders[i].m_Proxy = i;
        }
        s_Colliders.RemoveAt(last);
        c.m_Proxy = -1;
        c.m_Body = null;
        // The indexes changed, so shapes and grid need a rebuild. The other colliders keep their
        // bodies, so s_AttachDirty is not set.
        s_Dirty = true;
    }

    public static void Add(Rigidbody2D b)
    {
        if (b.m_Slot >= 0) return;
        b.m_Slot = s_Bodies.Count;
        b.m_HasLastPosition = false;
        s_Bodies.Add(b);
        s_Dirty = s_AttachDirty = true;
    }

    public static void Remove(Rigidbody2D b)
    {
        int i = b.m_Slot;
        if (i < 0) return;
        int last = s_Bodies.Count - 1;
        if (i != last)
        {
            s_Bodies[i] = s_Bodies[last];
            s_Bodies[i].m_Slot = i;
        }
        s_Bodies.RemoveAt(last);
        b.m_Slot = -1;
        // Colliders may still hold this body in m_Body, so the next Sync must look their bodies up
        // again.
        s_Dirty = s_AttachDirty = true;
    }

    public static void MarkDirty() => s_Dirty = true;

    /// <summary>
    /// Syncs first because m_Body is assigned only there; a collider added a moment ago would not
    /// have its body yet.
    /// </summary>
    public static Rigidbody2D? BodyOf(Collider2D c)
    {
        Sync();
        return c.m_Body;
    }

    /// <summary>
    /// Empties the world without reporting exits, since the pairs are simply dropped. Each index
    /// returns to -1, or a later Add would take the member for listed and ignore it.
    /// </summary>
    public static void Reset()
    {
        foreach (var c in s_Colliders) { c.m_Proxy = -1; c.m_Body = null; }
        foreach (var b in s_Bodies) b.m_Slot = -1;
        s_Colliders.Clear();
        s_Bodies.Clear();
        s_Pairs.Clear();
        s_NextPairs.Clear();
        s_Dirty = s_AttachDirty = true;
        s_Grid.Build(s_Boxes, 0);
    }

    public static void Sync()
    {
        // Reparenting can put a collider under another body, so a new hierarchy version forces the
        // body lookup as well as the rebuild.
        bool hierarchy = World.HierarchyVersion != s_HierarchyVersion;
        if (!s_Dirty && !hierarchy && Transform.WorldVersion == s_TransformVersion) return;
        int n = s_Colliders.Count;
        if (s_Shapes.Length < n)
        {
            Array.Resize(ref s_Shapes, Math.Max(n, s_Shapes.Length * 2));
            Array.Resize(ref s_Boxes, s_Shapes.Length);
        }
        float grow = Physics2D.defaultContactOffset;
        for (int i = 0; i < n; i++)
        {
            var c = s_Colliders[i];
            if (hierarchy || s_AttachDirty) c.m_Body = c.GetComponentInParent<Rigidbody2D>();
            var s = c.WorldShape();
            s_Shapes[i] = s;
            // The grid works in 3D, so the boxes lie flat at z = 0. Each grows by the contact
            // offset to keep near misses as candidates: with 0.01, shapes 0.015 apart still have
            // overlapping boxes, and FindTouches drops them by their exact separation.
            s_Boxes[i] = new Aabb(new Vector3(s.Min - new Vector2(grow), 0), new Vector3(s.Max + new Vector2(grow), 0));
        }
        s_Grid.Build(s_Boxes, n);
        s_Dirty = s_AttachDirty = false;
        s_HierarchyVersion = World.HierarchyVersion;
        s_TransformVersion = Transform.WorldVersion;
    }

    // ---- the fixed step ------------------------------------------------------------------------

    public static void Step(float dt)
    {
        // Leftover pairs are reason enough to go on: after the last body leaves, one more step has
        // to report its exits.
        if (s_Bodies.Count == 0 && s_Pairs.Count == 0) return;
        // Loops over a copy and rechecks m_Slot, so a body removed while another integrates is
        // skipped and the loop is not broken.
        foreach (var b in s_Bodies.ToArray())
            if (b.m_Slot >= 0) b.Integrate(dt, Physics2D.gravity);
        // Must follow the integration, or contacts would be found at the old positions.
        Sync();
        FindTouches();
        Resolve();
        ReportContacts();
    }

    private static void FindTouches()
    {
        s_Candidates.Clear();
        s_Touches.Clear();
        if (BruteForce)
        {
            for (int a = 0; a < s_Colliders.Count; a++)
                for (int b = a + 1; b < s_Colliders.Count; b++)
                    if (s_Boxes[a].Overlaps(s_Boxes[b])) s_Candidates.Add((a, b));
        }
        else s_Grid.FindPairs(s_Candidates);
        float offset = Physics2D.defaultContactOffset;
        foreach (var (a, b) in s_Candidates)
        {
            var ca = s_Colliders[a];
            var cb = s_Colliders[b];
            var ra = ca.m_Body;
            var rb = cb.m_Body;
            // At least one side needs a body, for triggers too.
            if (ra is null && rb is null) continue;
            if (ra is not null && ReferenceEquals(ra, rb)) continue;
            bool trigger = ca.isTrigger || cb.isTrigger;
            // Solid pairs count only if a body is dynamic; a trigger pair gets by with any body.
            if (!trigger && !(ra?.IsDynamic ?? false) && !(rb?.IsDynamic ?? false)) continue;
            var contact = Contact2D.Between(s_Shapes[a], s_Shapes[b]);
            // Triggers must really touch, while solids count from just under the contact offset:
            // with 0.01, a gap of 0.005 is a touch for two solids but not for a trigger.
            if (trigger ? contact.Separation > 0 : contact.Separation >= offset) continue;
            // The velocities are copied before Resolve changes them, so hooks see the speed of the
            // impact.
            s_Touches.Add(new Touch { A = ca, B = cb, BodyA = ra, BodyB = rb, Trigger = trigger, VelocityA = ra?.velocity ?? Vector2.Zero, VelocityB = rb?.velocity ?? Vector2.Zero, Contact = contact, ShapeA = s_Shapes[a], ShapeB = s_Shapes[b] });
        }
    }

    /// <summary>
    /// Takes each contact once, in list order. Separations date from before the pass and are not
    /// measured again after an earlier contact moved a body, whereas velocities are read anew each
    /// time.
    /// </summary>
    private static void Resolve()
    {
        foreach (var t in s_Touches)
        {
            if (t.Trigger) continue;
            // A missing body counts as inverse mass 0, which is immovable. If both are 0, nothing
            // can move and the divisions by the sum are skipped.
            float ia = t.BodyA?.InverseMass ?? 0, ib = t.BodyB?.InverseMass ?? 0;
            float sum = ia + ib;
            if (sum <= 0) continue;
            var n = t.Contact.Normal;
            float depth = -t.Contact.Separation;
            if (depth > 0)
            {
                // The normal points from B to A, and the larger inverse mass moves further: with 1
                // and 0.5, a depth of 0.3 moves A by 0.2 and B by 0.1.
                if (ia > 0) t.BodyA!.Displace(n * (depth * ia / sum));
                if (ib > 0) t.BodyB!.Displace(-n * (depth * ib / sum));
            }
            var va = t.BodyA?.velocity ?? Vector2.Zero;
            var vb = t.BodyB?.velocity ?? Vector2.Zero;
            float approach = Vector2.Dot(va - vb, n);
            if (approach >= 0) continue;
            // Cancels the closing speed without bounce and leaves motion along the surface alone:
            // va = (1, -3) on a bodiless floor with n = (0, 1) and ia = 1 gives approach -3, j = 3
            // and a new va of (1, 0).
            float j = -approach / sum;
            if (ia > 0) t.BodyA!.SetVelocityFromSolver(va + n * (j * ia));
            if (ib > 0) t.BodyB!.SetVelocityFromSolver(vb - n * (j * ib));
        }
    }

    /// <summary>
    /// Orders the two ids so that a pair has one key whichever collider comes first. Proxy indexes
    /// would not do, as Remove reassigns them between steps.
    /// </summary>
    private static (int, int) KeyOf(Collider2D a, Collider2D b)
    {
        int x = a.GetInstanceID(), y = b.GetInstanceID();
        return x < y ? (x, y) : (y, x);
    }

    private static void ReportContacts()
    {
        s_Reports.Clear();
        foreach (var t in s_Touches)
        {
            var key = KeyOf(t.A, t.B);
            var phase = PhysicsEvents.Phase.Enter;
            // Taking out each pair that still touches leaves just the ended ones in s_Pairs.
            if (s_Pairs.Remove(key, out var before))
            {
                // If the pair switched between solid and trigger, the old kind gets its exit
                // before the new kind gets its enter.
                if (before.Trigger == t.Trigger) phase = PhysicsEvents.Phase.Stay;
                else s_Reports.Add(ExitOf(before));
            }
            s_NextPairs[key] = new Pair(t.A, t.B, t.Trigger);
            s_Reports.Add(new Report { Phase = phase, Touch = t, HasContact = true });
        }
        foreach (var gone in s_Pairs.Values) s_Reports.Add(ExitOf(gone));
        s_Pairs.Clear();
        (s_Pairs, s_NextPairs) = (s_NextPairs, s_Pairs);
        // Hooks run last, when the pair tables are settled; a hook that adds or removes colliders
        // touches neither those nor s_Reports.
        foreach (var r in s_Reports) Deliver(r);
    }

    private static Report ExitOf(Pair p)
    {
        // An unlisted collider counts as bodiless, so the exit reaches only its own object on that
        // side.
        var ba = p.A.m_Proxy >= 0 ? p.A.m_Body : null;
        var bb = p.B.m_Proxy >= 0 ? p.B.m_Body : null;
        var touch = new Touch
        {
            A = p.A,
            B = p.B,
            BodyA = ba,
            BodyB = bb,
            Trigger = p.Trigger,
            VelocityA = ba?.velocity ?? Vector2.Zero,
            VelocityB = bb?.velocity ?? Vector2.Zero,
        };
        return new Report { Phase = PhysicsEvents.Phase.Exit, Touch = touch };
    }

    private static void Deliver(in Report r)
    {
        var t = r.Touch;
        var va = t.VelocityA;
        var vb = t.VelocityB;
        // Each side gets the other's velocity relative to its own: va = (2, 0) and vb = (0, 0)
        // give A (-2, 0) and B (2, 0).
        Side(r, t.A, t.BodyA, t.B, t.BodyB, vb - va, flip: false);
        Side(r, t.B, t.BodyB, t.A, t.BodyA, va - vb, flip: true);
    }

    private static void Side(in Report r, Collider2D self, Rigidbody2D? selfBody, Collider2D other, Rigidbody2D? otherBody, Vector2 relative, bool flip)
    {
        PhysicsEvents.Targets(self, selfBody, out var first, out var second);
        if (r.Touch.Trigger)
        {
            var hook = PhysicsEvents.TriggerHook(r.Phase, twoD: true);
            PhysicsEvents.Send(first, hook, other);
            if (second is not null) PhysicsEvents.Send(second, hook, other);
            return;
        }
        var chook = PhysicsEvents.CollisionHook(r.Phase, twoD: true);
        // Contact points and the record are built only if somebody listens; both objects then
        // receive the same record.
        if (!PhysicsEvents.Wants(first, chook) && !PhysicsEvents.Wants(second, chook)) return;
        var contacts = r.HasContact ? Points(r.Touch, self, other, relative, flip) : [];
        var record = new Collision2D(other, self, otherBody, selfBody, relative, contacts);
        PhysicsEvents.Send(first, chook, record);
        if (second is not null) PhysicsEvents.Send(second, chook, record);
    }

    private static ContactPoint2D[] Points(in Touch t, Collider2D self, Collider2D other, Vector2 relative, bool flip)
    {
        var n = flip ? -t.Contact.Normal : t.Contact.Normal;
        s_Points.Clear();
        if (t.ShapeA.IsBox && t.ShapeB.IsBox) Contact2D.BoxBoxPoints(t.ShapeA, t.ShapeB, Physics2D.defaultContactOffset, s_Points);
        // Used when the shapes are not both boxes, or when the box test yields no points.
        if (s_Points.Count == 0) s_Points.Add(t.Contact.Point);
        var result = new ContactPoint2D[s_Points.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new ContactPoint2D(s_Points[i], n, t.Contact.Separation, other, self, relative);
        return result;
    }

    // ---- queries ---------------------------------------------------------------------------------

    private static bool Accepts(Collider2D c, int mask, float minDepth, float maxDepth, bool triggers, in Shape2D shape) =>
        (uint)c.gameObject.layer < 32 && (mask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger)
        && shape.Depth >= minDepth && shape.Depth <= maxDepth;

    private struct RayVisitor : IGridVisitor
    {
        public Vector2 O, D;
        public int Mask;
        public float MinDepth, MaxDepth;
        public bool Triggers, StartInColliders, All;
        /// <summary>
        /// Must start at -1, because the default 0 is a valid index.
        /// </summary>
        public int Hit;
        public float T;
        public Vector2 N;

        public void Visit(int p, ref float limit)
        {
            ref readonly var shape = ref s_Shapes[p];
            // Accepts checks the layer range before it shifts, since C# takes the shift count
            // modulo 32 and layer 33 would otherwise test bit 1.
            if (!Accepts(s_Colliders[p], Mask, MinDepth, MaxDepth, Triggers, shape)) return;
            if (!shape.Raycast(O, D, limit, out float t, out var n, out bool inside)) return;
            if (inside && !StartInColliders) return;
            if (All)
            {
                // The limit stays untouched here, so farther colliders are still visited.
                s_Hits.Add((p, t, n, inside));
                return;
            }
            // At equal distance the collider enabled first wins, so the result does not hang on
            // the order of visits.
            if (Hit >= 0 && (t > T || t == T && s_Colliders[p].m_Sequence > s_Colliders[Hit].m_Sequence)) return;
            Hit = p;
            T = t;
            N = n;
            limit = t;
        }
    }

    private struct OverlapVisitor : IGridVisitor
    {
        public Shape2D Probe;
        public int Mask;
        public float MinDepth, MaxDepth;
        public bool Triggers;
        public List<Collider2D> Into;

        public readonly void Visit(int p, ref float limit)
        {
            ref readonly var shape = ref s_Shapes[p];
            var c = s_Colliders[p];
            if (!Accepts(c, Mask, MinDepth, MaxDepth, Triggers, shape)) return;
            // A zero radius asks whether the shape contains the point; otherwise touching edges
            // count as overlap.
            bool hit = Probe.Radius == 0 ? shape.Contains(Probe.Center) : Contact2D.Between(Probe, shape).Separation <= 0;
            if (hit) Into.Add(c);
        }
    }

    /// <summary>
    /// Yields a unit direction, so t is a distance in world units. Zero or non-finite directions,
    /// non-finite origins and negative or NaN distances fail; positive infinity passes.
    /// </summary>
    private static bool ValidRay(Vector2 origin, Vector2 direction, float distance, out Vector2 d) =>
        PhysicsMath.Direction(direction, out d) & PhysicsMath.IsFinite(origin) && distance >= 0;

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int mask, float minDepth, float maxDepth)
    {
        if (!ValidRay(origin, direction, distance, out var d)) return default;
        Sync();
        var v = new RayVisitor
        {
            O = origin,
            D = d,
            Mask = mask,
            MinDepth = minDepth,
            MaxDepth = maxDepth,
            Hit = -1,
            Triggers = Physics2D.queriesHitTriggers,
            StartInColliders = Physics2D.queriesStartInColliders,
        };
        if (BruteForce)
        {
            float limit = distance;
            for (int p = 0; p < s_Colliders.Count; p++) v.Visit(p, ref limit);
        }
        else s_Grid.Ray(new Vector3(origin, 0), new Vector3(d, 0), distance, ref v);
        return v.Hit < 0 ? default : HitOf(origin, d, distance, v.Hit, v.T, v.N);
    }

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int mask, float minDepth, float maxDepth)
    {
        if (!ValidRay(origin, direction, distance, out var d)) return [];
        Sync();
        s_Hits.Clear();
        var v = new RayVisitor
        {
            O = origin,
            D = d,
            Mask = mask,
            MinDepth = minDepth,
            MaxDepth = maxDepth,
            Hit = -1,
            All = true,
            Triggers = Physics2D.queriesHitTriggers,
            StartInColliders = Physics2D.queriesStartInColliders,
        };
        s_Grid.Ray(new Vector3(origin, 0), new Vector3(d, 0), distance, ref v);
        s_Hits.Sort(static (x, y) => x.t.CompareTo(y.t));
        var result = new RaycastHit2D[s_Hits.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var (p, t, n, _) = s_Hits[i];
            result[i] = HitOf(origin, d, distance, p, t, n);
        }
        s_Hits.Clear();
        return result;
    }

    private static RaycastHit2D HitOf(Vector2 origin, Vector2 d, float distance, int p, float t, Vector2 n)
    {
        // A ray of length 10 that hits at 4 gives 0.4. Zero length is handled apart to avoid 0 /
        // 0, and an endless ray gives 0.
        float fraction = float.IsPositiveInfinity(distance) ? 0 : distance > 0 ? t / distance : 0;
        return new RaycastHit2D(origin + d * t, n, t, fraction, s_Colliders[p]);
    }

    /// <summary>The colliders touching the circle (a point when the radius is 0), in the order they were enabled.</summary>
    public static List<Collider2D> Overlap(Vector2 point, float radius, int mask, float minDepth, float maxDepth)
    {
        var found = new List<Collider2D>();
        if (!PhysicsMath.IsFinite(point) || !(radius >= 0) || !float.IsFinite(radius)) return found;
        Sync();
        var probe = Shape2D.Circle(point, radius, 0);
        var v = new OverlapVisitor { Probe = probe, Mask = mask, MinDepth = minDepth, MaxDepth = maxDepth, Triggers = Physics2D.queriesHitTriggers, Into = found };
        s_Grid.Overlap(new Aabb(new Vector3(probe.Min, 0), new Vector3(probe.Max, 0)), ref v);
        // The grid visits in its own order, so enabling order is restored by sequence number.
        found.Sort(static (x, y) => x.m_Sequence.CompareTo(y.m_Sequence));
        return found;
    }
}
