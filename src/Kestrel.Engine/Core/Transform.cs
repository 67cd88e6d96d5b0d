/*
 * Stores local placement and derives world placement from it on demand. Setters write the local
 * fields and call SetWorldDirty, which marks the subtree; the next read of a world value runs
 * UpdateWorld, which brings the ancestors up to date first. A clean transform therefore has only
 * clean ancestors, and SetWorldDirty relies on that to stop early. Hierarchy links are kept on
 * both sides, in m_Parent and the parent's m_Children, while World lists the root objects of
 * scenes, so a method that moves a transform must update both ends and call World.BumpHierarchy.
 */
using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the object's place in
/// the hierarchy. Every scene object has exactly one.
/// </summary>
public class Transform : Component, IEnumerable<Transform>
{
    private Transform? m_Parent;
    private readonly List<Transform> m_Children = [];
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Matrix4x4 m_LocalToWorld = Matrix4x4.Identity;
    private Quaternion m_WorldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so that the first read computes the matrix. While it is true, m_LocalToWorld and
    /// m_WorldRotation are stale and must be read through UpdateWorld.
    /// </summary>
    private bool m_WorldDirty = true;

    /// <summary>Changes whenever a transform's world placement changes (physics rebuilds its view of the colliders then).</summary>
    internal static int WorldVersion { get; private set; }

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    internal IReadOnlyList<Transform> Children => m_Children;

    public Transform GetChild(int index) => m_Children[index];

