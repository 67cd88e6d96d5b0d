using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Package;

/// <summary>What <see cref="PackageBuilder"/> made: the folder a player starts the game from, its archive, and its size.</summary>
public sealed record PackageResult(string Folder, string Archive, string Executable, long Bytes, IReadOnlyList<(string part, long bytes)> Parts);

/// <summary>
/// Makes a player's build of a game for one platform: the desktop executable published self-contained
/// and named after the game, the game's content built beside it, every native library the host loads
/// (raylib from the Raylib-cs package, LuaJIT, lua-cjson and LPeg), the fonts of texts, the window icon,
/// the licences of what is bundled and a short read-me; then a .tar.gz (Linux) or .zip (Windows) of it.
/// A release build stores scripts as LuaJIT bytecode and turns debug mode off.
/// </summary>
public sealed class PackageBuilder(string sourceDir, string outDir, PackageTarget target, bool release, string? name = null)
{
    public const string IconFile = ContentBuilder.IconFile;

    /// <summary>The C source of the script runtime's native call step, in the engine's source tree.</summary>
    public const string CallStepSource = "src/Kestrel.Lua/Native/kestrel_interop.c";

    public string SourceDir { get; } = Path.GetFullPath(sourceDir);
    public string OutDir { get; } = Path.GetFullPath(outDir);

    /// <summary>The Kestrel source tree the executable is published from.</summary>
    public string? RepoRoot { get; init; }

    /// <summary>Where published executables and built libraries are kept between runs.</summary>
    public string? CacheRoot { get; init; }

    public PackageResult Build(TextWriter log)
    {
        var settingsPath = Path.Combine(SourceDir, HostSettings.FileName);
        if (!File.Exists(settingsPath)) throw new ToolException($"{SourceDir}: the game's source folder has no {HostSettings.FileName}.");
        var settings = HostSettings.Load(settingsPath);
        string game = name ?? ExecutableName(settings.Title);
        if (name == null && game.Length == 0)
            throw new ToolException($"the title \"{settings.Title}\" has no letters or digits a file name can use: name the executable with --name.");
        if (game.Length == 0 || game.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not ('-' or '_' or '.')))
            throw new ToolException($"--name {game}: an executable name is made of letters, digits, '-', '_' and '.'.");
        string cache = CacheRoot ?? AppPublisher.DefaultCacheRoot();
        string repo = RepoRoot ?? AppPublisher.FindRepoRoot();

        var bundled = new List<BundledFile>();
        bundled.AddRange(DebianFiles.Fonts());
        string? windowsCallStep = null;
        if (target.IsWindows)
        {
            var windows = new WindowsLibraries(cache, Path.Combine(repo, CallStepSource)).Build(log);
            bundled.AddRange(windows.ThirdParty);
            windowsCallStep = windows.CallStep;
        }
        else bundled.AddRange(DebianFiles.LinuxLuaLibraries());
        DebianFiles.CheckPresent(bundled);

