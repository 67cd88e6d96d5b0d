namespace Kestrel.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object
/// compares equal to null, so code that holds a reference to it sees it gone.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextInstanceId;

    private readonly int m_InstanceId = Interlocked.Increment(ref s_NextInstanceId);
    private string m_Name = "";

    public string name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    /// <summary>True once the object has been destroyed (immediately or at the end of the frame).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True between a deferred <see cref="Destroy(EngineObject?, float)"/> and the end of the frame.</summary>
    internal bool IsDestroyPending { get; set; }

    public int GetInstanceID() => m_InstanceId;

    /// <summary>Marks the object destroyed; subclasses release what they hold in <see cref="OnObjectDestroyed"/>.</summary>
    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnObjectDestroyed();
    }

    private protected virtual void OnObjectDestroyed() { }

    /// <summary>Destroys the object at the end of the current frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys the object now: its destruction hooks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        if (go is null || go.IsDestroyed) return;
        go.transform.root.gameObject.KeepAcrossScenes = true;
    }

    /// <summary>Clones a scene object tree (or the tree of a component's object) and returns the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("The object to clone has been destroyed.", nameof(original));
        return ObjectCloner.Clone(original, parent, worldPositionStays);
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        var copy = Instantiate(original, parent, false);
        var t = copy is GameObject g ? g.transform : ((Component)(EngineObject)copy).transform;
        t.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>An object is "true" while it exists.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;
    public override int GetHashCode() => m_InstanceId;
    public override string ToString() => $"{name} ({GetType().Name})";
}
