using System.Diagnostics;
using System.IO.Compression;
using Kestrel.DevServer.Game;
using Kestrel.EndToEnd.Tests;
using Kestrel.Tests;

namespace Kestrel.Package.Tests;

/// <summary>
/// The demo's win-x64 package under Wine on a display of its own, driven by real OS input (xdotool): a
/// quick click (press and release inside one frame) on the tutorial's highlighted Leaderboard button
/// reaches the game, which on Windows hears of it through the window's messages.
/// </summary>
public sealed class WindowsInputTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-windows-input-").FullName;

    private string P(string relative) => Path.Combine(m_Root, relative);

    public void Dispose()
    {
        if (Directory.Exists(P("wine")))
        {
            var psi = new ProcessStartInfo(WindowsPackageTests.WineServer, ["-k"]) { RedirectStandardError = true, RedirectStandardOutput = true };
            psi.Environment["WINEPREFIX"] = P("wine");
            using var kill = Process.Start(psi)!;
            kill.WaitForExit(TimeSpan.FromSeconds(20));
        }
        Directory.Delete(m_Root, recursive: true);
    }

    [ToolFact(WindowsPackageTests.Wine, "Wine (wine64)")]
    public void Under_wine_a_quick_click_reaches_the_game()
    {
        var package = DemoPackages.Windows;
        ZipFile.ExtractToDirectory(package.Archive, P("player"));
        string folder = P("player/" + Path.GetFileName(package.Folder));
        using var display = VirtualDisplay.Start();
        var environment = new (string, string)[]
        {
            ("WINEPREFIX", P("wine")), ("WINEDEBUG", "-all"), ("DISPLAY", display.Name),
            // As in the package test: Wine 8 cannot run the runtime's double-mapped code pages.
            ("DOTNET_EnableWriteXorExecute", "0"),
        };
        WindowsPackageTests.Run(WindowsPackageTests.Wine, [.. environment, ("WINEDLLOVERRIDES", "mscoree,mshtml=")], "wineboot", "--init");

        // A version reply that keeps the shipped version, and a game server to log in to.
        Directory.CreateDirectory(P("site"));
        File.WriteAllText(P("site/version.json"),
            """{ "CurrentVersion": "1.0.0", "LastForceVersion": "1.0.0", "UpdateUrl": "content/", "DownloadUrl": "", "DownloadTip": "", "Verify": false }""");
        using var server = new NginxServer(P("site"));
        using var game = new GameServer(0, TextWriter.Null).Start();
        File.WriteAllText(Path.Combine(folder, "StreamingAssets/gameconf.json"),
            $$"""{ "host": "127.0.0.1", "verify_host": "127.0.0.1", "port": "{{game.Port}}", "versionUrl": "{{server.Url()}}version.json" }""");

        using var app = new AppSession(P("home"), WindowsPackageTests.Wine, [Path.Combine(folder, "KestrelDemo.exe"), "--seconds", "150"], environment);
        app.WaitForLine("Tutorial: step 1 of 3, press Leaderboard on the menu", TimeSpan.FromSeconds(150));
        Assert.DoesNotContain(app.Lines, l => l.Contains("Input is read once per frame", StringComparison.Ordinal));
        var xdo = XdoTool.FindWindow(display, "Kestrel Demo", TimeSpan.FromSeconds(20));
        Thread.Sleep(1000); // the highlight settles on the button
        xdo.Click(350, 256);
        app.WaitForLine("Tutorial: step 2 of 3, press BackButton on the leaderboard", TimeSpan.FromSeconds(30));
        app.Kill();
    }
}