    /// <summary>
    /// Enumerates a snapshot, so a loop body may reparent or destroy children without breaking the
    /// enumeration.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => m_Children.ToList().GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public Vector3 localPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; SetWorldDirty(); }
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        // Keeps the stored rotation at unit length, so repeated products do not drift and distort
        // the matrix built from it.
        set { m_LocalRotation = Quaternion.Normalize(value); SetWorldDirty(); }
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; SetWorldDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(m_LocalRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = m_Parent is null ? value : Vector3.Transform(value, m_Parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get { UpdateWorld(); return m_WorldRotation; }
        // World rotation is parent * local, so the local part is recovered by multiplying with the
        // parent's inverse on the left.
        set => localRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any shear that rotated non-uniform parents introduce.</summary>
    public Vector3 lossyScale => m_Parent is null ? m_LocalScale : m_Parent.lossyScale * m_LocalScale;

    /// <summary>
    /// The axes use rotation only, so they keep unit length whatever the scale.
    /// </summary>
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Matrix4x4 localToWorldMatrix
    {
        get { UpdateWorld(); return m_LocalToWorld; }
    }

    /// <summary>
    /// A matrix with no inverse, for example after a scale of 0 on one axis, gives the identity.
    /// InverseTransformPoint then returns its input, and a child's position setter stores the world
    /// value as the local one.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix =>
        Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>
    /// Points take scale, rotation and translation, directions rotation only, and vectors scale and
    /// rotation. With position (10,0,0), scale 2 and no rotation, the input (1,0,0) becomes
    /// (12,0,0), (1,0,0) and (2,0,0) respectively.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    /// <summary>
    /// A self-relative delta is turned by the world rotation but not scaled, so a delta of length 3
    /// moves the object 3 world units at any scale.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToSelf = true) =>
        position += relativeToSelf ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulers, bool relativeToSelf = true)
    {
        var q = MathUtil.Euler(eulers);
        // The right-hand factor applies first, so q on the right turns about the object's own
        // axes, and q on the left, in the other branch, about the world axes.
        if (relativeToSelf) localRotation = m_LocalRotation * q;
        else rotation = q * rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target closer than about 1e-6 units gives no usable direction, so the rotation is left
        // alone.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = LookRotation(dir, worldUp);
    }

    /// <summary>The rotation whose forward (+Z) axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The direction must not be zero, since normalizing it would give NaN; LookAt returns
        // before calling in that case.
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // When up is parallel to forward their cross product vanishes, so the X axis stands in.
        // Looking along +Y with up +Y, for example, gives +Z as the right axis.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // The rows are the images of the X, Y and Z axes, as row-vector matrices require. Forward
        // +Z with up +Y gives the identity.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public bool IsChildOf(Transform? other)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent depends on
        // that to refuse parenting a transform to itself.
        for (var t = this; t is not null; t = t.m_Parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash path of child names ("a/b/c"), inactive objects included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.m_Children)
            {
                // The first child with the name wins and there is no backtracking: if two children
                // are called "a", only the first is searched for the rest of the path.
                if (c.name == part) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (ReferenceEquals(newParent, m_Parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent.name}'.");
        if (newParent is not null && newParent.IsDestroyed)
            throw new InvalidOperationException($"Cannot parent '{name}' under a destroyed object.");
        if (gameObject.IsAsset || (newParent is not null && newParent.gameObject.IsAsset))
            throw new InvalidOperationException($"Template objects cannot be moved in or out of their tree ('{name}').");

        // World values and activity depend on the old parent chain, so they are taken before the
        // links change. Reading position also leaves this transform clean, which lets the later
        // SetWorldDirty walk the subtree.
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;

        var oldParent = m_Parent;
        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else World.RemoveRoot(gameObject);

        m_Parent = newParent;
        if (newParent is not null) newParent.m_Children.Add(this);
        else World.AddRoot(gameObject);

        if (worldPositionStays)
        {
            // The fields are written directly so that one SetWorldDirty covers all three. Moving
            // from world (5,0,0) with scale 1 under an unrotated parent at (2,0,0) with scale 2
            // gives local position (1.5,0,0) and local scale 0.5.
            m_LocalPosition = newParent is null ? worldPos : Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
            m_LocalRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            var ps = newParent?.lossyScale ?? Vector3.One;
            m_LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SetWorldDirty();
        World.BumpHierarchy();
        OnParentChanged();
        // Components hear of the move only if it changed their effective activity, for example
        // when an active object goes under an inactive parent.
        if (gameObject.activeInHierarchy != wasActive)
            gameObject.PropagateActive(!wasActive);
        oldParent?.OnChildrenChanged();
        newParent?.OnChildrenChanged();
    }

    /// <summary>
    /// A parent scale of 0 cannot be divided out, so the world value is kept: Div(3, 0) is 3.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Hierarchy parents attach a new child object's transform here; no world position is kept.</summary>
    internal void AttachInitialParent(Transform? p, bool inWorld)
    {
        m_Parent = p;
        // A template root is added to neither a parent nor the World list, which keeps it out of
        // every scene. No dirty walk is needed because a new transform starts dirty.
        if (p is not null) p.m_Children.Add(this);
        else if (inWorld) World.AddRoot(gameObject);
        World.BumpHierarchy();
        p?.OnChildrenChanged();
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy when an object's transform kind changes.</summary>
    internal void TakeHierarchyFrom(Transform old)
    {
        m_Parent = old.m_Parent;
        // Reusing the old slot preserves sibling order. A root needs no such step, because World
        // lists game objects and the object itself stays the same.
        if (m_Parent is not null)
            m_Parent.m_Children[m_Parent.m_Children.IndexOf(old)] = this;
        foreach (var c in old.m_Children)
        {
            c.m_Parent = this;
            m_Children.Add(c);
        }
        old.m_Children.Clear();
        old.m_Parent = null;
        m_LocalPosition = old.m_LocalPosition;
        m_LocalRotation = old.m_LocalRotation;
        m_LocalScale = old.m_LocalScale;
        // A new transform starts dirty, which would make SetWorldDirty return at once and leave
        // the adopted children with stale matrices.
        m_WorldDirty = false;
        SetWorldDirty();
        World.BumpHierarchy();
    }

    internal void DetachForDestroy()
    {
        var oldParent = m_Parent;
        if (m_Parent is not null) m_Parent.m_Children.Remove(this);
        else World.RemoveRoot(gameObject);
        World.BumpHierarchy();
        // A parent that is itself already destroyed is not told about the loss of its child.
        if (oldParent is { IsDestroyed: false }) oldParent.OnChildrenChanged();
    }

    public int GetSiblingIndex() => m_Parent is null ? World.RootIndex(gameObject) : m_Parent.m_Children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null)
        {
            World.MoveRoot(gameObject, index);
        }
        else
        {
            var list = m_Parent.m_Children;
            list.Remove(this);
            // The index counts positions after the removal, so moving A to 2 in A, B, C gives B,
            // C, A. Clamping lets SetAsLastSibling pass int.MaxValue.
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        World.BumpHierarchy();
        OnSiblingOrderChanged();
        m_Parent?.OnChildrenChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Iterates over a copy, because SetParent removes each child from m_Children.
        foreach (var c in m_Children.ToList()) c.SetParent(null, true);
    }

    /// <summary>Raised on this transform after its parent changed.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Raised on this transform after a child was added, removed or moved among its siblings.</summary>
    protected virtual void OnChildrenChanged() { }

    /// <summary>Raised on this transform after its place among its siblings changed.</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Raised when the world placement of this transform may have changed.</summary>
    protected virtual void OnWorldChanged() { }

    private void SetWorldDirty()
    {
        // If this transform is dirty its descendants are too, so the walk can stop. Several writes
        // between two reads thus raise WorldVersion and OnWorldChanged only once.
        if (m_WorldDirty) return;
        m_WorldDirty = true;
        WorldVersion++;
        OnWorldChanged();
        foreach (var c in m_Children) c.SetWorldDirty();
    }

    private void UpdateWorld()
    {
        if (!m_WorldDirty) return;
        // Row vectors apply the leftmost matrix first: scale, then rotation, then translation.
        // With scale 2 and position (1,0,0), the local point (1,0,0) lands at (3,0,0).
        var local = Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);
        if (m_Parent is null)
        {
            m_LocalToWorld = local;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            m_LocalToWorld = local * m_Parent.localToWorldMatrix;
            // Quaternion products apply the right factor first, so the order is the reverse of the
            // matrix product above.
            m_WorldRotation = Quaternion.Normalize(m_Parent.rotation * m_LocalRotation);
        }
        m_WorldDirty = false;
    }

    /// <summary>
    /// The local fields are private and unmarked, so SerializedFields does not list them and they
    /// are copied here. Parent and children are left alone, since the cloner has already linked the
    /// copies.
    /// </summary>
    internal override void CopyStateFrom(Component source, ObjectCloner.ReferenceMap map)
    {
        var s = (Transform)source;
        m_LocalPosition = s.m_LocalPosition;
        m_LocalRotation = s.m_LocalRotation;
        m_LocalScale = s.m_LocalScale;
        SetWorldDirty();
        base.CopyStateFrom(source, map);
    }

    /// <summary>Sets the local placement from a scene file without raising change work per field.</summary>
    internal void SetLocal(Vector3 pos, Quaternion rot, Vector3 scale)
    {
        m_LocalPosition = pos;
        // Stored as given, unlike in the localRotation setter, so callers need to pass a unit
        // quaternion.
        m_LocalRotation = rot;
        m_LocalScale = scale;
        m_WorldDirty = false; // force the walk so children learn of the change
        SetWorldDirty();
    }
}
