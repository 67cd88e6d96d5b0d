using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>How scripts reach the managers, and two ways of calling a Lua function back with data.</summary>
public static class LuaHelper
{
    /// <summary>The host's class of that full name ("Kestrel.ResourceManager"), or null.</summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        return typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);
    }

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    public static ObjectPoolManager? GetPoolManager() => AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool);

    public static GameManager? GetGameManager() => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    /// <summary>The battle helper component on the scene object "GameManager", or null.</summary>
    public static BattleHelp? GetBattleHelp()
    {
        var go = GameObject.Find(ManagerName.Game);
        return go == null ? null : go.GetComponent<BattleHelp>();
    }

    /// <summary>Calls <paramref name="func"/> with the bytes as one Lua string, unless it is null.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        if (func == null) return;
        Release(func.Call(data ?? []));
    }

    /// <summary>Calls <paramref name="func"/> with the text, unless it is null.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        if (func == null) return;
        Release(func.Call(data));
    }

    private static void Release(object?[] results)
    {
        foreach (var r in results) (r as IDisposable)?.Dispose();
    }
}
