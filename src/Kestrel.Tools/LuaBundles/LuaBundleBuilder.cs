using Kestrel.Engine;
using Kestrel.Lua;
using Kestrel.Tools.Bundles;

namespace Kestrel.Tools.LuaBundles;

/// <summary>How script bundles are built.</summary>
public sealed record LuaBundleOptions
{
    /// <summary>Store stripped LuaJIT bytecode (compiled here, with its checksum after it) instead of the source.</summary>
    public bool ByteMode { get; init; }

    /// <summary>Also store each script as "name.lua.bytes", the asset a 32-bit process reads.</summary>
    public bool Include32Bit { get; init; }

    /// <summary>Zero bytes in front of every bundle file (the host skips them when it opens one).</summary>
    public int LeadingBytes { get; init; } = 10;
}

/// <summary>
/// Builds the script bundles of a script tree: one bundle per folder, "lua/lua" for the root and
/// "lua/lua_" + the lower-case folder path with "_" for the others ("Logic/" → "lua/lua_logic",
/// "a/b/" → "lua/lua_a_b"), each script stored as a text asset "name.lua64.bytes" (and
/// "name.lua.bytes" when asked). Every script is compiled first, so a syntax error fails the build
/// with its file and line before anything is written. The same tree always gives the same bytes;
/// files whose bytes did not change are not rewritten, and script bundles of folders that are gone
/// are removed from the output's "lua" folder.
/// </summary>
public sealed class LuaBundleBuilder(string scriptsDir, string outDir, LuaBundleOptions? options = null)
{
    private const string ChunkMark = "script";

    public string ScriptsDir { get; } = Path.GetFullPath(scriptsDir);
    public string OutDir { get; } = Path.GetFullPath(outDir);
    public LuaBundleOptions Options { get; } = options ?? new LuaBundleOptions();

    /// <summary>A script bundle to write: its name and its scripts (relative paths with "/").</summary>
    public sealed record Plan(string BundleName, IReadOnlyList<string> Scripts);

    /// <summary>The script bundle of a folder given relative to the script root ("" for the root).</summary>
    public static string BundleNameOf(string folder) =>
        folder.Length == 0 ? "lua/lua" : "lua/lua_" + folder.Replace('\\', '/').Trim('/').ToLowerInvariant().Replace('/', '_');

    /// <summary>The bundles the tree makes, in name order; a folder the host could not find is an error.</summary>
    public IReadOnlyList<Plan> PlanBundles()
    {
        if (!Directory.Exists(ScriptsDir)) throw new ScriptBuildException($"{ScriptsDir}: the script folder does not exist.");
        if (Options.LeadingBytes < 0) throw new ScriptBuildException($"the number of leading bytes cannot be negative ({Options.LeadingBytes}).");
        if (Options.ByteMode && Options.Include32Bit)
            throw new ScriptBuildException("bytecode for 32-bit processes cannot be made here: this LuaJIT compiles for 64-bit processes only; build 32-bit script bundles from source.");
        var byBundle = new SortedDictionary<string, (string folder, List<string> scripts)>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(ScriptsDir, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(ScriptsDir, file).Replace('\\', '/');
            if (rel.Split('/').Any(part => part.StartsWith('.'))) continue; // hidden files and folders
            int slash = rel.LastIndexOf('/');
            string folder = slash < 0 ? "" : rel[..slash];
            if (folder.Contains('.'))
                throw new ScriptBuildException($"{Path.Combine(ScriptsDir, folder)}: a script folder name cannot contain '.': the host skips script bundles whose names have one.");
            string bundle = BundleNameOf(folder);
            if (!byBundle.TryGetValue(bundle, out var entry)) byBundle[bundle] = entry = (folder, []);
            else if (entry.folder != folder)
                throw new ScriptBuildException($"the folders '{entry.folder}' and '{folder}' of {ScriptsDir} both make the script bundle {bundle}; rename one.");
            entry.scripts.Add(rel);
        }
        if (byBundle.Count == 0) throw new ScriptBuildException($"{ScriptsDir}: no .lua scripts to build.");
        return byBundle.Select(b => new Plan(b.Key, b.Value.scripts)).ToList();
    }

