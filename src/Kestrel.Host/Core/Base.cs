using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Base of every manager and view: a scene component that caches the facade and one reference per
/// manager, fetched from the registry on first use and again when the cached one was destroyed.
/// </summary>
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private ObjectPoolManager? m_ObjectPoolMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);
    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);
    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);
    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);
    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);
    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);
    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    private T? Cached<T>(ref T? field, string name) where T : Component
    {
        if ((EngineObject?)field == null) field = facade.GetManager<T>(name);
        return field;
    }

    /// <summary>Subscribes the view to the listed notification names.</summary>
    protected void RegisterMessage(IView view, List<string> messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, [.. messages]);
    }

    /// <summary>Unsubscribes the view from the listed names.</summary>
    protected void RemoveMessage(IView view, List<string> messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, [.. messages]);
    }
}
