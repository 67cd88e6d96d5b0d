using System.Collections.Concurrent;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Development aid, on only in debug mode with scripts read from folders: a script file that changes
/// in a search folder (for a built game, "Kestrel/Lua/" of the application data folder, where
/// `kestrel run --watch` writes each rebuilt script as a loose file) is run again in the running state.
/// A module loaded by <c>require</c> is required again and its new functions and values go into the table
/// the game already holds (what the game added to it at run time stays), so forms' controllers and other
/// holders see the new code; a failed
/// reload (a syntax error) keeps the old module and goes on the error panel. A script run with
/// <c>dofile</c> or DoFile is run again; a script not yet loaded is left alone. After the scripts of a
/// change are in, <c>Game.OnReload(name, ...)</c> is called when the game has it, and listeners of
/// <see cref="Reloaded"/> (the open forms, re-opened from their templates) follow.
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
          local ok, new = xpcall(require, debug.traceback, k)
          if not ok then
            package.loaded[k] = old
            error(new, 0)
          end
          -- Whoever holds the old table (a form's controller, another module) gets the new code and values;
          -- what the game added to it while running stays.
          if type(old) == "table" and type(new) == "table" and old ~= new then
            for key, value in pairs(new) do old[key] = value end
            local mt = getmetatable(new)
            if mt ~= nil then setmetatable(old, mt) end
            package.loaded[k] = old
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

    /// <summary>After the scripts of one change are reloaded, with their names; <c>failed</c> tells whether one of them did not load.</summary>
    public event Action<IReadOnlyList<string>, bool>? Reloaded;

    /// <summary>Reloads the scripts whose files have settled since they changed (main thread).</summary>
    public void Poll()
    {
        if (m_Changed.IsEmpty || m_State.IsDisposed) return;
        long now = Environment.TickCount64;
        var done = new List<string>();
        bool failed = false;
        foreach (var (path, when) in m_Changed)
        {
            if (now - when < SettleMilliseconds) continue;
            if (!m_Changed.TryRemove(new KeyValuePair<string, long>(path, when))) continue;
            var (name, broken) = Reload(path);
            if (name != null) done.Add(name);
            failed |= broken;
        }
        if (done.Count == 0 && !failed) return;
        if (done.Count > 0) CallReloadHook(done);
        Reloaded?.Invoke(done, failed);
    }

    /// <summary>The script's name when it was run again (null when it was left alone), and whether it failed to load.</summary>
    private (string? name, bool failed) Reload(string path)
    {
        string? name = ScriptName(path);
        // A file shadowed by the same script in an earlier folder is not the one the game runs.
        if (name is null || !File.Exists(path) || !SameFile(m_Loader.FindFile(name), path)) return (null, false);
        try
        {
            if (!RunReload(name))
            {
                if (!m_Loader.HasRead(name)) return (null, false);
                foreach (var r in m_State.DoFile(name)) (r as IDisposable)?.Dispose();
            }
            Log.Info("reloaded script " + name + ".lua");
            return (name, false);
        }
        catch (LuaException e)
        {
            // The old code keeps running; the error goes on the panel with its position. A script that does
            // not compile has its position in the message, and no traceback worth showing.
            bool compile = e.Message.StartsWith("error loading module", StringComparison.Ordinal);
            string message = compile ? e.Message.Split("\nstack traceback:")[0] : e.Message;
            ScriptErrors.Report($"reload of script {name}.lua failed", message, compile ? "" : e.LuaStackTrace);
            return (null, true);
        }
    }

    /// <summary>The game's own step after a reload, when it has one: <c>Game.OnReload(name, ...)</c>.</summary>
    private void CallReloadHook(List<string> names)
    {
        try
        {
            using var hook = m_State.GetFunction("Game.OnReload", logMissing: false);
            if (hook is null) return;
            foreach (var r in hook.Call([.. names])) (r as IDisposable)?.Dispose();
        }
        catch (LuaException e)
        {
            ScriptErrors.Report("Game.OnReload", e);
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