    /// <summary>Compiles every script, then writes the bundles; <paramref name="progress"/> hears (done, total, script or bundle).
    /// Returns the bundle files written.</summary>
    public IReadOnlyList<string> Build(Action<int, int, string>? progress = null)
    {
        var plans = PlanBundles();
        int total = plans.Sum(p => p.Scripts.Count) + plans.Count, done = 0;
        var bundles = new List<(string name, byte[] bytes)>();
        using (var compiler = new LuaState(new LuaStateOptions { OpenStandardModules = false }))
        using (var dump = compiler.GetFunction("string.dump", logMissing: false) ?? throw new InvalidOperationException("LuaJIT has no string.dump."))
        {
            foreach (var plan in plans)
            {
                var assets = new List<(string name, AssetKind kind, byte[] payload, int parent, string meta)>();
                foreach (var rel in plan.Scripts)
                {
                    progress?.Invoke(done++, total, rel);
                    byte[] payload = Compile(compiler, dump, rel);
                    string baseName = Path.GetFileName(rel);
                    assets.Add((baseName + "64.bytes", AssetKind.Text, payload, -1, ""));
                    if (Options.Include32Bit) assets.Add((baseName + ".bytes", AssetKind.Text, payload, -1, ""));
                }
                assets.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
                bundles.Add((plan.BundleName, BundleFormat.Write(plan.BundleName, [], assets)));
            }
        }
        var written = new List<string>();
        foreach (var (name, bytes) in bundles)
        {
            progress?.Invoke(done++, total, name);
            written.Add(BundleBuilder.WriteBundleFile(OutDir, name, bytes, Options.LeadingBytes));
        }
        RemoveStaleBundles(written);
        progress?.Invoke(total, total, "");
        return written;
    }

    /// <summary>The stored bytes of one script: its source (without a byte-order mark, which LuaJIT would refuse)
    /// or its stripped bytecode. A syntax error names the file and line.</summary>
    private byte[] Compile(LuaState compiler, LuaFunction dump, string rel)
    {
        string path = Path.Combine(ScriptsDir, rel.Replace('/', Path.DirectorySeparatorChar));
        byte[] source = File.ReadAllBytes(path);
        if (source.AsSpan().StartsWith("\uFEFF"u8)) source = source[3..];
        LuaFunction chunk;
        try
        {
            // A short chunk name, because LuaJIT shortens long ones in its messages; the full path goes in front.
            chunk = compiler.Load(source, "=" + ChunkMark);
        }
        catch (LuaException e)
        {
            string where = e.Message.StartsWith(ChunkMark + ":", StringComparison.Ordinal) ? e.Message[ChunkMark.Length..] : ": " + e.Message;
            throw new ScriptBuildException(path + where, e);
        }
        using (chunk)
        {
            // string.dump seals what it writes: the checksum after the bytecode lets the host refuse a chunk
            // damaged on disk before LuaJIT runs it.
            return Options.ByteMode ? dump.Invoke<LuaFunction, bool, byte[]>(chunk, true) : source;
        }
    }

    private void RemoveStaleBundles(List<string> written)
    {
        string luaDir = Path.Combine(OutDir, "lua");
        if (!Directory.Exists(luaDir)) return;
        var keep = new HashSet<string>(written.Select(Path.GetFullPath), StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(luaDir))
        {
            string name = Path.GetFileName(file);
            bool scriptBundle = (name == "lua" || name.StartsWith("lua_", StringComparison.Ordinal)) && !name.Contains('.');
            if (scriptBundle && !keep.Contains(Path.GetFullPath(file))) File.Delete(file);
        }
    }
}
