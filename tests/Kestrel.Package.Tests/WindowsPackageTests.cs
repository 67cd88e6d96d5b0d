using System.Diagnostics;
using System.IO.Compression;
using Kestrel.DevServer.Game;
using Kestrel.EndToEnd.Tests;
using StbImageSharp;

namespace Kestrel.Package.Tests;

/// <summary>
/// The demo's win-x64 package: every native executable and DLL is a PE32+ file whose imports resolve
/// inside the package or to Windows itself, and the cross-built call step exports what the Linux one
/// does; and under Wine on the virtual display the packaged game shows the update panel, then updates,
/// runs the release scripts (LuaJIT bytecode compiled on this machine) with the LuaJIT built here for
/// Windows and the native call step, and logs in.
/// </summary>
public sealed partial class WindowsPackageTests : IDisposable
{
    public const string Objdump = "/usr/bin/x86_64-w64-mingw32-objdump";
    public const string Wine = "/usr/lib/wine/wine64";
    public const string WineServer = "/usr/lib/wine/wineserver64";

    /// <summary>What every Windows machine has: the system's own DLLs and the universal C runtime's API sets.</summary>
    private static readonly HashSet<string> s_Windows = new(StringComparer.OrdinalIgnoreCase)
    {
        "KERNEL32.dll", "USER32.dll", "GDI32.dll", "SHELL32.dll", "ADVAPI32.dll", "ole32.dll", "OLEAUT32.dll", "msvcrt.dll", "ntdll.dll",
        "WS2_32.dll", "WINMM.dll", "dbghelp.dll", "bcrypt.dll", "SspiCli.dll", "Secur32.dll", "IPHLPAPI.DLL", "CRYPT32.dll", "ncrypt.dll", "VERSION.dll",
    };

    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-windows-package-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    public void Dispose()
    {
        // Wine keeps a server per prefix for a few seconds; this prefix's ends now.
        if (Directory.Exists(P("wine")) && File.Exists(WineServer))
        {
            var psi = new ProcessStartInfo(WineServer, ["-k"]) { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.Environment["WINEPREFIX"] = P("wine");
            // It says 1 when the server had already gone.
            using var kill = Process.Start(psi)!;
            kill.WaitForExit(TimeSpan.FromSeconds(20));
        }
        Directory.Delete(m_Root, recursive: true);
    }

    private string Unpack()
    {
        var package = DemoPackages.Windows;
        ZipFile.ExtractToDirectory(package.Archive, P("player"));
        return P("player/" + Path.GetFileName(package.Folder));
    }

    [ToolFact(Objdump, "the mingw-w64 binutils (binutils-mingw-w64-x86-64)")]
    public void Every_native_file_is_PE32_plus_and_imports_only_the_package_and_Windows()
    {
        string folder = Unpack();
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).ToHashSet(StringComparer.OrdinalIgnoreCase);
        Assert.Contains("KestrelDemo.exe", files);
        var natives = new List<string>();
        foreach (var file in Directory.GetFiles(folder).Where(f => f.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)))
        {
            var dump = Run(Objdump, [], "-p", file);
            // Managed assemblies are loaded by the runtime, not by Windows: only native files are looked at.
            if (!dump.Contains("Entry e 0000000000000000 00000000 CLR Runtime Header", StringComparison.Ordinal)) continue;
            natives.Add(Path.GetFileName(file));
            Assert.True(dump.Contains("Magic\t\t\t020b\t(PE32+)", StringComparison.Ordinal), $"{Path.GetFileName(file)} is not PE32+");
            foreach (var import in dump.Split('\n').Where(l => l.Contains("DLL Name: ", StringComparison.Ordinal)).Select(l => l.Split("DLL Name: ")[1].Trim()))
                Assert.True(files.Contains(import) || s_Windows.Contains(import) || import.StartsWith("api-ms-win-crt-", StringComparison.OrdinalIgnoreCase),
                    $"{Path.GetFileName(file)} imports {import}, which is neither in the package nor part of Windows");
        }
        foreach (var expected in new[] { "KestrelDemo.exe", "lua51.dll", "kestrel_interop.dll", "cjson.dll", "lpeg.dll", "raylib.dll", "coreclr.dll", "hostfxr.dll" })
            Assert.Contains(expected, natives);
        // The script modules and the call step bind to the package's LuaJIT; no Linux library comes along.
        foreach (var module in new[] { "cjson.dll", "lpeg.dll", "kestrel_interop.dll" })
            Assert.Contains("DLL Name: lua51.dll", Run(Objdump, [], "-p", Path.Combine(folder, module)));
        Assert.DoesNotContain(files, f => f!.EndsWith(".so", StringComparison.Ordinal));

        // A DLL exports only what its source marks so: every function of the Linux build must be among them.
        // And a Lua error raised in it unwinds its frames by their unwind data (.pdata).
        var callStep = Run(Objdump, [], "-p", Path.Combine(folder, "kestrel_interop.dll"));
        Assert.Contains("(interpreted .pdata section contents)", callStep);
        var dllExports = callStep.Split('\n')
            .Select(l => ExportLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        var soExports = Run("/usr/bin/nm", [], "-D", "--defined-only", Path.Combine(AppContext.BaseDirectory, "libkestrel_interop.so")).Split('\n')
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(f => f.Length == 3 && f[1] == "T").Select(f => f[2]).ToList();
        Assert.Contains("kestrel_call", soExports);
        Assert.All(soExports, name => Assert.True(dllExports.Contains(name), $"kestrel_interop.dll does not export {name}: mark it KESTREL_EXPORT in kestrel_interop.c"));
    }

