using Kestrel.Engine;
using Kestrel.Tools.Bundles;
using Kestrel.Tools.LuaBundles;

namespace Kestrel.Tools.Content;

/// <summary>
/// Builds a game's application data folder from its source tree: the host settings file, the scene
/// files and the built-in resources ("Resources", read by path at run time) are copied; the shipped
/// content goes under "StreamingAssets": the files of the source's own "StreamingAssets" as they are
/// (host texts, launch image, game configuration, videos, which are probed first), the videos made by
/// the ffmpeg recipes of "Videos" (see <see cref="VideoRecipes"/>), and the asset
/// bundles of "Bundles" (plus the bundle "proto" of the descriptor sets compiled from "Proto/*.proto",
/// see <see cref="ProtoCompiler"/>) with their manifest (after the leading bytes the loader skips) and the pack
/// "res.tpk" of the same bundles. The game's scripts ("Lua" in the source tree) become script bundles
/// in "StreamingAssets/lua" (read after the leading bytes when packs are off) and the pack
/// "StreamingAssets/lua.tpk" of the same bundles (read in place when packs are on), and are copied
/// loose to "Kestrel/Lua", the folder debug mode reads them from. Last come the data version file
/// "version" and the file list "files.txt" of what first-run extraction copies into the data folder
/// (see <see cref="ShippedListWriter"/>).
/// </summary>
public sealed class ContentBuilder(string sourceDir, string outDir)
{
    public string SourceDir { get; } = Path.GetFullPath(sourceDir);
    public string OutDir { get; } = Path.GetFullPath(outDir);
    public string StreamingAssetsDir => Path.Combine(OutDir, AppConst.AssetDir);

    public const string IconFile = "icon.png";

    /// <summary>Store the scripts as stripped LuaJIT bytecode instead of their source (a player's build).</summary>
    public bool ScriptsAsBytecode { get; init; }

    /// <summary>Hears (stage, done, total, item) while bundles and scripts are built, for a progress display.</summary>
    public Action<string, int, int, string>? Progress { get; init; }

    private Action<int, int, string>? Stage(string name) => Progress is null ? null : (done, total, item) => Progress(name, done, total, item);

    public void Build(TextWriter log)
    {
        if (!Directory.Exists(SourceDir)) throw new ContentBuildException($"{SourceDir}: the game's source folder does not exist.");
        var settings = Path.Combine(SourceDir, HostSettings.FileName);
        if (!File.Exists(settings)) throw new ContentBuildException($"{settings}: the game's source folder has no {HostSettings.FileName}.");
        try
        {
            HostSettings.Load(settings);
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
        var inputs = BuildState.ScanInputs(SourceDir, OutDir);
        if (BuildState.Load(OutDir) is { } previous && previous.UpToDate(SourceDir, OutDir, inputs))
        {
            ListedFiles = previous.Listed;
            log.WriteLine($"content up to date: {OutDir} (nothing changed since the last build)");
            return;
        }
        BuildState.Forget(OutDir);
        var game = HostSettings.Load(settings);
        // Checked before anything is written: with packs on the file list is encrypted with this key.
        if (game.EnablePakFile && System.Text.Encoding.UTF8.GetByteCount(game.AesCommonKeyText) is not (16 or 24 or 32))
            throw new ContentBuildException($"{settings}: with \"EnablePakFile\" the file list is encrypted, and the four \"AesCommonKey\" pieces must make a key of 16, 24 or 32 bytes.");
        var problems = Checks.ContentChecks.Run(SourceDir);
        if (problems.Count > 0)
            throw new ContentBuildException(string.Join("\nerror: ", problems)
                + $"\n{problems.Count} problem{(problems.Count == 1 ? "" : "s")} found; nothing was built. Fix them and build again.");
        CheckShippedVideos(Path.Combine(SourceDir, AppConst.AssetDir), log);
        Directory.CreateDirectory(OutDir);
        Directory.CreateDirectory(StreamingAssetsDir);
        CopyFile(settings, Path.Combine(OutDir, HostSettings.FileName));
        // The window's icon, beside the settings; the executable shows it.
        if (File.Exists(Path.Combine(SourceDir, IconFile))) CopyFile(Path.Combine(SourceDir, IconFile), Path.Combine(OutDir, IconFile));
        CopyTree(Path.Combine(SourceDir, "Scenes"), Path.Combine(OutDir, "Scenes"));
        CopyTree(Path.Combine(SourceDir, "Resources"), Path.Combine(OutDir, "Resources"));
        CopyTree(Path.Combine(SourceDir, AppConst.AssetDir), StreamingAssetsDir);
        VideoRecipes.Make(SourceDir, StreamingAssetsDir, log);
        var loose = new List<string>();
        var packs = new List<string>();
        BuildBundles(game, loose, packs, log);
        BuildScripts(game, loose, packs, log);
        ListedFiles = new ShippedListWriter(StreamingAssetsDir, game).Write(loose, packs);
        log.WriteLine($"file list written: {ListedFiles.Count} files in {Path.Combine(StreamingAssetsDir, ShippedFileList.DefaultName)}"
            + (game.EnablePakFile ? " (encrypted)" : ""));
        BuildState.Save(SourceDir, OutDir, inputs, ListedFiles);
        log.WriteLine($"content built: {OutDir} (version {game.Version})");
    }

    /// <summary>
    /// Videos shipped loose (played in place from the shipped content folder) are probed before anything
    /// is written, so a broken one stops the build with its name instead of failing on a player.
    /// </summary>
    private static void CheckShippedVideos(string shipped, TextWriter log)
    {
        if (!Directory.Exists(shipped)) return;
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (AssetImporter.KindOf(file) != AssetKind.VideoClip) continue;
            try
            {
                var info = VideoProbe.Read(file);
                log.WriteLine($"video checked: {Path.GetRelativePath(shipped, file)} ({info.Width}x{info.Height}, {info.FrameCount} frames, {info.Length:0.##} s)");
            }
            catch (VideoException e)
            {
                throw new ContentBuildException($"{file}: {e.Message}", e);
            }
        }
    }

