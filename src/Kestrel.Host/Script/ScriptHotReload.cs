using System.Collections.Concurrent;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Development aid, on only in debug mode with scripts read from folders: a script file that changes
/// in a search folder is run again in the running state. A module loaded by <c>require</c> has its
/// package.loaded entry cleared and is required again (a failed reload keeps the old module); a
/// script run with <c>dofile</c> or DoFile is run again; a script not yet loaded is left alone.
/// File events arrive on a watcher thread and are handled by <see cref="Poll"/> on the main thread,
/// once a file has been quiet for <see cref="SettleMilliseconds"/> (editors write in several steps).
/// </summary>
internal sealed class ScriptHotReload : IDisposable
{
    public const int SettleMilliseconds = 150;

    private const string ReloadChunk = """
        local name = ...
        local keys = {}
        for k in pairs(package.loaded) do
          if type(k) == "string" and (k:gsub("%.", "/")) == name then keys[#keys + 1] = k end
        end
        for _, k in ipairs(keys) do
          local old = package.loaded[k]
          package.loaded[k] = nil
          local ok, err = pcall(require, k)
          if not ok then
            package.loaded[k] = old
            error(err, 0)
          end
        end
        return #keys > 0
        """;

    private readonly LuaState m_State;
    private readonly LuaLoader m_Loader;
    private readonly List<(string folder, FileSystemWatcher watcher)> m_Watchers = [];
    private readonly ConcurrentDictionary<string, long> m_Changed = new(StringComparer.Ordinal);

    public ScriptHotReload(LuaState state, LuaLoader loader)
    {
        m_State = state;
        m_Loader = loader;
        foreach (var pattern in loader.SearchPatterns)
        {
            if (!pattern.EndsWith("?.lua", StringComparison.Ordinal)) continue;
            string folder = pattern[..^"?.lua".Length];
            if (!Directory.Exists(folder)) continue;
            var watcher = new FileSystemWatcher(folder, "*.lua")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            watcher.Changed += (_, e) => Touch(e.FullPath);
            watcher.Created += (_, e) => Touch(e.FullPath);
            watcher.Renamed += (_, e) => Touch(e.FullPath);
            watcher.EnableRaisingEvents = true;
            m_Watchers.Add((Path.GetFullPath(folder), watcher));
        }
    }

    /// <summary>The folders being watched.</summary>
    public IEnumerable<string> Folders => m_Watchers.Select(w => w.folder);

    private void Touch(string path) => m_Changed[path] = Environment.TickCount64;

    /// <summary>Reloads the scripts whose files have settled since they changed (main thread).</summary>
    public void Poll()
    {
        if (m_Changed.IsEmpty || m_State.IsDisposed) return;
        long now = Environment.TickCount64;
        foreach (var (path, when) in m_Changed)
        {
            if (now - when < SettleMilliseconds) continue;
            if (!m_Changed.TryRemove(new KeyValuePair<string, long>(path, when))) continue;
            Reload(path);
        }
    }

    private void Reload(string path)
    {
        string? name = ScriptName(path);
        // A file shadowed by the same script in an earlier folder is not the one the game runs.
        if (name is null || !File.Exists(path) || !SameFile(m_Loader.FindFile(name), path)) return;
        try
        {
            if (!RunReload(name))
            {
                if (!m_Loader.HasRead(name)) return;
                foreach (var r in m_State.DoFile(name)) (r as IDisposable)?.Dispose();
            }
            Log.Info("reloaded script " + name + ".lua");
        }
        catch (LuaException e)
        {
            Log.Error($"reload of script {name}.lua failed: {e.Message}");
        }
    }

    private bool RunReload(string name)
    {
        using var reload = m_State.Load(System.Text.Encoding.UTF8.GetBytes(ReloadChunk), "=[hot reload]");
        return reload.Call(name) is [true];
    }

    private string? ScriptName(string path)
    {
        string full = Path.GetFullPath(path);
        foreach (var (folder, _) in m_Watchers)
        {
            string relative = Path.GetRelativePath(folder, full);
            if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)) continue;
            relative = relative.Replace('\\', '/');
            return relative.EndsWith(".lua", StringComparison.Ordinal) ? relative[..^4] : null;
        }
        return null;
    }

    private static bool SameFile(string? a, string b) =>
        a is not null && string.Equals(Path.GetFullPath(a), Path.GetFullPath(b), StringComparison.Ordinal);

    public void Dispose()
    {
        foreach (var (_, watcher) in m_Watchers) watcher.Dispose();
        m_Watchers.Clear();
        m_Changed.Clear();
    }
}
