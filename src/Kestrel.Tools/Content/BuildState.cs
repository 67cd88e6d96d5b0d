using System.Security.Cryptography;
using System.Text.Json;

namespace Kestrel.Tools.Content;

/// <summary>
/// What the last successful content build read and wrote, kept in the built folder, so that a build with
/// nothing changed stops after looking at the files: each input is compared by size and time stamp, and
/// only when those differ by its hash; each output must still have the size and time stamp the build left.
/// A file written in the same moment as the state is hashed anyway, since a time stamp cannot tell two
/// writes within its resolution apart. The state names the tool's assemblies, so a new tool builds anew.
/// </summary>
public sealed class BuildState
{
    public const string FileName = ".kestrel-build-state.json";

    /// <summary>The folders and files of a game's source tree that a content build reads.</summary>
    private static readonly string[] InputRoots = ["kestrel.json", "Scenes", "Resources", "StreamingAssets", "Bundles", "Lua", "Proto", VideoRecipes.SourceFolder];

    public sealed record Stamp(long Size, long Ticks, string? Hash = null);

    public string Tool { get; init; } = "";
    public long WrittenTicks { get; init; }
    public Dictionary<string, Stamp> Inputs { get; init; } = [];
    public Dictionary<string, Stamp> Outputs { get; init; } = [];
    public List<string> Listed { get; init; } = [];

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = false };

    /// <summary>The tool's own build: a different tool may write different bytes.</summary>
    public static string ToolIdentity { get; } = string.Join(",", new[] { typeof(BuildState), typeof(Kestrel.AppConst), typeof(Kestrel.Engine.GameObject), typeof(Kestrel.Lua.LuaState) }
        .Select(t => t.Assembly.ManifestModule.ModuleVersionId.ToString("N")));

    public static BuildState? Load(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            var state = JsonSerializer.Deserialize<BuildState>(File.ReadAllBytes(path), s_Json);
            return state?.Tool == ToolIdentity ? state : null;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            return null; // a broken state only means a full build
        }
    }

    /// <summary>Every input file of the source tree (relative, "/"), with its size and time stamp; no hashes yet.</summary>
    public static Dictionary<string, Stamp> ScanInputs(string sourceDir, string outDir)
    {
        var inputs = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        foreach (var root in InputRoots)
        {
            var path = Path.Combine(sourceDir, root);
            if (File.Exists(path)) Add(path);
            else if (Directory.Exists(path))
                foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories))
                    if (!IsInside(file, outDir)) Add(file);
        }
        return inputs;

        void Add(string file)
        {
            var info = new FileInfo(file);
            inputs[Path.GetRelativePath(sourceDir, file).Replace('\\', '/')] = new Stamp(info.Length, info.LastWriteTimeUtc.Ticks);
        }
    }

    private static bool IsInside(string file, string dir) => file.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Whether the last build's outputs stand for <paramref name="inputs"/>; fills in the hashes it had to compute.</summary>
    public bool UpToDate(string sourceDir, string outDir, Dictionary<string, Stamp> inputs)
    {
        if (inputs.Count != Inputs.Count) return false;
        foreach (var (rel, output) in Outputs)
        {
            var info = new FileInfo(Path.Combine(outDir, rel));
            if (!info.Exists || info.Length != output.Size || info.LastWriteTimeUtc.Ticks != output.Ticks) return false;
        }
        // Two seconds covers the coarsest time stamps of common file systems.
        long racy = WrittenTicks - TimeSpan.TicksPerSecond * 2;
        foreach (var (rel, now) in inputs)
        {
            if (!Inputs.TryGetValue(rel, out var before) || before.Size != now.Size) return false;
            if (before.Ticks == now.Ticks && now.Ticks < racy)
            {
                inputs[rel] = before;
                continue;
            }
            var hash = Hash(Path.Combine(sourceDir, rel));
            if (hash != before.Hash) return false;
            inputs[rel] = now with { Hash = hash };
        }
        return true;
    }

    /// <summary>Writes the state of a build that has just succeeded.</summary>
    public static void Save(string sourceDir, string outDir, Dictionary<string, Stamp> inputs, IReadOnlyList<string> listed)
    {
        foreach (var rel in inputs.Keys.ToList())
        {
            var stamp = inputs[rel];
            var info = new FileInfo(Path.Combine(sourceDir, rel));
            // A file that changed while the build ran gets no hash: the next build sees it as changed.
            if (!info.Exists || info.Length != stamp.Size || info.LastWriteTimeUtc.Ticks != stamp.Ticks) inputs[rel] = stamp with { Hash = "" };
            else if (stamp.Hash is null) inputs[rel] = stamp with { Hash = Hash(info.FullName) };
        }
        var outputs = new Dictionary<string, Stamp>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(outDir, file).Replace('\\', '/');
            if (rel == FileName) continue;
            var info = new FileInfo(file);
            outputs[rel] = new Stamp(info.Length, info.LastWriteTimeUtc.Ticks);
        }
        var state = new BuildState { Tool = ToolIdentity, WrittenTicks = DateTime.UtcNow.Ticks, Inputs = inputs, Outputs = outputs, Listed = [.. listed] };
        Kestrel.Engine.AtomicFile.Write(Path.Combine(outDir, FileName), JsonSerializer.SerializeToUtf8Bytes(state, s_Json));
    }

    /// <summary>Forgets the state, so the next build is a full one (a build that failed part way).</summary>
    public static void Forget(string outDir)
    {
        var path = Path.Combine(outDir, FileName);
        if (File.Exists(path)) File.Delete(path);
    }

    private static string Hash(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexString(SHA256.HashData(stream));
    }
}
