namespace Kestrel.Engine;

/// <summary>A part attached to a scene object. Components without hooks (such as transforms) derive from it directly.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_GameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform transform => gameObject.transform;

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public new string name
    {
        get => m_GameObject?.name ?? base.name;
        set { if (m_GameObject is not null) m_GameObject.name = value; else base.name = value; }
    }

    internal void Attach(GameObject owner) => m_GameObject = owner;

    internal bool IsAttached => m_GameObject is not null;

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => gameObject.GetComponent(type);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called once when the owning object becomes active for the first time (at once when it already is).</summary>
    internal virtual void RunCreation() { }

    /// <summary>Called when the owning object's active-in-hierarchy state changes.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    /// <summary>Called when the component is being destroyed.</summary>
    internal virtual void RunDestruction() { }

    /// <summary>Copies the component's settings from another of its type when a tree is cloned.</summary>
    internal virtual void CopyStateFrom(Component source, ObjectCloner.ReferenceMap map) => ObjectCloner.CopySerializedFields(source, this, map);
}
