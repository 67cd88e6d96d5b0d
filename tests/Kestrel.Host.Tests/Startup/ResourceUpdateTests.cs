/*
 * Runs the start-up's resource update against a local content server and checks what is
 * downloaded, shown and written. The tests build a StartupRig, change what the server holds or how
 * it answers, call Start and then pump engine frames with RunUntil until a condition holds.
 * StartServer has to come before Start, because it writes the version service's address into the
 * shipped game configuration. Results are read from the data folder, the server's request records,
 * the update panel and the captured log.
 */
using System.Text;
using Kestrel.DevServer.Content;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The resource update: downloads through the workers, the panel's figures, retries, placing and the versions written.</summary>
public sealed class ResourceUpdateTests
{
    /// <summary>
    /// The seed fixes the content: the three files get different bytes, so one placed under
    /// another's path would fail the comparison.
    /// </summary>
    private static byte[] Bytes(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void Three_files_are_downloaded_side_by_side_counted_once_each_and_placed_under_their_trimmed_paths()
    {
        // The game's own update is left out of the build, so the content of 1.0.1 is what the
        // Serve calls below write.
        using var rig = new StartupRig().Build(updates: false);
        byte[] a = Bytes(100, 1), b = Bytes(200, 2), c = Bytes(300, 3);
        rig.Serve("1.0.1/a.bin", a);
        rig.Serve("1.0.1/sub/b.bin", b);
        rig.Serve("1.0.1/deep/er/c.bin", c);
        // The keys start with a slash and the last one ends with a space; the files must still
        // land at a.bin, sub/b.bin and deep/er/c.bin under the data folder.
        rig.Serve("1.0.1/pakversion.json", Encoding.UTF8.GetBytes(StartupRig.VersionFileText(("/a.bin", "1.0.1", a), ("/sub/b.bin", "1.0.1", b), ("/deep/er/c.bin ", "1.0.1", c))));
        var server = rig.StartServer();
        // The bodies wait a moment, so the panel's first figures can be seen.
        foreach (var path in new[] { "/1.0.1/a.bin", "/1.0.1/sub/b.bin", "/1.0.1/deep/er/c.bin" })
            server.AddFault(path, ContentFault.Stall(TimeSpan.FromSeconds(1), afterBytes: 0), times: 1);
        var gm = rig.Start();
        rig.RunUntil(() => rig.Logs.Count("start-up: updating to 1.0.1") > 0, "the update");
        // 100 + 200 + 300 bytes from the version file's lengths; 600 / 1024 is the 0.59KB shown
        // next.
        Assert.Equal(600, gm.totalDownloadLength);
        Assert.Equal("0%   0.00KB/0.59KB", StartupRig.PanelText("tip"));
        Assert.True(StartupRig.PanelNodeActive("tip2"));
        Assert.Equal(StartupRig.HostText("tex_ziyuangengxinzhong_value"), StartupRig.PanelText("tip2"));
        // InFlight is a momentary figure that can rise and fall between two frames, so the highest
        // count reached is accepted too.
        rig.RunUntil(() => server.InFlight == 3 || server.MaxInFlight == 3, "three downloads at once", 10);

        rig.RunUntilStarted();
        Assert.Equal(600, gm.currentDownloadLength);
        // Sorted first, because downloads running side by side can finish in any order. The list
        // keeps the temporary names, although the files themselves have been renamed by now.
        Assert.Equal([rig.DataPath + "a.bin.download", rig.DataPath + "deep/er/c.bin.download", rig.DataPath + "sub/b.bin.download"], gm.downloadFiles.Order());
        Assert.Equal(a, File.ReadAllBytes(rig.DataPath + "a.bin"));
        Assert.Equal(b, File.ReadAllBytes(rig.DataPath + "sub/b.bin"));
        Assert.Equal(c, File.ReadAllBytes(rig.DataPath + "deep/er/c.bin"));
        Assert.DoesNotContain(rig.DataFiles(), f => f.EndsWith(".download"));
        Assert.Equal("1.0.1", rig.DataText("version"));
        Assert.False(File.Exists(rig.DataPath + "fileversion.json"));
        Assert.Equal(3, server.MaxInFlight);

        // A late report for a placed file and a second completion of it change nothing.
        gm.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, new DownloadProcessEvent { filename = rig.DataPath + "a.bin.download", totalBytesToReceive = 100 }));
        // Counting this report would move the sum away from 600, for example to 550 if the 50
        // bytes replaced the 100 already counted for a.bin.
        gm.OnThreadCompleted(new NotiData(NotiConst.UPDATE_PROGRESS, new DownloadProcessEvent { filename = rig.DataPath + "a.bin.download", receivedBytes = 50 }));
        // A null body and an unknown message name must be ignored without an exception.
        gm.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
        gm.OnThreadCompleted(new NotiData("Unknown", 5));
        // Frames run before the checks, so that anything these calls had queued would have taken
        // effect.
        rig.RunFrames(3);
        Assert.Equal(600, gm.currentDownloadLength);
        Assert.Equal(3, gm.downloadFiles.Count);
    }

    [Fact]
    public void A_failed_download_is_restarted_by_the_workers_and_the_panel_says_so()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        // Just the first request is refused; without a further fault the restarted one would be
        // served at once.
        server.AddFault("/1.0.1/lua.tpk", ContentFault.NotFound, times: 1);
        var retries = new NotiRecorder();
        rig.Start();
        Controller.Instance.RegisterViewCommand(new RecordingView(retries), [NotiConst.UPDATE_TIMEOUT_RETRY]);
        // The thread manager exists only once Start has loaded the scene. Two seconds keep the
        // wait for the restart short.
        AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!.DownloadTimeout = 2;
        // The restarted download waits a moment before its first bytes, so the retry message stays up.
        rig.RunUntil(() => server.RequestsFor("/1.0.1/lua.tpk").Length == 1, "the failed download");
        // Added after the 404 has been recorded, so that it meets the restarted request and not
        // the first one.
        server.AddFault("/1.0.1/lua.tpk", ContentFault.Stall(TimeSpan.FromSeconds(1), afterBytes: 0), times: 1);
        rig.RunUntil(() => retries.All.Length > 0, "a restarted download");
        Assert.Equal(1, retries.All[0].Body);
        // {0} is the bar's value, still at 100 from the version check.
        var panel = GameObject.Find(GameManager.PANEL_NAME)!.GetComponent<UIExtractBundleRes>()!;
        rig.RunUntil(() => StartupRig.PanelText("tip") == string.Format(StartupRig.HostText("tex_wangluobujia_value"), panel.GetProgress(), 1), "the retry message");
        Assert.Equal(100, panel.GetProgress());

        rig.RunUntilStarted();
        Assert.Equal([404, 200], server.RequestsFor("/1.0.1/lua.tpk").Select(r => r.Status));
        Assert.Contains(rig.Warnings, w => w == "Download timeout " + rig.DataPath + "lua.tpk.download");
        Assert.Equal(FileHash.Md5File(Path.Combine(rig.Served, "1.0.1", "lua.tpk")), FileHash.Md5File(rig.DataPath + "lua.tpk"));
        Assert.Equal("OnInitOK updated", rig.GameCalls[^1]);
    }

    [Fact]
    public void A_download_that_does_not_match_its_md5_never_replaces_the_file_in_place_and_is_fetched_again()
    {
        using var rig = new StartupRig().Build();
        string served = Path.Combine(rig.Served, "1.0.1", "lua.tpk");
        byte[] real = File.ReadAllBytes(served);
        byte[] damaged = (byte[])real.Clone();
        // Flipping the last byte keeps the length and changes the hash, so a check of the size
        // alone would let the pack through. The version file was built earlier and still lists the
        // MD5 of the real bytes.
        damaged[^1] ^= 0xFF;
        File.WriteAllBytes(served, damaged);
        var server = rig.StartServer();
        rig.Start();
        // A second complete answer shows that the first copy was rejected and asked for again.
        rig.RunUntil(() => server.RequestsFor("/1.0.1/lua.tpk").Count(r => r.Status == 200) >= 2, "a second download of the damaged file");

        // The shipped scripts stay in place and start-up waits: the damaged pack is never loaded.
        Assert.Equal(FileHash.Md5File(Path.Combine(rig.Shipped, "lua.tpk")), FileHash.Md5File(rig.DataPath + "lua.tpk"));
        Assert.Equal("1.0.0", rig.DataText("version"));
        Assert.False(GameManager.initialize);
        Assert.Contains(rig.Errors, e => e.StartsWith("download of " + server.Url("1.0.1/lua.tpk") + " is damaged: its MD5 is ", StringComparison.Ordinal));

        // The server keeps running and serves the restored bytes to a later attempt, so the same
        // start-up can finish without a new Start.
        File.WriteAllBytes(served, real);
        rig.RunUntilStarted();
        Assert.Equal(real, File.ReadAllBytes(rig.DataPath + "lua.tpk"));
        Assert.Equal("1.0.1", rig.DataText("version"));
        Assert.Equal("OnInitOK updated", rig.GameCalls[^1]);
    }

    [Fact]
    public void Until_every_file_is_placed_the_old_data_version_stays()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        // The stall lasts far longer than the test, so the pack cannot be completed while the
        // checks run.
        server.AddFault("/1.0.1/lua.tpk", ContentFault.Stall(TimeSpan.FromSeconds(30), afterBytes: 100));
        rig.Start();
        // A stalled answer enters the request records only when it ends, so no record together
        // with one request in flight marks the hanging download.
        rig.RunUntil(() => server.RequestsFor("/1.0.1/lua.tpk").Length == 0 && server.InFlight == 1, "the stalled download");
        // Sixty frames of 1/60 second are one simulated second, in which a version written too
        // early would show.
        rig.RunFrames(60);
        Assert.Equal("1.0.0", rig.DataText("version"));
        Assert.False(GameManager.initialize);
        Assert.Equal(FileHash.Md5File(Path.Combine(rig.Shipped, "lua.tpk")), FileHash.Md5File(rig.DataPath + "lua.tpk"));
    }
}
