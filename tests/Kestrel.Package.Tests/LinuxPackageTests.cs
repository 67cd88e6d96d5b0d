using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using Kestrel.DevServer.Game;
using Kestrel.EndToEnd.Tests;
using StbImageSharp;

namespace Kestrel.Package.Tests;

/// <summary>
/// The demo's linux-x64 package, unpacked from its archive and started as a player's machine would
/// see it: in a private mount namespace where the system's LuaJIT, lua-cjson, LPeg, fonts, ffmpeg and
/// .NET are covered by empty files and folders, under the virtual display. Its first screen (the
/// update panel) is drawn with the package's fonts; then it updates from nginx, runs its scripts and
/// logs in, with its icon on the window, and every native library it maps comes from the package.
/// </summary>
public sealed class LinuxPackageTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-linux-package-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>What a player's machine lacks here: folders covered by an empty one, files by an empty file.</summary>
    private static readonly string[] s_HiddenFolders = ["/usr/share/fonts", "/usr/share/dotnet", "/usr/lib/dotnet", "/usr/lib/x86_64-linux-gnu/lua"];
    private static readonly string[] s_HiddenFiles =
    [
        "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", "/usr/lib/x86_64-linux-gnu/liblua5.1-cjson.so.0", "/usr/lib/x86_64-linux-gnu/liblua5.1-lpeg.so.2",
        "/usr/bin/ffmpeg", "/usr/bin/ffprobe",
    ];

    [MountNamespaceFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_unpacked_package_runs_with_the_systems_libraries_fonts_and_dotnet_hidden()
    {
        var package = DemoPackages.Linux;
        // Under 150 MB unpacked; the .NET runtime takes most of it (the tool prints the parts).
        Assert.InRange(package.Bytes, 50L << 20, 150L << 20);
        Directory.CreateDirectory(P("player"));
        using (var archive = File.OpenRead(package.Archive))
        using (var gzip = new GZipStream(archive, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gzip, P("player"), overwriteFiles: false);
        string folder = P("player/" + Path.GetFileName(package.Folder));
        string executable = Path.Combine(folder, Path.GetFileName(package.Executable));
        Assert.Equal("KestrelDemo", Path.GetFileName(executable));
        Assert.True(File.GetUnixFileMode(executable).HasFlag(UnixFileMode.UserExecute));

        // First run: no version service answers yet; the first screen is the update panel saying so.
        WriteGameConfig(folder, "http://127.0.0.1:1/version.json", 1);
        string shot = P("first-screen.png");
        using (var app = StartHidden(executable, "--screenshot", shot, "--screenshot-frame", "90", "--seconds", "120"))
        {
            app.WaitForLine("[info] start-up: extraction finished", TimeSpan.FromSeconds(60));
            app.WaitForLine("[warning] version query failed: ", TimeSpan.FromSeconds(60));
            // The screenshot ends the run.
            app.WaitForLine("[info] screenshot written: " + shot, TimeSpan.FromSeconds(60));
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
            Assert.DoesNotContain(app.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("mount:", StringComparison.Ordinal));
        }
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // Text drawn with the package's fonts: the panel's tip under its bar (a release build shows no developer overlay).
        Assert.True(ScreenshotPixels.Count(img, 400, 620, 880, 660, (r, g, b) => r > 200 && g > 200 && b > 200) > 200, "no tip under the update panel's bar");

        // Second run, from a new data folder: the update from nginx (its script checks refused engine calls), the scripts, the log-in.
        Directory.Delete(P("home/data"), recursive: true);
        CallCheckUpdate.Build(P("site"), m_Root);
        using var server = new NginxServer(P("site"));
        using var game = new GameServer(0, TextWriter.Null).Start();
        WriteGameConfig(folder, server.Url() + "version.json", game.Port);
        using (var app = StartHidden(executable, "--seconds", "120"))
        {
            app.WaitForLine("[info] start-up: update finished: data version 1.0.1", TimeSpan.FromSeconds(90));
            app.WaitForLine("[info] Main: the demo's scripts are running", TimeSpan.FromSeconds(60));
            // The package's own native call step raises C#'s refusals at the script's lines.
            Assert.Equal(CallCheckUpdate.NativeStep + Path.Combine(folder, "libkestrel_interop.so") + ")", CallCheckUpdate.WaitForChecks(app));
            app.WaitForLine("Game.OnInitOK: start-up finished, content 1.0.1", TimeSpan.FromSeconds(60));
            app.WaitForLine("[info] Game: logged in as 'demo'", TimeSpan.FromSeconds(60));
            // The window shows the game's icon (64 x 64 pixels from the package's icon.png).
            Assert.Contains("Icon (64 x 64):", WindowProperty(app.ProcessId, "_NET_WM_ICON"));

            var maps = File.ReadAllLines($"/proc/{app.ProcessId}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(f => f.Length >= 6).Select(f => f[5]).Distinct().ToArray();
            foreach (var library in new[] { "libluajit-5.1.so.2", "libkestrel_interop.so", "cjson.so", "lpeg.so", "libraylib.so", "libcoreclr.so" })
                Assert.Contains(Path.Combine(folder, library), maps);
            Assert.DoesNotContain(maps, m => m.StartsWith('/') && !m.StartsWith("/memfd:", StringComparison.Ordinal) && !m.StartsWith(folder, StringComparison.Ordinal)
                && (m.Contains("dotnet", StringComparison.Ordinal) || m.Contains("lua", StringComparison.Ordinal) || m.Contains("raylib", StringComparison.Ordinal)));
            Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
            Assert.Empty(CallCheckUpdate.OtherErrors(app));
        }
    }

    private static void WriteGameConfig(string folder, string versionUrl, int gamePort) =>
        File.WriteAllText(Path.Combine(folder, "StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{gamePort}}", "versionUrl": "{{versionUrl}}" }""");

    /// <summary>The game in a private mount namespace where the system's copies are covered; unshare and the shell replace themselves with it.</summary>
    private AppSession StartHidden(string executable, params string[] gameArgs)
    {
        var hide = string.Join("; ", s_HiddenFolders.Where(Directory.Exists).Select(d => $"mount -t tmpfs -o size=1m,ro none {d}")
            .Concat(s_HiddenFiles.Where(File.Exists).Select(f => $"mount --bind /dev/null {new FileInfo(f).ResolveLinkTarget(true)?.FullName ?? f}")));
        string[] args = ["-m", "--", "/bin/sh", "-c", $"set -e; {hide}; exec \"$0\" \"$@\"", executable, .. gameArgs];
        return new AppSession(P("home"), "/usr/bin/unshare", args, [("DOTNET_ROOT", ""), ("PATH", "/usr/bin:/bin")]);
    }

    private static string WindowProperty(int pid, string property)
    {
        string window = Capture("xdotool", "search", "--sync", "--pid", pid.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        return Capture("xprop", "-id", window, property).Trim();
    }

    private static string Capture(string program, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20))) p.Kill();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {errors.Result}");
        return output.Result;
    }
}

/// <summary>A fact that needs a private mount namespace (root, as in CI) and a display.</summary>
public sealed class MountNamespaceFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_Unavailable = new(Probe);

    public MountNamespaceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the package is started in a Linux mount namespace";
        else if (s_Unavailable.Value is { } reason) Skip = reason;
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "the window needs a display: run through ./dev.sh test, which uses xvfb-run";
    }

    /// <summary>Null when a private mount namespace with a bind mount can be made here; otherwise why not.</summary>
    private static string? Probe()
    {
        if (!File.Exists("/usr/bin/unshare")) return "unshare (util-linux) is missing";
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/unshare", ["-m", "--", "/bin/sh", "-c", "mount --bind /dev/null /dev/null"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = System.Diagnostics.Process.Start(psi)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null
            : $"covering the system's libraries needs a private mount namespace, which this user cannot make (CI runs as root): {errors.Trim()}";
    }
}