    /// <summary>A name in objdump's export name table: "\t[   0] kestrel_call".</summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"^\s*\[\s*\d+\]\s+(\S+)\s*$")]
    private static partial System.Text.RegularExpressions.Regex ExportLine();

    [ToolFact(Wine, "Wine (wine64)")]
    public void Under_wine_the_package_shows_the_update_panel_then_runs_its_bytecode_scripts_and_logs_in()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window needs a display: run through ./dev.sh test");
        string folder = Unpack();
        string exe = Path.Combine(folder, "KestrelDemo.exe");
        var environment = new (string, string)[]
        {
            ("WINEPREFIX", P("wine")), ("WINEDEBUG", "-all"),
            // The runtime's double-mapped code pages (write xor execute) crash it in a finalizer under Wine 8; Windows itself needs no such switch.
            ("DOTNET_EnableWriteXorExecute", "0"),
        };
        // A new prefix, without offering to install Wine's own .NET Framework and browser (not needed here).
        Run(Wine, [.. environment, ("WINEDLLOVERRIDES", "mscoree,mshtml=")], "wineboot", "--init");

        // First run: no version service answers, and the update panel says so.
        File.WriteAllText(Path.Combine(folder, "StreamingAssets/gameconf.json"),
            """{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "1", "versionUrl": "http://127.0.0.1:1/version.json" }""");
        string panel = P("panel.png");
        using (var app = new AppSession(P("home"), Wine, [exe, "--screenshot", WindowsPath(panel), "--screenshot-frame", "90", "--seconds", "120"], environment))
        {
            app.WaitForLine("[info] start-up: extraction finished", TimeSpan.FromSeconds(90));
            app.WaitForLine("[warning] version query failed: ", TimeSpan.FromSeconds(30));
            app.WaitForLine("[info] screenshot written: ", TimeSpan.FromSeconds(60));
            app.Kill();
        }
        var shot = ImageResult.FromMemory(File.ReadAllBytes(panel), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The tip under the progress bar ("version check failed, retrying", drawn with the package's fonts).
        Assert.True(ScreenshotPixels.Count(shot, 400, 620, 880, 660, (r, g, b) => r > 200 && g > 200 && b > 200) > 200, "no tip under the update panel's bar");

        // Second run: the update to 1.0.1 from nginx, whose one changed script checks refused engine calls;
        // the other scripts are the package's own bytecode. The data folder the first run extracted (with
        // its copy of the game configuration) goes first.
        foreach (var extracted in Directory.GetFiles(P("wine/drive_c/users"), "gameconf.json", SearchOption.AllDirectories))
            Directory.Delete(Path.GetDirectoryName(extracted)!, recursive: true);
        CallCheckUpdate.Build(P("site"), m_Root);
        using var server = new NginxServer(P("site"));
        using var game = new GameServer(0, TextWriter.Null).Start();
        File.WriteAllText(Path.Combine(folder, "StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{game.Port}}", "versionUrl": "{{server.Url()}}version.json" }""");
        using (var app = new AppSession(P("home"), Wine, [exe, "--seconds", "120"], environment))
        {
            app.WaitForLine("[info] start-up: update finished: data version 1.0.1", TimeSpan.FromSeconds(90));
            app.WaitForLine("[info] Main: the demo's scripts are running", TimeSpan.FromSeconds(60));
            // The cross-built call step from the package's folder: C#'s refusals are raised at the script's
            // lines once the managed frames have returned (an unwind through them would end the process here).
            Assert.Equal(CallCheckUpdate.NativeStep + WindowsPath(Path.Combine(folder, "kestrel_interop.dll")) + ")", CallCheckUpdate.WaitForChecks(app));
            app.WaitForLine("Game.OnInitOK: start-up finished, content 1.0.1", TimeSpan.FromSeconds(60));
            app.WaitForLine("[info] Game: logged in as 'demo'", TimeSpan.FromSeconds(60));
            Assert.Empty(CallCheckUpdate.OtherErrors(app));
            app.Kill();
        }
    }

    private static string WindowsPath(string path) => "Z:" + path.Replace('/', '\\');

    internal static string Run(string program, (string name, string value)[] environment, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}");
        return output.Result;
    }
}

/// <summary>A fact that needs a program of an OS package; skipped with the package's name where it is missing or does not run.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string program, string package)
    {
        if (!File.Exists(program)) Skip = $"{program} is missing: install {package} (./dev.sh installs it)";
        else if (Unusable(program) is { } reason) Skip = $"{program} does not run here: {reason}";
    }

    private static string? Unusable(string program)
    {
        var psi = new ProcessStartInfo(program, ["--version"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        try
        {
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(20))) { p.Kill(); return "it did not answer --version within 20 s"; }
            return p.ExitCode == 0 ? null : (output.Result + errors.Result).Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
