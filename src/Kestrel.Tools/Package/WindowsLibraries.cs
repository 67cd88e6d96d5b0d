using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kestrel.Tools.Package;

/// <summary>The Windows native libraries of a package: the third-party ones with their copyright files, and the runtime's native call step.</summary>
public sealed record WindowsLibrarySet(IReadOnlyList<BundledFile> ThirdParty, string CallStep);

/// <summary>
/// LuaJIT 2.1, lua-cjson and LPeg for win-x64, built here with the mingw-w64 cross compiler from
/// Debian's source packages, and the script runtime's native call step (its C source in the engine's
/// tree) linked against that LuaJIT. The sources are fetched with apt-get under an apt configuration of
/// this tool's own (a deb-src list, package lists and a cache in the tool's cache folder), never the
/// machine's; the builds are kept under the source versions (the call step under a hash of its
/// source), so a version is built once.
/// </summary>
public sealed partial class WindowsLibraries(string cacheRoot, string callStepSource)
{
    public const string Cross = "x86_64-w64-mingw32-";
    private static string CallStepFile => PackageTarget.WinX64.CallStepFile;
    private const string CallStepFolder = "kestrel_interop_";
    // Part of every cache key beside the source versions: raised whenever a build step changes (flags,
    // stripping), so a machine that built with the old steps builds again instead of shipping old output.
    private const string BuildRecipe = "build2";
    private static readonly string[] s_Sources = ["luajit", "lua-cjson", "lua-lpeg"];

    private string AptDir => Path.Combine(cacheRoot, "apt");
    private string BuildRoot => Path.Combine(cacheRoot, "win-x64");

    /// <summary>Builds what the cache lacks; returns the three libraries with their copyright files, and the call step.</summary>
    public WindowsLibrarySet Build(TextWriter log)
    {
        if (!File.Exists(callStepSource)) throw new ToolException($"the script runtime's native call step {callStepSource} is missing from the source tree.");
        CheckTools();
        PrepareApt(log);
        var versions = s_Sources.ToDictionary(s => s, SourceVersion);
        string luajit = BuildOne("luajit", versions["luajit"], versions["luajit"], log, BuildLuaJit);
        string headers = ModuleHeaders(Path.Combine(SourceTree("luajit", versions["luajit"]), "src"));
        // The modules link against this LuaJIT build, so they are kept under both versions.
        string cjson = BuildOne("lua-cjson", versions["lua-cjson"], versions["lua-cjson"] + "+luajit" + versions["luajit"], log,
            (src, outDir) => BuildModule(src, outDir, "cjson.dll", ["lua_cjson.c", "strbuf.c", "fpconv.c"], headers, luajit));
        string lpeg = BuildOne("lua-lpeg", versions["lua-lpeg"], versions["lua-lpeg"] + "+luajit" + versions["luajit"], log,
            (src, outDir) => BuildModule(src, outDir, "lpeg.dll", ["lpcap.c", "lpcode.c", "lpprint.c", "lptree.c", "lpvm.c"], headers, luajit));
        string callStep = BuildCallStep(versions["luajit"], luajit, log);
        return new(
        [
            new(Path.Combine(luajit, "lua51.dll"), "lua51.dll", $"LuaJIT {versions["luajit"]} (built with mingw-w64)", "luajit", Path.Combine(luajit, "copyright")),
            new(Path.Combine(cjson, "cjson.dll"), "cjson.dll", $"lua-cjson {versions["lua-cjson"]} (built with mingw-w64)", "lua-cjson", Path.Combine(cjson, "copyright")),
            new(Path.Combine(lpeg, "lpeg.dll"), "lpeg.dll", $"LPeg {versions["lua-lpeg"]} (built with mingw-w64)", "lua-lpeg", Path.Combine(lpeg, "copyright")),
        ], callStep);
    }

