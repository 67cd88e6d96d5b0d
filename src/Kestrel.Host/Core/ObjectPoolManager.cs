using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Named pools of scene objects cloned from templates, registered as "ObjectPoolManager". Idle
/// members of every pool wait under one "ObjectPool" object beneath the manager's own object.
/// </summary>
public class ObjectPoolManager : Manager
{
    private Transform? m_PoolRootObject;
    private readonly Dictionary<string, GameObjectPool> m_GameObjectPools = new();

    /// <summary>The parent of idle pool members, created on first use (and again if it was destroyed).</summary>
    public Transform PoolRootObject
    {
        get
        {
            if (m_PoolRootObject == null)
            {
                var root = new GameObject("ObjectPool");
                root.transform.SetParent(transform);
                root.transform.localScale = System.Numerics.Vector3.One;
                root.transform.localPosition = System.Numerics.Vector3.Zero;
                m_PoolRootObject = root.transform;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>Makes a pool with <paramref name="initSize"/> idle clones, replacing any pool of that name.</summary>
    public GameObjectPool CreatePool(string poolName, int initSize, int maxSize, EngineObject template)
    {
        var pool = new GameObjectPool(poolName, template, initSize, maxSize, PoolRootObject);
        m_GameObjectPools[poolName] = pool;
        return pool;
    }

    public GameObjectPool? GetPool(string poolName) => m_GameObjectPools.GetValueOrDefault(poolName);

    /// <summary>An active object from the pool, or null (logged) when there is no such pool or it cannot produce one.</summary>
    public GameObject? Get(string poolName)
    {
        if (!m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var result = pool.NextAvailableObject();
        if (result == null)
        {
            Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
            return null;
        }
        return result;
    }

    public void Release(string poolName, GameObject go)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool))
            pool.ReturnObjectToPool(poolName, go);
        else
            Log.Warning("No pool available with name: " + poolName);
    }

    public void DestroyPool(string poolName)
    {
        if (m_GameObjectPools.TryGetValue(poolName, out var pool))
        {
            pool.Destroy();
            m_GameObjectPools.Remove(poolName);
        }
        else
        {
            Log.Warning("No pool available with name: " + poolName);
        }
    }
}
