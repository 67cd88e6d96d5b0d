using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// One pool of scene objects cloned from a template. Idle members are inactive and wait under the
/// pool root on a last-in-first-out stack; members handed out belong to the caller until released.
/// A pool may also just keep an asset that is not a scene object (rich text keeps emote sprites so):
/// its template is read directly and it hands out no members.
/// </summary>
public class GameObjectPool
{
    public string poolName;
    public EngineObject poolObjectPrefab;
    public Transform poolRoot;
    public int poolSize;

    /// <summary>Kept as given; pools grow without bound.</summary>
    public int maxSize;

    public Stack<GameObject> availableObjStack = new();

    public GameObjectPool(string poolName, EngineObject template, int initCount, int maxSize, Transform poolRoot)
    {
        this.poolName = poolName;
        poolObjectPrefab = template;
        this.poolRoot = poolRoot;
        poolSize = initCount;
        this.maxSize = maxSize;
        for (int i = 0; i < initCount; i++)
        {
            var clone = CloneTemplate();
            if (clone is null) break;
            AddObjectToPool(clone);
        }
    }

    /// <summary>Deactivates the object and stacks it under the pool root, keeping its local placement.</summary>
    public void AddObjectToPool(GameObject go)
    {
        if (go == null)
        {
            Log.Warning("Cannot return a destroyed object to pool: " + poolName);
            return;
        }
        go.SetActive(false);
        availableObjStack.Push(go);
        go.transform.SetParent(poolRoot, false);
    }

    /// <summary>The top idle member, activated; a fresh clone when the stack is empty or its top was destroyed; null when even that fails.</summary>
    public GameObject? NextAvailableObject()
    {
        if (availableObjStack.Count > 0)
        {
            var top = availableObjStack.Pop();
            if (top != null)
            {
                top.SetActive(true);
                return top;
            }
        }
        var clone = CloneTemplate();
        if (clone == null) return null;
        clone.SetActive(true);
        return clone;
    }

    public void ReturnObjectToPool(string pool, GameObject po)
    {
        if (poolName.Equals(pool))
            AddObjectToPool(po);
        else
            Log.Error(string.Format("Trying to add object to incorrect pool {0} ", poolName));
    }

    /// <summary>Destroys the idle members and asks the engine to unload assets nothing references any more.</summary>
    public void Destroy()
    {
        int count = availableObjStack.Count;
        for (int i = 0; i < count; i++)
        {
            var go = availableObjStack.Pop();
            if (go != null) EngineObject.Destroy(go);
        }
        availableObjStack.Clear();
        Resources.UnloadUnusedAssets();
    }

    private GameObject? CloneTemplate() =>
        poolObjectPrefab is GameObject template && template != null ? EngineObject.Instantiate(template) : null;
}
