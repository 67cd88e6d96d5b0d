/*
 * Tracks contacts between the enabled 3D colliders and bodies, and answers ray, sphere-sweep and
 * sphere-overlap queries. Registration only marks state dirty; Sync later refreshes bodies,
 * shapes, boxes and grid together, and Step and the queries call it before they read any of these.
 * Within a step, FindTouches fills s_Touches, Resolve moves bodies by it, and ReportContacts
 * compares it with s_Pairs to choose the hooks to call. Most queries pass the grid a visitor
 * struct that filters and tests one collider at a time, while SphereCast loops over the colliders
 * itself. The scratch lists are static, so calls must not run in parallel.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// The 3D physics state: the enabled colliders and bodies, their world shapes and the broad-phase grid
/// (rebuilt lazily when anything moved), the contacts of the last fixed step, and the step itself:
/// move the bodies, find what touches, push dynamic bodies out, then report enter, stay and exit.
/// </summary>
internal static class PhysicsWorld3D
{
    /// <summary>
    /// A collider's m_Proxy is its index here, and s_Shapes and s_Boxes use the same index once
    /// Sync has run. Removal reorders the list, so no index may be kept across it.
    /// </summary>
    private static readonly List<Collider> s_Colliders = [];
    private static readonly List<Rigidbody> s_Bodies = [];
    private static Shape3D[] s_Shapes = new Shape3D[64];
    private static Aabb[] s_Boxes = new Aabb[64];
    private static readonly UniformGrid s_Grid = new();
    /// <summary>
    /// Starts true, like the versions at -1, so that the first Sync builds everything.
    /// </summary>
    private static bool s_Dirty = true;
    private static bool s_AttachDirty = true;
    private static int s_TransformVersion = -1;
    private static int s_HierarchyVersion = -1;
    private static long s_NextSequence;

    private static Dictionary<(int, int), Pair> s_Pairs = [];
    /// <summary>
    /// Empty between steps: ReportContacts fills it and then swaps it with s_Pairs.
    /// </summary>
    private static Dictionary<(int, int), Pair> s_NextPairs = [];
    private static readonly List<(int a, int b)> s_Candidates = [];
    private static readonly List<Touch> s_Touches = [];
    private static readonly List<Report> s_Reports = [];
    private static readonly List<(int proxy, float t, Vector3 n)> s_Hits = [];
    private static readonly List<Vector3> s_Points = [];

    /// <summary>
    /// Holds what an exit needs later, when the touch itself is gone. Trigger is the kind as last
    /// reported, so a change of isTrigger can be noticed.
    /// </summary>
    private readonly record struct Pair(Collider A, Collider B, bool Trigger);

    private struct Touch
    {
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public bool Trigger;
        /// <summary>The bodies' velocities as they met, before the contact stopped them.</summary>
        public Vector3 VelocityA, VelocityB;
        public Contact3D Contact;
        /// <summary>
        /// Copies taken when the touch was found, so Points works on the shapes that were tested
        /// even if a hook has caused a Sync in between.
        /// </summary>
        public Shape3D ShapeA, ShapeB;
    }

    private struct Report
    {
        public PhysicsEvents.Phase Phase;
        public Touch Touch;
        public bool HasContact;
    }

    public static int ColliderCount => s_Colliders.Count;

    /// <summary>Test every pair and every collider instead of asking the grid: the floor the benchmarks measure it against.</summary>
    internal static bool BruteForce { get; set; }

    public static void Add(Collider c)
    {
        if (c.m_Proxy >= 0) return;
        c.m_Proxy = s_Colliders.Count;
        // Enabling a collider again after Remove gives it a new, higher number, which puts it last
        // in the results of OverlapSphere.
        c.m_Sequence = ++s_NextSequence;
        s_Colliders.Add(c);
        s_Dirty = s_AttachDirty = true;
    }

    public static void Remove(Collider c)
    {
        int i = c.m_Proxy;
        if (i < 0) return;
        int last = s_Colliders.Count - 1;
        // Swaps the last collider into the gap and corrects its index. When the removed collider
        // is itself the last, there is nothing to swap.
        if (i != last)
        {
            s_Colliders[i] = s_Colliders[last];
            s_Colliders[i].m_Proxy = i;
        }
        s_Colliders.RemoveAt(last);
        c.m_Proxy = -1;
        c.m_Body = null;
        s_Dirty = true;
    }

    public static void Add(Rigidbody b)
    {
        if (b.m_Slot >= 0) return;
        b.m_Slot = s_Bodies.Count;
        b.m_HasLastPosition = false;
        s_Bodies.Add(b);
        // A new body may become the owner of colliders that are already listed, so their m_Body
        // has to be looked up again and not just their shapes.
        s_Dirty = s_AttachDirty = true;
    }

    public static void Remove(Rigidbody b)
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
        // The -1 also tells a running Step to skip this body if it has not been integrated yet.
        b.m_Slot = -1;
        s_Dirty = s_AttachDirty = true;
    }

    public static void MarkDirty() => s_Dirty = true;

    public static Rigidbody? BodyOf(Collider c)
    {
        Sync();
        return c.m_Body;
    }

    public static void Reset()
    {
        // The members must forget their indexes before the lists are cleared, as Add and Remove
        // judge by the index alone.
        foreach (var c in s_Colliders) { c.m_Proxy = -1; c.m_Body = null; }
        foreach (var b in s_Bodies) b.m_Slot = -1;
        s_Colliders.Clear();
        s_Bodies.Clear();
        s_Pairs.Clear();
        s_NextPairs.Clear();
        s_Dirty = s_AttachDirty = true;
        s_Grid.Build(s_Boxes, 0);
    }

    /// <summary>Brings shapes and grid up to date with the transforms, when anything changed since the last time.</summary>
    public static void Sync()
    {
        bool hierarchy = World.HierarchyVersion != s_HierarchyVersion;
        // With nothing changed this costs three comparisons, so callers can sync before each read.
        // Any difference rebuilds all shapes, not just those that moved.
        if (!s_Dirty && !hierarchy && Transform.WorldVersion == s_TransformVersion) return;
        int n = s_Colliders.Count;
        if (s_Shapes.Length < n)
        {
            // Doubling keeps reallocations rare, and the maximum covers big jumps: from 64, 65
            // colliders lead to 128 slots and 300 colliders to 300.
            Array.Resize(ref s_Shapes, Math.Max(n, s_Shapes.Length * 2));
            Array.Resize(ref s_Boxes, s_Shapes.Length);
        }
        var grow = new Vector3(Physics.defaultContactOffset);
        for (int i = 0; i < n; i++)
        {
            var c = s_Colliders[i];
            // The parent search runs only if ownership may have changed; after mere movement the
            // stored body still holds.
            if (hierarchy || s_AttachDirty) c.m_Body = c.GetComponentInParent<Rigidbody>();
            var s = c.WorldShape();
            s_Shapes[i] = s;
            // The margin lets the broad phase offer solids that are close but not yet touching. It
            // affects only the boxes; the shapes keep their true size for the exact tests.
            s_Boxes[i] = new Aabb(s.Min - grow, s.Max + grow);
        }
        s_Grid.Build(s_Boxes, n);
        s_Dirty = s_AttachDirty = false;
        s_HierarchyVersion = World.HierarchyVersion;
        s_TransformVersion = Transform.WorldVersion;
    }

    // ---- the fixed step ------------------------------------------------------------------------

    public static void Step(float dt)
    {
        // Without bodies no pair can touch, so the step is needed only while old pairs still await
        // their exit.
        if (s_Bodies.Count == 0 && s_Pairs.Count == 0) return;
        foreach (var b in s_Bodies.ToArray())
            if (b.m_Slot >= 0) b.Integrate(dt, Physics.gravity);
        // The next three calls depend on this order: touches need the moved shapes, Resolve needs
        // the touches, and hooks should see bodies already pushed apart.
        Sync();
        FindTouches();
        Resolve();
        ReportContacts();
    }

    private static void FindTouches()
    {
        s_Candidates.Clear();
        s_Touches.Clear();
        if (BruteForce) AllPairs(s_Candidates, s_Colliders.Count);
        else s_Grid.FindPairs(s_Candidates);
        float offset = Physics.defaultContactOffset;
        foreach (var (a, b) in s_Candidates)
        {
            var ca = s_Colliders[a];
            var cb = s_Colliders[b];
            var ra = ca.m_Body;
            var rb = cb.m_Body;
            if (ra is null && rb is null) continue;
            // Colliders that share a body form one compound and are not tested against each other.
            if (ra is not null && ReferenceEquals(ra, rb)) continue;
            bool trigger = ca.isTrigger || cb.isTrigger;
            // Two bodies that are both not dynamic pass through each other unreported, unless one
            // of the colliders is a trigger.
            if (!trigger && !(ra?.IsDynamic ?? false) && !(rb?.IsDynamic ?? false)) continue;
            var contact = Contact3D.Between(s_Shapes[a], s_Shapes[b]);
            // Separation is negative when shapes overlap. A trigger touches at 0 or below; a solid
            // also touches across a gap smaller than the offset, which lets Resolve stop the
            // approach before they overlap.
            if (trigger ? contact.Separation > 0 : contact.Separation >= offset) continue;
            s_Touches.Add(new Touch { A = ca, B = cb, BodyA = ra, BodyB = rb, Trigger = trigger, VelocityA = ra?.velocity ?? Vector3.Zero, VelocityB = rb?.velocity ?? Vector3.Zero, Contact = contact, ShapeA = s_Shapes[a], ShapeB = s_Shapes[b] });
        }
    }

    /// <summary>
    /// Starting b after a gives each pair once and none with itself: three colliders yield (0, 1),
    /// (0, 2) and (1, 2) before the box test.
    /// </summary>
    private static void AllPairs(List<(int, int)> into, int n)
    {
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
                if (s_Boxes[a].Overlaps(s_Boxes[b])) into.Add((a, b));
    }

    /// <summary>One pass of pushing dynamic bodies out of what they ran into, and stopping their approach.</summary>
    private static void Resolve()
    {
        foreach (var t in s_Touches)
        {
            if (t.Trigger) continue;
            float ia = t.BodyA?.InverseMass ?? 0, ib = t.BodyB?.InverseMass ?? 0;
            float sum = ia + ib;
            if (sum <= 0) continue;
            var n = t.Contact.Normal;
            float depth = -t.Contact.Separation;
            // A solid touch inside the offset but without overlap needs no push, yet its approach
            // is still stopped below.
            if (depth > 0)
            {
                // The shares add up to the full depth: inverse masses 3 and 1 split 0.4 into 0.3
                // for A along the normal and 0.1 for B against it. With a bodiless partner, A
                // takes it all.
                if (ia > 0) t.BodyA!.Displace(n * (depth * ia / sum));
                if (ib > 0) t.BodyB!.Displace(-n * (depth * ib / sum));
            }
            // Read again because an earlier contact in this pass may have changed them; the values
            // stored in the touch would undo that.
            var va = t.BodyA?.velocity ?? Vector3.Zero;
            var vb = t.BodyB?.velocity ?? Vector3.Zero;
            float approach = Vector3.Dot(va - vb, n);
            // Bodies at rest along the normal, or already parting, keep their velocity; otherwise
            // the contact would act like glue.
            if (approach >= 0) continue;
            float j = -approach / sum;
            // After both updates the relative speed along n is approach + j * (ia + ib) = 0. For
            // approach -4 with inverse masses 1 and 1, j is 2 and each body takes half the change.
            if (ia > 0) t.BodyA!.SetVelocityFromSolver(va + n * (j * ia));
            if (ib > 0) t.BodyB!.SetVelocityFromSolver(vb - n * (j * ib));
        }
    }

    private static (int, int) KeyOf(Collider a, Collider b)
    {
        // Instance ids stay with the collider, unlike list positions, so last step's entry is
        // found again: ids 7 and 3 give (3, 7) in either order.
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
            // Not found means the pair is new and stays an enter. Found, it is taken out, so that
            // the loop over the remaining pairs sees only ended contacts.
            if (s_Pairs.Remove(key, out var before))
            {
                if (before.Trigger == t.Trigger) phase = PhysicsEvents.Phase.Stay;
                else s_Reports.Add(ExitOf(before));
            }
            s_NextPairs[key] = new Pair(t.A, t.B, t.Trigger);
            s_Reports.Add(new Report { Phase = phase, Touch = t, HasContact = true });
        }
        // Whatever touched in the last step and does not now has ended, also when a collider left the world.
        foreach (var gone in s_Pairs.Values) s_Reports.Add(ExitOf(gone));
        s_Pairs.Clear();
        (s_Pairs, s_NextPairs) = (s_NextPairs, s_Pairs);
        // Nothing is sent while the tables are being compared, so a hook that changes the world
        // cannot alter which reports this step sends.
        foreach (var r in s_Reports) Deliver(r);
    }

    private static Report ExitOf(Pair p)
    {
        // A collider that left the world has no body any more.
        var ba = p.A.m_Proxy >= 0 ? p.A.m_Body : null;
        var bb = p.B.m_Proxy >= 0 ? p.B.m_Body : null;
        var touch = new Touch
        {
            A = p.A,
            B = p.B,
            BodyA = ba,
            BodyB = bb,
            Trigger = p.Trigger,
            VelocityA = ba?.velocity ?? Vector3.Zero,
            VelocityB = bb?.velocity ?? Vector3.Zero,
        };
        // HasContact stays false and the contact data stays at default, so an exit carries no
        // points. Its velocities are read after Resolve, not at first touch.
        return new Report { Phase = PhysicsEvents.Phase.Exit, Touch = touch };
    }

    private static void Deliver(in Report r)
    {
        var t = r.Touch;
        var va = t.VelocityA;
        var vb = t.VelocityB;
        // The same report is told from both ends: colliders and bodies swap places, and the
        // relative velocity and the normal change sign.
        Side(r, t.A, t.BodyA, t.B, t.BodyB, vb - va, flip: false);
        Side(r, t.B, t.BodyB, t.A, t.BodyA, va - vb, flip: true);
    }

    private static void Side(in Report r, Collider self, Rigidbody? selfBody, Collider other, Rigidbody? otherBody, Vector3 relative, bool flip)
    {
        // The body's object is a second receiver only if it differs from the collider's own, so a
        // collider beside its body is not told twice.
        PhysicsEvents.Targets(self, selfBody, out var first, out var second);
        if (r.Touch.Trigger)
        {
            var hook = PhysicsEvents.TriggerHook(r.Phase, twoD: false);
            // Trigger hooks get just the other collider, so no record or points are built for
            // them.
            PhysicsEvents.Send(first, hook, other);
            if (second is not null) PhysicsEvents.Send(second, hook, other);
            return;
        }
        var chook = PhysicsEvents.CollisionHook(r.Phase, twoD: false);
        // Skips the point calculation and its allocations when neither object listens; Wants
        // answers false for a null second.
        if (!PhysicsEvents.Wants(first, chook) && !PhysicsEvents.Wants(second, chook)) return;
        var record = new Collision(other, otherBody, relative, r.HasContact ? Points(r.Touch, self, other, flip) : []);
        PhysicsEvents.Send(first, chook, record);
        if (second is not null) PhysicsEvents.Send(second, chook, record);
    }

    private static ContactPoint[] Points(in Touch t, Collider self, Collider other, bool flip)
    {
        // The contact normal points from B to A. Flipping it for B's side makes it point from the
        // other collider towards the receiver for both.
        var n = flip ? -t.Contact.Normal : t.Contact.Normal;
        float sep = t.Contact.Separation;
        s_Points.Clear();
        if (t.ShapeA.IsBox && t.ShapeB.IsBox) Contact3D.BoxBoxPoints(t.ShapeA, t.ShapeB, Physics.defaultContactOffset, s_Points);
        // Gives each contact at least one point. Two boxes can supply several, which share the
        // normal and separation of the whole contact.
        if (s_Points.Count == 0) s_Points.Add(t.Contact.Point);
        var result = new ContactPoint[s_Points.Count];
        for (int i = 0; i < result.Length; i++) result[i] = new ContactPoint(s_Points[i], n, sep, self, other);
        return result;
    }

    // ---- queries ---------------------------------------------------------------------------------

    private static bool Accepts(Collider c, int mask, bool triggers) =>
        (uint)c.gameObject.layer < 32 && (mask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    private struct ClosestRay : IGridVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;
        public int Hit;
        public float T;
        public Vector3 N;

        public void Visit(int p, ref float limit)
        {
            // The mask holds one bit per layer: a mask of 5 admits layers 0 and 2. This filter
            // runs before the costlier shape test.
            if (!Accepts(s_Colliders[p], Mask, Triggers)) return;
            if (!s_Shapes[p].Raycast(O, D, limit, 0, out float t, out var n)) return;
            // Of two hits at the same distance, the one visited first stays.
            if (Hit >= 0 && t >= T) return;
            Hit = p;
            T = t;
            N = n;
            // Shortening the limit lets later shape tests reject anything beyond the best hit so
            // far.
            limit = t;
        }
    }

    private struct AllRay : IGridVisitor
    {
        public Vector3 O, D;
        public int Mask;
        public bool Triggers;

        public readonly void Visit(int p, ref float limit)
        {
            if (!Accepts(s_Colliders[p], Mask, Triggers)) return;
            // Appends to the shared s_Hits, which the caller must empty first. The limit is left
            // alone, so a near hit does not hide those behind it.
            if (s_Shapes[p].Raycast(O, D, limit, 0, out float t, out var n)) s_Hits.Add((p, t, n));
        }
    }

    private struct OverlapVisitor : IGridVisitor
    {
        public Shape3D Probe;
        public int Mask;
        public bool Triggers;
        public List<Collider> Into;

        public readonly void Visit(int p, ref float limit)
        {
            var c = s_Colliders[p];
            if (!Accepts(c, Mask, Triggers)) return;
            // The exact test is needed because the boxes in the grid are grown and looser than the
            // shapes; a separation of 0, mere touching, counts.
            if (Contact3D.Between(Probe, s_Shapes[p]).Separation <= 0) Into.Add(c);
        }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        // Writing the test as !(maxDistance >= 0) also rejects NaN, which fails each comparison;
        // positive infinity is allowed.
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.Direction(direction, out var d) || !(maxDistance >= 0)) return false;
        Sync();
        var v = new ClosestRay { O = origin, D = d, Mask = mask, Triggers = triggers, Hit = -1 };
        if (BruteForce)
        {
            float limit = maxDistance;
            for (int p = 0; p < s_Colliders.Count; p++) v.Visit(p, ref limit);
        }
        else s_Grid.Ray(origin, d, maxDistance, ref v);
        if (v.Hit < 0) return false;
        hit = new RaycastHit(origin + d * v.T, v.N, v.T, s_Colliders[v.Hit]);
        return true;
    }

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers)
    {
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.Direction(direction, out var d) || !(maxDistance >= 0)) return [];
        Sync();
        s_Hits.Clear();
        var v = new AllRay { O = origin, D = d, Mask = mask, Triggers = triggers };
        s_Grid.Ray(origin, d, maxDistance, ref v);
        // Sorted by distance only, and List.Sort is not stable, so hits at equal distance come in
        // no fixed order.
        s_Hits.Sort(static (x, y) => x.t.CompareTo(y.t));
        var result = new RaycastHit[s_Hits.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var (p, t, n) = s_Hits[i];
            result[i] = new RaycastHit(origin + d * t, n, t, s_Colliders[p]);
        }
        s_Hits.Clear();
        return result;
    }

    /// <summary>
    /// Sweeps a sphere along the ray; the hit is the first collider it touches, with the point on that
    /// collider's surface. Colliders the sphere already overlaps at the start are not reported.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!(radius >= 0) || !float.IsFinite(radius)) return false;
        // A sphere without size is a plain ray, so this case takes the grid path and its rules.
        if (radius == 0) return Raycast(origin, direction, maxDistance, mask, triggers, out hit);
        if (!PhysicsMath.IsFinite(origin) || !PhysicsMath.Direction(direction, out var d) || !(maxDistance >= 0)) return false;
        Sync();
        int best = -1;
        // Serves as the reach of the sweep and shrinks with each nearer hit, so later box and
        // shape tests are cut shorter.
        float bestT = maxDistance;
        var bestN = Vector3.Zero;
        var grow = new Vector3(radius);
        for (int p = 0; p < s_Colliders.Count; p++)
        {
            if (!Accepts(s_Colliders[p], mask, triggers)) continue;
            var box = s_Boxes[p];
            // Cheap rejection before the shape test: the ray is tested against the box widened by
            // the radius, which stands in for sweeping the sphere. A start inside that widened box
            // is kept even if RayBox reports no hit, while a non-finite box is skipped outright.
            if (!box.IsFinite || !Shape3D.RayBox(origin, d, (box.Min + box.Max) * 0.5f, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, (box.Max - box.Min) * 0.5f + grow, bestT, out _, out _)
                && !InsideGrown(origin, box, grow))
                continue;
            // The first hit is accepted even at exactly maxDistance, where t < bestT would be
            // false.
            if (s_Shapes[p].Raycast(origin, d, bestT, radius, out float t, out var n) && (best < 0 || t < bestT))
            {
                best = p;
                bestT = t;
                bestN = n;
            }
        }
        if (best < 0) return false;
        // The sphere's centre stops at origin + d * bestT, and one radius back along the normal
        // lies the surface: from y = 5 straight down with radius 0.5 onto a floor at 0, bestT is
        // 4.5, the centre is at 0.5 and the point at 0.
        hit = new RaycastHit(origin + d * bestT - bestN * radius, bestN, bestT, s_Colliders[best]);
        return true;
    }

    private static bool InsideGrown(Vector3 p, in Aabb box, Vector3 grow) =>
        p.X >= box.Min.X - grow.X && p.X <= box.Max.X + grow.X && p.Y >= box.Min.Y - grow.Y && p.Y <= box.Max.Y + grow.Y && p.Z >= box.Min.Z - grow.Z && p.Z <= box.Max.Z + grow.Z;

    /// <summary>The colliders that touch or lie inside the sphere, in the order they were enabled.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int mask, bool triggers)
    {
        if (!PhysicsMath.IsFinite(position) || !(radius >= 0) || !float.IsFinite(radius)) return [];
        Sync();
        // Both ends coincide, so the rounded segment is a sphere; with radius 0 it is a single
        // point that goes through the same test.
        var probe = Shape3D.Rounded(position, position, radius);
        var found = new List<Collider>();
        var v = new OverlapVisitor { Probe = probe, Mask = mask, Triggers = triggers, Into = found };
        s_Grid.Overlap(new Aabb(probe.Min, probe.Max), ref v);
        found.Sort(static (x, y) => x.m_Sequence.CompareTo(y.m_Sequence));
        return [.. found];
    }
}
