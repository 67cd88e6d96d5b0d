namespace Kestrel.Engine;

/// <summary>A scene object: a named node of the hierarchy that carries a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> m_Components = [];
    private Transform m_Transform;
    private bool m_ActiveSelf = true;
    private readonly bool m_IsAssetRoot;
    private string m_Tag = "Untagged";

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, null) { }

    /// <summary>Creates an object whose transform is of the given kind (a rectangle transform for UI objects).</summary>
    public GameObject(string name, Type? transformType, Transform? parent = null)
        : this(name, transformType, parent, activeSelf: true, asAsset: false) { }

    /// <summary>
    /// Creates an object. An asset object (the root of a template, and everything under it) is outside
    /// every scene: it is never active, found or drawn, and serves only as the source of clones.
    /// </summary>
    internal GameObject(string name, Type? transformType, Transform? parent, bool activeSelf, bool asAsset)
    {
        this.name = name;
        m_ActiveSelf = activeSelf;
        if (parent is not null && parent.gameObject.IsAsset != asAsset)
            throw new InvalidOperationException("Scene objects and template objects cannot be mixed in one tree.");
        m_IsAssetRoot = asAsset && parent is null;
        transformType ??= typeof(Transform);
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException($"{transformType.Name} is not a transform type.", nameof(transformType));
        m_Transform = (Transform)ComponentFactory.Create(transformType);
        m_Transform.Attach(this);
        m_Components.Add(m_Transform);
        m_Transform.AttachInitialParent(parent, inWorld: !asAsset);
    }

    public Transform transform => m_Transform;

    public int layer { get; set; }

    public string tag
    {
        get => m_Tag;
        set => m_Tag = value ?? "Untagged";
    }

    public bool CompareTag(string t) => m_Tag == t;

    /// <summary>True when the object survives scene loads (set on its root).</summary>
    public bool KeepAcrossScenes { get; internal set; }

    private WeakReference<GameObject>? m_Template;

    /// <summary>
    /// The asset template this object was instantiated from (directly or through copies of copies), while
    /// that template lives; null for objects made otherwise. Development tools re-open a form from it.
    /// </summary>
    public GameObject? template
    {
        get => m_Template is { } w && w.TryGetTarget(out var t) && t != null ? t : null;
        internal set => m_Template = value is null ? null : new WeakReference<GameObject>(value);
    }

    public bool activeSelf => m_ActiveSelf;

    /// <summary>True for objects of a template tree, which live outside every scene.</summary>
    public bool IsAsset => m_Transform.root.gameObject.m_IsAssetRoot;

    public bool activeInHierarchy
    {
        get
        {
            var t = m_Transform;
            while (true)
            {
                var go = t.gameObject;
                if (!go.m_ActiveSelf) return false;
                if (t.parent is null) return !go.m_IsAssetRoot && !IsDestroyed;
                t = t.parent;
            }
        }
    }

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || IsDestroyed) return;
        bool parentActive = m_Transform.parent?.gameObject.activeInHierarchy ?? true;
        m_ActiveSelf = value;
        World.BumpHierarchy();
        if (parentActive) PropagateActive(value);
    }

    /// <summary>Tells every component in this subtree that its active-in-hierarchy state became <paramref name="active"/>.</summary>
    internal void PropagateActive(bool active)
    {
        foreach (var c in m_Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.OnHierarchyActiveChanged(active);
            if (IsDestroyed) return;
        }
        // Children that are inactive themselves see no change.
        foreach (var child in m_Transform.Children.ToArray())
            if (child.gameObject.m_ActiveSelf) child.gameObject.PropagateActive(active);
    }

    /// <summary>
    /// Runs the creation hooks of every component of this tree that is active in the hierarchy, in
    /// hierarchy order; inactive parts get theirs when they are first activated. The scene reader and
    /// the cloner call it once a whole tree is built and set.
    /// </summary>
    internal void AwakeTree()
    {
        if (IsDestroyed || !activeInHierarchy) return;
        foreach (var c in m_Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.RunCreation();
            if (IsDestroyed || !activeInHierarchy) return;
        }
        foreach (var child in m_Transform.Children.ToArray())
            child.gameObject.AwakeTree();
    }

    /// <summary>Replaces the transform with one of another kind, keeping the hierarchy and local placement.</summary>
    internal void ReplaceTransform(Transform replacement)
    {
        var old = m_Transform;
        replacement.Attach(this);
        replacement.TakeHierarchyFrom(old);
        m_Components[0] = replacement;
        m_Transform = replacement;
        old.MarkDestroyed();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object '{name}'.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(m_Transform)) return m_Transform;
            var t = (Transform)ComponentFactory.Create(type);
            ReplaceTransform(t);
            return t;
        }
        var c = ComponentFactory.Create(type);
        c.Attach(this);
        m_Components.Add(c);
        if (activeInHierarchy) c.RunCreation();
        return c;
    }

    /// <summary>Adds a component without running its creation hook; the cloner and scene reader call it when all fields are set.</summary>
    internal Component AddComponentDeferred(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type)) return AddComponent(type);
        var c = ComponentFactory.Create(type);
        c.Attach(this);
        m_Components.Add(c);
        return c;
    }

    internal IReadOnlyList<Component> Components => m_Components;

    internal void RemoveComponent(Component c) => m_Components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return [.. list];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in m_Transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return [.. list];

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.m_Components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.m_Transform.Children)
                Collect(child.gameObject, into, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = m_Transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Finds an active object by name, or by a slash path ("Canvas/Panel/Button") whose first name is a
    /// root object (a leading "/" is allowed).
    /// </summary>
    public static GameObject? Find(string name) => World.Find(name);

    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    private protected override void OnObjectDestroyed() { }
}
