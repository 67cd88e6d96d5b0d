using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>How scripts reach the managers, and two ways of calling a Lua function back with data.</summary>
public static class LuaHelper
{
    /// <summary>Full name of the battle helper component the game keeps on the "GameManager" object.</summary>
    public const string BATTLE_HELP_TYPE = "Kestrel.BattleHelp";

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
    public static Component? GetBattleHelp()
    {
        var go = GameObject.Find(ManagerName.Game);
        var type = GetType(BATTLE_HELP_TYPE);
        return go == null || type == null ? null : go.GetComponent(type);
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