    /// <summary>After <see cref="Build"/>: the files the file list names, relative to "StreamingAssets".</summary>
    public IReadOnlyList<string> ListedFiles { get; private set; } = [];

    /// <summary>The pack of the asset bundles and their manifest, beside the loose ones.</summary>
    public const string AssetPackName = "res" + ".tpk";

    private void BuildBundles(HostSettings settings, List<string> loose, List<string> packs, TextWriter log)
    {
        var bundles = Path.Combine(SourceDir, "Bundles");
        var protoDir = Path.Combine(SourceDir, ProtoCompiler.SourceFolder);
        var protos = ProtoCompiler.Sources(protoDir);
        // A game without bundles still gets the manifest: the host reads it before it starts the scripts.
        // The descriptor sets are made in a scratch folder and become the bundle "proto".
        var scratch = Directory.CreateTempSubdirectory("kestrel-proto-").FullName;
        try
        {
            var descriptors = protos.Length == 0 ? [] : ProtoCompiler.Compile(protoDir, protos, Path.Combine(scratch, "out"));
            if (descriptors.Length > 0) log.WriteLine($"message definitions compiled: {string.Join(", ", protos.Select(Path.GetFileName))}");
            var root = Directory.Exists(bundles) ? bundles : Directory.CreateDirectory(Path.Combine(scratch, "empty")).FullName;
            BundleSource Source() => new BundleSource(root).With(ProtoCompiler.BundleName, Path.Combine(scratch, "out"), descriptors);
            // One import of each file serves the loose bundles, the pack and later rebuilds of a watch.
            var written = new BundleBuilder(Source(), StreamingAssetsDir, AppConst.AssetBundleOffset, m_Imports).Build(Stage("bundles"));
            loose.AddRange(written);
            if (BuildPack(settings, AssetPackName, staging => new BundleBuilder(Source(), staging, 0, m_Imports).Build(Stage("bundle pack"))) is { } pack) packs.Add(pack);
            log.WriteLine($"bundles built: {written.Count} files in {StreamingAssetsDir}, {Path.Combine(StreamingAssetsDir, AssetPackName)}");
        }
        catch (BundleBuildException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Rebuilds the loose asset bundles and their manifest only (what a game in debug mode reads), for a
    /// change while the game runs; returns the bundle files whose bytes changed.
    /// </summary>
    public IReadOnlyList<string> BuildLooseBundles()
    {
        var bundles = Path.Combine(SourceDir, "Bundles");
        var protoDir = Path.Combine(SourceDir, ProtoCompiler.SourceFolder);
        var protos = ProtoCompiler.Sources(protoDir);
        if (!Directory.Exists(bundles) && protos.Length == 0) return [];
        var scratch = Directory.CreateTempSubdirectory("kestrel-proto-").FullName;
        try
        {
            var descriptors = protos.Length == 0 ? [] : ProtoCompiler.Compile(protoDir, protos, Path.Combine(scratch, "out"));
            var root = Directory.Exists(bundles) ? bundles : Directory.CreateDirectory(Path.Combine(scratch, "empty")).FullName;
            var before = Snapshot(StreamingAssetsDir);
            var source = new BundleSource(root).With(ProtoCompiler.BundleName, Path.Combine(scratch, "out"), descriptors);
            var written = new BundleBuilder(source, StreamingAssetsDir, AppConst.AssetBundleOffset, m_Imports).Build();
            return written.Where(f => !before.TryGetValue(f, out var stamp) || stamp != File.GetLastWriteTimeUtc(f))
                .Select(f => Path.GetRelativePath(OutDir, f).Replace('\\', '/')).ToList();
        }
        catch (BundleBuildException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>The imports of the loose rebuilds, kept from one to the next.</summary>
    private readonly ImportCache m_Imports = new();

    private static Dictionary<string, DateTime> Snapshot(string dir) =>
        Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc) : [];

    /// <summary>The pack of the script bundles, beside the loose ones.</summary>
    public const string ScriptPackName = "lua" + ".tpk";

    private void BuildScripts(HostSettings settings, List<string> loose, List<string> packs, TextWriter log)
    {
        var scripts = Path.Combine(SourceDir, "Lua");
        if (!Directory.Exists(scripts)) return;
        try
        {
            loose.AddRange(new LuaBundleBuilder(scripts, StreamingAssetsDir, new LuaBundleOptions { LeadingBytes = AppConst.AssetBundleOffset, ByteMode = ScriptsAsBytecode }).Build(Stage("scripts")));
            if (BuildPack(settings, ScriptPackName, staging => new LuaBundleBuilder(scripts, staging, new LuaBundleOptions { LeadingBytes = 0, ByteMode = ScriptsAsBytecode }).Build(Stage("script pack"))) is { } pack) packs.Add(pack);
        }
        catch (ScriptBuildException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
        MirrorTree(scripts, Path.Combine(OutDir, "Kestrel", "Lua"));
        log.WriteLine($"scripts built: {Path.Combine(StreamingAssetsDir, "lua")}, {Path.Combine(StreamingAssetsDir, ScriptPackName)}");
    }

    /// <summary>
    /// Builds bundles into a staging folder and packs all of them into "StreamingAssets/<paramref name="packName"/>".
    /// Bundles inside a pack are read at the entry's offset, so they are built without leading bytes.
    /// An update replaces a changed pack as a whole, so the entries keep one version and an unchanged
    /// pack keeps its bytes from one content version to the next.
    /// </summary>
    private string? BuildPack(HostSettings settings, string packName, Action<string> buildInto)
    {
        // With packs off the game reads the loose bundles: a game without a pack key ships no packs.
        if (!settings.EnablePakFile && string.IsNullOrEmpty(settings.PakEncryptKey)) return null;
        if (string.IsNullOrEmpty(settings.PakEncryptKey))
            throw new ContentBuildException($"{Path.Combine(SourceDir, HostSettings.FileName)} has no \"PakEncryptKey\" for the pack {packName}.");
        var staging = Directory.CreateTempSubdirectory("kestrel-pack-").FullName;
        try
        {
            string bundles = Path.Combine(staging, "bundles");
            buildInto(bundles);
            // Packs are written under the current pack key; for this build it is the game's.
            string previousKey = AppConst.PakEncryptKey;
            AppConst.PakEncryptKey = settings.PakEncryptKey;
            var temp = Path.Combine(staging, packName);
            try
            {
                var pack = new UPak();
                foreach (var folder in Directory.EnumerateDirectories(bundles, "*", SearchOption.AllDirectories).Prepend(bundles).Order(StringComparer.Ordinal))
                    UPak.PackDirectoryFiles(pack, bundles, folder, null, null, null, 1);
                pack.SaveToPak(temp);
            }
            finally
            {
                AppConst.PakEncryptKey = previousKey;
            }
            // Copied only when the bytes changed, like every other output.
            var target = Path.Combine(StreamingAssetsDir, packName);
            CopyFile(temp, target);
            return target;
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Copies a tree and removes the files the source no longer has.</summary>
    internal static void MirrorTree(string from, string to)
    {
        CopyTree(from, to);
        foreach (var file in Directory.EnumerateFiles(to, "*", SearchOption.AllDirectories))
            if (!File.Exists(Path.Combine(from, Path.GetRelativePath(to, file)))) File.Delete(file);
    }

    /// <summary>Copies a file only when its bytes changed, so repeated builds leave timestamps alone.</summary>
    internal static void CopyFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var bytes = File.ReadAllBytes(from);
        if (File.Exists(to) && File.ReadAllBytes(to).AsSpan().SequenceEqual(bytes)) return;
        Kestrel.Engine.AtomicFile.Write(to, bytes);
    }

    /// <summary>Writes a file only when its bytes changed.</summary>
    internal static void WriteFile(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Kestrel.Engine.AtomicFile.Write(path, bytes);
    }

    internal static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            CopyFile(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
