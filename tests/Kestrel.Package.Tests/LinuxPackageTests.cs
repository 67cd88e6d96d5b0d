using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using Kestrel.DevServer.Game;
using Kestrel.EndToEnd.Tests;
using Kestrel.Tools.Content;
using StbImageSharp;

namespace Kestrel.Package.Tests;

/// <summary>
/// The demo's linux-x64 package, unpacked from its archive and started as a player's machine would
/// see it: in a private mount namespace where the system's LuaJIT, lua-cjson, LPeg, fonts, ffmpeg and
/// .NET are covered by empty files and folders, under the virtual display. It updates from nginx,
/// runs its scripts, and draws its first screen; every native library it maps comes from the package.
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

        new UpdateBuilder(Repo.DemoSource, P("site")).Build(TextWriter.Null);
        using var server = new NginxServer(P("site"));
        using var game = new GameServer(0, TextWriter.Null).Start();
        File.WriteAllText(Path.Combine(folder, "StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{game.Port}}", "versionUrl": "{{server.Url()}}version.json" }""");

        string shot = P("first-screen.png");
        var hide = string.Join("; ", s_HiddenFolders.Where(Directory.Exists).Select(d => $"mount -t tmpfs -o size=1m,ro none {d}")
            .Concat(s_HiddenFiles.Where(File.Exists).Select(f => $"mount --bind /dev/null {Path.GetFullPath(new FileInfo(f).ResolveLinkTarget(true)?.FullName ?? f)}")));
        // unshare and the shell replace themselves with the game: the process is the game's.
        string[] args = ["-m", "--", "/bin/sh", "-c", $"set -e; {hide}; exec \"$0\" \"$@\"", executable, "--screenshot", shot, "--screenshot-frame", "400", "--seconds", "120"];
        using var app = new AppSession(P("home"), "/usr/bin/unshare", args, [("DOTNET_ROOT", ""), ("PATH", "/usr/bin:/bin")]);
        app.WaitForLine("[info] start-up: update finished: data version 1.0.1", TimeSpan.FromSeconds(90));
        app.WaitForLine("[info] Main: the demo's scripts are running", TimeSpan.FromSeconds(60));
        app.WaitForLine("Game.OnInitOK: start-up finished, content 1.0.1", TimeSpan.FromSeconds(60));
        app.WaitForLine("[info] Game: logged in as 'demo'", TimeSpan.FromSeconds(60));
        // The window shows the game's icon (64 x 64 pixels from the package's icon.png).
        Assert.Contains("Icon (64 x 64):", WindowProperty(app.ProcessId, "_NET_WM_ICON"));

        var maps = File.ReadAllLines($"/proc/{app.ProcessId}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(f => f.Length >= 6).Select(f => f[5]).Distinct().ToArray();
        foreach (var library in new[] { "libluajit-5.1.so.2", "cjson.so", "lpeg.so", "libraylib.so", "libcoreclr.so" })
            Assert.Contains(Path.Combine(folder, library), maps);
        Assert.DoesNotContain(maps, m => m.StartsWith('/') && !m.StartsWith("/memfd:", StringComparison.Ordinal) && !m.StartsWith(folder, StringComparison.Ordinal)
            && (m.Contains("dotnet", StringComparison.Ordinal) || m.Contains("lua", StringComparison.Ordinal) || m.Contains("raylib", StringComparison.Ordinal)));
        // The screenshot ends the run.
        app.WaitForLine("[info] screenshot written: " + shot, TimeSpan.FromSeconds(60));
        Assert.Equal(0, app.Terminate(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Lines, l => l.Contains("mount:", StringComparison.Ordinal));

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The demo's screen after its log-in, its texts drawn with the package's fonts: the gold title line
        // ("Kestrel Demo · PC · content 1.0.1 ...") and the white chat line the demo said.
        Assert.True(Count(img, 200, 25, 1080, 65, (r, g, b) => r > 200 && g > 170 && b < 140) > 300, "no title on the screen");
        Assert.True(Count(img, 186, 265, 500, 292, (r, g, b) => r > 200 && g > 200 && b > 200) > 100, "no chat line on the screen");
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

    private static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<int, int, int, bool> colour)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (colour(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }
}

/// <summary>A fact that needs a private mount namespace (root, as in CI) and a display.</summary>
public sealed class MountNamespaceFactAttribute : FactAttribute
{
    public MountNamespaceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the package is started in a Linux mount namespace";
        else if (Environment.UserName != "root" && !IsRoot()) Skip = "covering the system's libraries needs a private mount namespace, which needs root (CI runs as root)";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "the window needs a display: run through ./dev.sh test, which uses xvfb-run";
    }

    private static bool IsRoot() => File.Exists("/proc/self/status") && File.ReadLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");
}
