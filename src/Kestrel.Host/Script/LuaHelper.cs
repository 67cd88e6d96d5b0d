using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>How scripts reach the managers, and two ways of calling a Lua function back with data.</summary>
public static class LuaHelper
{
    // Exported name (and alias) → class, for the host's and the engine's exported classes.
    private static readonly Lazy<Dictionary<string, Type>> s_Exported = new(() =>
    {
        var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in new[] { typeof(LuaHelper).Assembly, typeof(LuaState).Assembly })
        {
            foreach (var export in assembly.GetCustomAttributes(typeof(LuaExportAttribute), false).Cast<LuaExportAttribute>())
            {
                byName.TryAdd(export.Name ?? export.Type.Name, export.Type);
                if (export.Alias is { } alias) byName.TryAdd(alias, export.Type);
            }
        }
        return byName;
    });

    /// <summary>
    /// The class scripts know by that name ("ResourceManager", as the scripts see it), or else the host's
    /// class of that full name ("Kestrel.ResourceManager"); null when there is none.
    /// </summary>
    public static Type? GetType(string classname)
    {
        if (string.IsNullOrEmpty(classname)) return null;
        if (s_Exported.Value.TryGetValue(classname, out var exported)) return exported;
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