    /// <summary>
    /// kestrel_interop.dll: the engine's C source compiled into a DLL linked against this lua51.dll (on
    /// Windows every import names its DLL). Kept under a hash of the source, which changes with the engine
    /// (a few kilobytes each; builds of other sources stay, as other source trees on the machine may use them).
    /// </summary>
    private string BuildCallStep(string luajitVersion, string luajit, TextWriter log)
    {
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(callStepSource)))[..16];
        string key = hash + "+luajit" + luajitVersion + "+" + BuildRecipe;
        string outDir = Path.Combine(BuildRoot, CallStepFolder + key);
        string dll = Path.Combine(outDir, CallStepFile);
        if (File.Exists(Path.Combine(outDir, ".complete"))) return dll;
        log.WriteLine($"win-x64 libraries: building {CallStepFile} ({Path.GetFileName(callStepSource)} {hash}) with {Cross}gcc");
        // Built aside and moved in whole, so a package made at the same time never takes a half-written one.
        string scratch = outDir + ".tmp-" + Environment.ProcessId;
        if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        Directory.CreateDirectory(scratch);
        try
        {
            Run(Cross + "gcc", ["-O2", "-shared", "-s", "-o", Path.Combine(scratch, CallStepFile), callStepSource, Path.Combine(luajit, "lua51.dll")], scratch);
            File.WriteAllText(Path.Combine(scratch, ".complete"), key + "\n");
            if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
            Directory.Move(scratch, outDir);
        }
        catch (IOException) when (File.Exists(Path.Combine(outDir, ".complete")))
        {
            // Another package build placed the same one first.
        }
        finally
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
        return dll;
    }

    private static void CheckTools()
    {
        var missing = new List<string>();
        if (!OnPath(Cross + "gcc")) missing.Add("gcc-mingw-w64-x86-64");
        if (!OnPath("dpkg-source")) missing.Add("dpkg-dev");
        if (!OnPath("make")) missing.Add("make");
        if (!OnPath("gcc")) missing.Add("gcc");
        if (!OnPath("apt-get")) throw new ToolException("win-x64 packages are made on Debian or Ubuntu: the Windows libraries are built from Debian's source packages with apt-get source.");
        if (missing.Count > 0)
            throw new ToolException($"win-x64 packages need a cross compiler and Debian's source tools: apt-get install {string.Join(' ', missing)} (./dev.sh installs them)");
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    private string[] AptOptions() =>
    [
        "-o", $"Dir::Etc::SourceList={Path.Combine(AptDir, "sources.list")}",
        "-o", $"Dir::Etc::SourceParts={Path.Combine(AptDir, "sources.list.d")}",
        "-o", $"Dir::State={Path.Combine(AptDir, "state")}",
        "-o", $"Dir::State::Lists={Path.Combine(AptDir, "state", "lists")}",
        "-o", $"Dir::Cache={Path.Combine(AptDir, "cache")}",
        "-o", "APT::Sandbox::User=root",
        "-q",
    ];

    /// <summary>The tool's own apt set-up: one deb-src entry for the machine's Debian release, lists fetched once.</summary>
    private void PrepareApt(TextWriter log)
    {
        foreach (var dir in new[] { "sources.list.d", "state/lists/partial", "cache/archives/partial" })
            Directory.CreateDirectory(Path.Combine(AptDir, dir));
        var (uri, suite) = DebianRelease();
        string list = $"deb-src [signed-by=/usr/share/keyrings/debian-archive-keyring.gpg] {uri} {suite} main\n";
        var listPath = Path.Combine(AptDir, "sources.list");
        bool fresh = !File.Exists(listPath) || File.ReadAllText(listPath) != list;
        File.WriteAllText(listPath, list);
        if (!fresh && Directory.EnumerateFiles(Path.Combine(AptDir, "state", "lists"), "*Sources*").Any()) return;
        log.WriteLine($"win-x64 libraries: fetching the source package lists of {suite} ({uri})");
        Run("apt-get", [.. AptOptions(), "update"], AptDir);
    }

    /// <summary>The machine's Debian suite and the mirror its own lists use.</summary>
    private static (string uri, string suite) DebianRelease()
    {
        string suite = "bookworm";
        if (File.Exists("/etc/os-release"))
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("VERSION_CODENAME=", StringComparison.Ordinal) && line.Length > 17) suite = line[17..].Trim('"');
        string uri = "http://deb.debian.org/debian";
        foreach (var file in new[] { "/etc/apt/sources.list.d/debian.sources", "/etc/apt/sources.list" })
        {
            if (!File.Exists(file)) continue;
            // The main archive's mirror, not the security archive's.
            var mirror = MirrorLine().Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).FirstOrDefault(u => !u.Contains("security", StringComparison.Ordinal));
            if (mirror != null) { uri = mirror.TrimEnd('/'); break; }
        }
        return (uri, suite);
    }

    /// <summary>A mirror address in a deb822 "URIs:" field or a one-line "deb [options] URI" entry.</summary>
    [GeneratedRegex(@"(?m)^\s*(?:URIs:|deb(?:-src)?(?:\s+\[[^\]]*\])?)\s+(https?://\S+)")]
    private static partial Regex MirrorLine();

    private string SourceVersion(string source)
    {
        var text = Capture("apt-cache", [.. AptOptions(), "showsrc", "--only-source", source], AptDir);
        var versions = Regex.Matches(text, @"(?m)^Version:\s*(\S+)").Select(m => m.Groups[1].Value).ToList();
        if (versions.Count == 0) throw new ToolException($"the source package {source} is not in the lists of {Path.Combine(AptDir, "sources.list")}");
        // The lists name the newest last when several are kept; "apt-get source" takes the newest.
        return versions.OrderBy(v => v, Comparer<string>.Create(DebianVersionCompare)).Last();
    }

    private static int DebianVersionCompare(string a, string b)
    {
        if (a == b) return 0;
        var output = new ProcessStartInfo("dpkg", ["--compare-versions", a, "lt", b]);
        using var p = Process.Start(output)!;
        p.WaitForExit();
        return p.ExitCode == 0 ? -1 : 1;
    }

    private string SourceTree(string source, string version) => Path.Combine(BuildRoot, "src", $"{source}_{version}");

    /// <summary>The folder of one built library: from the cache, or fetched and built now.</summary>
    private string BuildOne(string source, string version, string key, TextWriter log, Action<string, string> build)
    {
        string outDir = Path.Combine(BuildRoot, $"{source}_{key}+{BuildRecipe}");
        if (File.Exists(Path.Combine(outDir, ".complete"))) return outDir;
        string tree = FetchSource(source, version, log);
        log.WriteLine($"win-x64 libraries: building {source} {version} with {Cross}gcc");
        if (Directory.Exists(outDir)) Directory.Delete(outDir, recursive: true);
        Directory.CreateDirectory(outDir);
        build(tree, outDir);
        File.Copy(Path.Combine(tree, "debian", "copyright"), Path.Combine(outDir, "copyright"), overwrite: true);
        File.WriteAllText(Path.Combine(outDir, ".complete"), key + "\n");
        return outDir;
    }

    /// <summary>The unpacked source tree (Debian's patches applied) of one source package version.</summary>
    private string FetchSource(string source, string version, TextWriter log)
    {
        string tree = SourceTree(source, version);
        if (File.Exists(Path.Combine(tree, ".complete"))) return tree;
        string scratch = tree + ".fetch";
        if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        Directory.CreateDirectory(scratch);
        log.WriteLine($"win-x64 libraries: apt-get source {source}={version}");
        Run("apt-get", [.. AptOptions(), "source", "--download-only", $"{source}={version}"], scratch);
        var dsc = Directory.EnumerateFiles(scratch, "*.dsc").Single();
        Run("dpkg-source", ["-x", dsc, "tree"], scratch);
        if (Directory.Exists(tree)) Directory.Delete(tree, recursive: true);
        Directory.Move(Path.Combine(scratch, "tree"), tree);
        Directory.Delete(scratch, recursive: true);
        File.WriteAllText(Path.Combine(tree, ".complete"), version + "\n");
        return tree;
    }

    private static void BuildLuaJit(string tree, string outDir)
    {
        // The build makes its own build-time tools with the host compiler (same word size as the target).
        Run("make", ["-C", "src", "-j2", "HOST_CC=gcc", $"CROSS={Cross}", "TARGET_SYS=Windows", "BUILDMODE=dynamic"], tree);
        File.Copy(Path.Combine(tree, "src", "lua51.dll"), Path.Combine(outDir, "lua51.dll"), overwrite: true);
        Run(Cross + "strip", ["--strip-unneeded", Path.Combine(outDir, "lua51.dll")], outDir);
    }

    /// <summary>
    /// LuaJIT's Lua 5.1 headers for building modules. LuaJIT also declares luaL_setfuncs of Lua 5.2,
    /// which 5.1 modules such as lua-cjson define themselves; the copy leaves that declaration out.
    /// </summary>
    private string ModuleHeaders(string luajitSrc)
    {
        string dir = Path.Combine(BuildRoot, "include-" + Path.GetFileName(Path.GetDirectoryName(luajitSrc)!));
        Directory.CreateDirectory(dir);
        foreach (var name in new[] { "lua.h", "luaconf.h", "lualib.h", "lauxlib.h", "luajit.h", "lua.hpp" })
        {
            var from = Path.Combine(luajitSrc, name);
            if (!File.Exists(from)) continue;
            var lines = File.ReadAllLines(from);
            if (name == "lauxlib.h") lines = [.. lines.Where(l => !l.Contains("(luaL_setfuncs)", StringComparison.Ordinal))];
            File.WriteAllLines(Path.Combine(dir, name), lines);
        }
        return dir;
    }

    /// <summary>A Lua C module as a DLL linked against lua51.dll: on Windows every import names its DLL.</summary>
    private static void BuildModule(string tree, string outDir, string dll, string[] sources, string headers, string luajit)
    {
        var args = new List<string> { "-O2", "-shared", "-s", "-I", headers, "-o", Path.Combine(outDir, dll) };
        args.AddRange(sources.Select(s => Path.Combine(tree, s)));
        args.Add(Path.Combine(luajit, "lua51.dll"));
        Run(Cross + "gcc", args, tree);
    }

    private static void Run(string program, IEnumerable<string> arguments, string workingDirectory) =>
        AppPublisher.Run(program, arguments, workingDirectory);

    private static string Capture(string program, IEnumerable<string> arguments, string workingDirectory)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new ToolException($"{program} {string.Join(' ', psi.ArgumentList)} failed: {errors.Result.Trim()}");
        return output.Result;
    }
}