        string folder = Path.Combine(OutDir, $"{game}-{target.Rid}");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);

        var published = new AppPublisher(repo, cache).Publish(target.Rid, log);
        CopyKeepingModes(published, folder);
        // The script runtime's native call step, beside LuaJIT: a Linux build publishes it, a Windows one is cross-built above.
        if (windowsCallStep != null) ContentBuilder.CopyFile(windowsCallStep, Path.Combine(folder, target.CallStepFile));
        if (!File.Exists(Path.Combine(folder, target.CallStepFile)))
            throw new ToolException($"the published app has no {target.CallStepFile}: the script runtime would fall back to its slower Lua-side call step.");
        string executable = Path.Combine(folder, game + target.ExecutableSuffix);
        // The app host finds its assembly by the name built into it, so it may carry the game's name.
        File.Move(Path.Combine(folder, AppPublisher.AppName + target.ExecutableSuffix), executable);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(executable, File.GetUnixFileMode(executable) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        string raylib = target.IsWindows ? "raylib.dll" : "libraylib.so";
        if (!File.Exists(Path.Combine(folder, raylib))) throw new ToolException($"the published app has no {raylib}: the Raylib-cs package ships none for {target.Rid}.");

        new ContentBuilder(SourceDir, folder) { ScriptsAsBytecode = release }.Build(log);
        if (release) MakeRelease(folder, settings);
        foreach (var file in bundled) ContentBuilder.CopyFile(file.Source, Path.Combine(folder, file.Target));
        if (!File.Exists(Path.Combine(SourceDir, IconFile))) log.WriteLine($"note: {Path.Combine(SourceDir, IconFile)} is missing: the window keeps the default icon");
        Licences.Write(Path.Combine(folder, "licenses"), bundled, folder);
        File.WriteAllText(Path.Combine(folder, "README.txt"), PlayerReadme(settings.Title, Path.GetFileName(executable)));

        string archive = Path.Combine(OutDir, $"{game}-{target.Rid}" + (target.Zip ? ".zip" : ".tar.gz"));
        WriteArchive(folder, archive, target.Zip);
        var parts = Measure(folder, bundled, target);
        long total = parts.Sum(p => p.bytes);
        log.WriteLine($"package: {folder} ({total / 1048576.0:0.0} MB), {archive} ({new FileInfo(archive).Length / 1048576.0:0.0} MB)");
        foreach (var (part, bytes) in parts) log.WriteLine($"  {bytes / 1048576.0,7:0.0} MB  {part}");
        return new PackageResult(folder, archive, executable, total, parts);
    }

    /// <summary>Copies the published app; File.Copy keeps each file's mode, so executables stay executable.</summary>
    private static void CopyKeepingModes(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            if (rel == ".complete") continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, rel))!);
            File.Copy(file, Path.Combine(to, rel));
        }
    }

    /// <summary>The game's title as a file name: its letters and digits.</summary>
    public static string ExecutableName(string title) => new([.. title.Where(char.IsAsciiLetterOrDigit)]);

    /// <summary>Debug mode off in the start scene, and no loose copy of the scripts (only debug mode reads it).</summary>
    private static void MakeRelease(string folder, HostSettings settings)
    {
        var loose = Path.Combine(folder, "Kestrel", "Lua");
        if (Directory.Exists(loose)) Directory.Delete(loose, recursive: true);
        if (Directory.Exists(Path.Combine(folder, "Kestrel")) && !Directory.EnumerateFileSystemEntries(Path.Combine(folder, "Kestrel")).Any())
            Directory.Delete(Path.Combine(folder, "Kestrel"));
        var scene = Path.Combine(folder, settings.StartScene);
        if (!File.Exists(scene)) return;
        var root = JsonNode.Parse(File.ReadAllText(scene));
        bool changed = false;
        foreach (var obj in root?["objects"]?.AsArray() ?? [])
            foreach (var component in obj?["components"]?.AsArray() ?? [])
            {
                if (component?["type"]?.GetValue<string>() != "Main") continue;
                var fields = component["fields"] as JsonObject ?? [];
                component["fields"] = fields;
                fields["m_bDebugMode"] = false;
                fields["m_bEditorMode"] = false;
                changed = true;
            }
        if (changed) File.WriteAllText(scene, root!.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
    }

    private static string PlayerReadme(string title, string executable) => $"""
        {title}

        Start the game with {executable} in this folder. It needs no installation: the .NET runtime, the
        script runtime and the fonts are inside. The game keeps its downloaded updates and settings in your
        user data folder.

        Videos: the game plays videos with ffmpeg, which is not included. Where a game shows videos, install
        ffmpeg (Debian/Ubuntu: sudo apt-get install ffmpeg; Windows: put ffmpeg.exe and ffprobe.exe in a
        folder "ffmpeg" beside {executable}).

        The licences of the bundled software are in the folder "licenses".
        """.Replace("\n", Environment.NewLine);

    private static void WriteArchive(string folder, string archive, bool zip)
    {
        string temp = archive + ".tmp";
        if (File.Exists(temp)) File.Delete(temp);
        if (zip)
        {
            ZipFile.CreateFromDirectory(folder, temp, CompressionLevel.Optimal, includeBaseDirectory: true);
        }
        else
        {
            using var file = File.Create(temp);
            using var gzip = new GZipStream(file, CompressionLevel.Optimal);
            // File modes go with the entries, so the executable stays executable when unpacked.
            TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
        }
        File.Move(temp, archive, overwrite: true);
    }

    /// <summary>What takes the room: the .NET runtime, the engine, raylib, the script runtime, the fonts, the content.</summary>
    private static List<(string part, long bytes)> Measure(string folder, List<BundledFile> bundled, PackageTarget target)
    {
        var sizes = new Dictionary<string, long>();
        var known = bundled.ToDictionary(b => b.Target.Replace('\\', '/'), b => b.Target.StartsWith("fonts", StringComparison.Ordinal) ? "fonts" : "LuaJIT, lua-cjson, LPeg");
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var name = Path.GetFileName(rel);
            string part = known.TryGetValue(rel, out var k) ? k
                : rel.StartsWith("StreamingAssets/", StringComparison.Ordinal) || rel.StartsWith("Scenes/", StringComparison.Ordinal)
                  || rel.StartsWith("Resources/", StringComparison.Ordinal) || rel.StartsWith("Kestrel/", StringComparison.Ordinal) || name == HostSettings.FileName ? "game content"
                : name.StartsWith("libraylib", StringComparison.Ordinal) || name == "raylib.dll" ? "raylib"
                : name.StartsWith("Kestrel.", StringComparison.Ordinal) || name == target.CallStepFile ? "Kestrel engine and host"
                : rel.StartsWith("licenses/", StringComparison.Ordinal) || name is "README.txt" or IconFile ? "licences, read-me, icon"
                : name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal) || name.StartsWith("lib", StringComparison.Ordinal)
                  || name is "mscorlib.dll" or "netstandard.dll" || name.StartsWith("WindowsBase", StringComparison.Ordinal) || name.StartsWith("createdump", StringComparison.Ordinal)
                  || name.StartsWith("api-ms-", StringComparison.Ordinal) || name.StartsWith("ucrtbase", StringComparison.Ordinal) || name.StartsWith("mscor", StringComparison.Ordinal) || name.StartsWith("clr", StringComparison.Ordinal)
                  || name.StartsWith("coreclr", StringComparison.Ordinal) || name.StartsWith("hostfxr", StringComparison.Ordinal) || name.StartsWith("hostpolicy", StringComparison.Ordinal) ? ".NET runtime"
                : name.EndsWith(".dll", StringComparison.Ordinal) || name.EndsWith(".json", StringComparison.Ordinal) ? "NuGet libraries and app manifests"
                : "executable";
            sizes[part] = sizes.GetValueOrDefault(part) + new FileInfo(file).Length;
        }
        return [.. sizes.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value))];
    }
}
