/*
 * Runs the update stage of start-up against a content server and checks the data folder, the
 * panel, the log and the server's requests together. A test builds a StartupRig, shapes what is
 * served or adds faults, starts the server and the game, and runs frames until a condition holds.
 * Downloads go through the workers of ThreadManager, whose events reach GameManager and, through
 * it, the panel. The version file in the data folder marks success: it goes from 1.0.0 to 1.0.1
 * when the files are in place, and stays as it was after a failure.
 */
using System.Text;
using Kestrel.DevServer.Content;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.Startup;

/// <summary>The resource update: downloads through the workers, the panel's figures, retries, placing and the versions written.</summary>
public sealed class ResourceUpdateTests
{
    /// <summary>
    /// The seed fixes the content: the same seed gives the same bytes on every run, and different
    /// seeds keep the served files apart.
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
        using var rig = new StartupRig().Build(updates: false);
        byte[] a = Bytes(100, 1), b = Bytes(200, 2), c = Bytes(300, 3);
        rig.Serve("1.0.1/a.bin", a);
        rig.Serve("1.0.1/sub/b.bin", b);
        rig.Serve("1.0.1/deep/er/c.bin", c);
        // The name of the third entry ends in a space. It has to be trimmed for both the request
        // and the final path, or the file would not turn up at deep/er/c.bin below.
        rig.Serve("1.0.1/pakversion.json", Encoding.UTF8.GetBytes(StartupRig.VersionFileText(("/a.bin", "1.0.1", a), ("/sub/b.bin", "1.0.1", b), ("/deep/er/c.bin ", "1.0.1", c))));
        var server = rig.StartServer();
        // The bodies wait a moment, so the panel's first figures can be seen.
        foreach (var path in new[] { "/1.0.1/a.bin", "/1.0.1/sub/b.bin", "/1.0.1/deep/er/c.bin" })
            server.AddFault(path, ContentFault.Stall(TimeSpan.FromSeconds(1), afterBytes: 0), times: 1);
        var gm = rig.Start();
        rig.RunUntil(() => rig.Logs.Count("start-up: updating to 1.0.1") > 0, "the update");
        Assert.Equal(600, gm.totalDownloadLength);
        // The total is 100 + 200 + 300 = 600 bytes, and 600 / 1024 = 0.586, shown as 0.59KB.
        // Nothing has arrived yet, as the bodies are held back for a second.
        Assert.Equal("0%   0.00KB/0.59KB", StartupRig.PanelText("tip"));
        Assert.True(StartupRig.PanelNodeActive("tip2"));
        Assert.Equal(StartupRig.HostText("tex_ziyuangengxinzhong_value"), StartupRig.PanelText("tip2"));
        // Either figure will do: InFlight can fall below three again between two checks, while
        // MaxInFlight keeps the peak.
        rig.RunUntil(() => server.InFlight == 3 || server.MaxInFlight == 3, "three downloads at once", 10);

        rig.RunUntilStarted();
        Assert.Equal(600, gm.currentDownloadLength);
        // downloadFiles holds the temporary paths and keeps them after the files are placed. They
        // are sorted here because downloads running side by side finish in no fixed order.
        Assert.Equal([rig.DataPath + "a.bin.download", rig.DataPath + "deep/er/c.bin.download", rig.DataPath + "sub/b.bin.download"], gm.downloadFiles.Order());
        Assert.Equal(a, File.ReadAllBytes(rig.DataPath + "a.bin"));
        Assert.Equal(b, File.ReadAllBytes(rig.DataPath + "sub/b.bin"));
        Assert.Equal(c, File.ReadAllBytes(rig.DataPath + "deep/er/c.bin"));
        Assert.DoesNotContain(rig.DataFiles(), f => f.EndsWith(".download"));
        Assert.Equal("1.0.1", rig.DataText("version"));
        Assert.False(File.Exists(rig.DataPath + "fileversion.json"));
        Assert.Equal(3, server.MaxInFlight);

        // A late report for a placed file and a second completion of it change nothing, on the panel neither.
        var panel = GameObject.Find(GameManager.PANEL_NAME)!.GetComponent<UIExtractBundleRes>()!;
        var (tip, bar) = (StartupRig.PanelText("tip"), panel.GetProgress());
        // Four events that must be ignored: a second completion of a.bin, which would lift the
        // count from 600 to 700 if added; a progress report of 50 bytes for the same file; a
        // completion without a body; and an unknown event name. The frames after them let any
        // wrong change reach the panel.
        gm.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, new DownloadProcessEvent { filename = rig.DataPath + "a.bin.download", totalBytesToReceive = 100 }));
        gm.OnThreadCompleted(new NotiData(NotiConst.UPDATE_PROGRESS, new DownloadProcessEvent { filename = rig.DataPath + "a.bin.download", receivedBytes = 50 }));
        gm.OnThreadCompleted(new NotiData(NotiConst.UPDATE_DOWNLOAD, null));
        gm.OnThreadCompleted(new NotiData("Unknown", 5));
        rig.RunFrames(3);
        Assert.Equal(600, gm.currentDownloadLength);
        Assert.Equal(3, gm.downloadFiles.Count);
        Assert.Equal((tip, bar), (StartupRig.PanelText("tip"), panel.GetProgress()));
    }

    [Fact]
    public void A_failed_download_is_restarted_by_the_workers_and_the_panel_says_so()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        // The fault is spent on the first request, so the restarted download can get the file.
        server.AddFault("/1.0.1/lua.tpk", ContentFault.NotFound, times: 1);
        var retries = new NotiRecorder();
        rig.Start();
        Controller.Instance.RegisterViewCommand(new RecordingView(retries), [NotiConst.UPDATE_TIMEOUT_RETRY]);
        // The 404 surfaces as a timeout, as the warning checked below shows, so this limit sets
        // how long the test waits for the restart.
        AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!.DownloadTimeout = 2;
        // The restarted download waits a moment before its first bytes, so the retry message stays up.
        rig.RunUntil(() => server.RequestsFor("/1.0.1/lua.tpk").Length == 1, "the failed download");
        // Added only once the 404 is on record, so that this fault meets the second request and
        // not the first.
        server.AddFault("/1.0.1/lua.tpk", ContentFault.Stall(TimeSpan.FromSeconds(1), afterBytes: 0), times: 1);
        rig.RunUntil(() => retries.All.Length > 0, "a restarted download");
        // The body is the number of the retry, the same 1 that fills the second place in the
        // message below.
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

    /// <summary>Presses the panel's dialog button, as a player would.</summary>
    private static void PressDialogOk() =>
        GameObject.Find(GameManager.PANEL_NAME)!.GetComponent<UINodeBind>()!.Get("btnOK1")!.GetComponent<Button>()!.onClick.Invoke();

    [Fact]
    public void A_download_that_never_matches_its_md5_is_given_up_on_the_panel_and_a_retry_completes_once_the_server_is_mended()
    {
        using var rig = new StartupRig().Build();
        string served = Path.Combine(rig.Served, "1.0.1", "lua.tpk");
        byte[] real = File.ReadAllBytes(served);
        byte[] damaged = (byte[])real.Clone();
        // Flipping the last byte keeps the length the same, so only the MD5 can tell the damaged
        // pack from the real one. The change is made on a clone because the real bytes are served
        // again later.
        damaged[^1] ^= 0xFF;
        File.WriteAllBytes(served, damaged);
        var server = rig.StartServer();
        rig.Start();
        rig.RunUntil(() => StartupRig.PanelNodeActive("UpdateDialog"), "the failure on the panel");

        // Asked a bounded number of times, then reported; the damaged pack is never placed or loaded.
        Assert.Equal(ThreadManager.MAX_MISMATCHES, server.RequestsFor("/1.0.1/lua.tpk").Count(r => r.Status == 200));
        // The pack in the data folder is still the shipped one, and the version still matches it.
        Assert.Equal(FileHash.Md5File(Path.Combine(rig.Shipped, "lua.tpk")), FileHash.Md5File(rig.DataPath + "lua.tpk"));
        Assert.Equal("1.0.0", rig.DataText("version"));
        Assert.False(GameManager.initialize);
        Assert.Contains(rig.Errors, e => e.StartsWith("download of " + server.Url("1.0.1/lua.tpk") + " is damaged: its MD5 is ", StringComparison.Ordinal));
        Assert.Contains("lua.tpk could not be updated: ", StartupRig.PanelText("tip"));
        Assert.True(StartupRig.PanelNodeActive("btnFix"));
        Assert.Equal(StartupRig.HostText("tex_gengxinshibai_value"), StartupRig.PanelText("Content"));
        // The number of requests must not grow over these frames: after giving up, nothing is
        // asked again until the button is pressed.
        rig.RunFrames(90);
        Assert.Equal(ThreadManager.MAX_MISMATCHES, server.RequestsFor("/1.0.1/lua.tpk").Count(r => r.Status == 200));

        // The press sets off new requests, so the served file has to be right before it.
        File.WriteAllBytes(served, real);
        PressDialogOk();
        rig.RunUntilStarted();
        Assert.Equal(real, File.ReadAllBytes(rig.DataPath + "lua.tpk"));
        Assert.Equal("1.0.1", rig.DataText("version"));
        Assert.Equal("OnInitOK updated", rig.GameCalls[^1]);
    }

    [Fact]
    public void A_file_that_cannot_be_placed_stops_the_update_with_the_reason_keeps_the_old_file_and_a_retry_completes()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        var saved = ThreadManager.MoveFile;
        // The replaced move reads this captured variable on each call. Clearing it later makes
        // moves work again without swapping the delegate a second time.
        bool blocked = true;
        ThreadManager.MoveFile = (from, to) =>
        {
            if (!blocked)
            {
                File.Move(from, to, overwrite: true);
                return;
            }
            File.Delete(from); // the copy that follows has nothing to copy either
            throw new IOException("the disk went away");
        };
        try
        {
            rig.Start();
            rig.RunUntil(() => StartupRig.PanelNodeActive("UpdateDialog"), "the failure on the panel");
            // The failed copy must not have touched the old pack, which is checked against the
            // shipped one by MD5.
            Assert.Equal(FileHash.Md5File(Path.Combine(rig.Shipped, "lua.tpk")), FileHash.Md5File(rig.DataPath + "lua.tpk"));
            Assert.Equal("1.0.0", rig.DataText("version"));
            Assert.StartsWith(rig.DataPath + "lua.tpk could not be updated: Can not copy file ", StartupRig.PanelText("tip"));
            Assert.True(StartupRig.PanelNodeActive("btnFix"));
            Assert.Contains(rig.Errors, e => e.StartsWith("update failed: ", StringComparison.Ordinal));
            Assert.DoesNotContain(rig.DataFiles(), f => f.EndsWith(".download", StringComparison.Ordinal) || f.EndsWith(".placing", StringComparison.Ordinal));

            blocked = false;
            PressDialogOk();
            rig.RunUntilStarted();
        }
        finally
        {
            ThreadManager.MoveFile = saved;
        }
        // The button shown by the failure must be gone again once the retry has succeeded.
        Assert.False(StartupRig.PanelNodeActive("btnFix"));
        Assert.Equal(FileHash.Md5File(Path.Combine(rig.Served, "1.0.1", "lua.tpk")), FileHash.Md5File(rig.DataPath + "lua.tpk"));
        Assert.Equal("1.0.1", rig.DataText("version"));
    }

    [Fact]
    public void A_repair_during_an_update_drops_the_queued_downloads()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        // The stall holds the download open after 100 bytes, far longer than the test needs. It
        // applies once, so the request made after the repair is answered normally.
        server.AddFault("/1.0.1/lua.tpk", ContentFault.Stall(TimeSpan.FromSeconds(30), afterBytes: 100), times: 1);
        var gm = rig.Start();
        rig.RunUntil(() => server.InFlight == 1 && File.Exists(rig.DataPath + "lua.tpk.download"), "the stalled download");
        var workers = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread)!;

        gm.RepairResources();
        // Checked before another frame runs: RepairResources itself has to empty the queues. A
        // task left over could go on writing lua.tpk.download while start-up runs anew.
        Assert.Equal((0, 0), workers.TaskCounts);
        rig.RunUntilStarted();
        Assert.Equal(FileHash.Md5File(Path.Combine(rig.Served, "1.0.1", "lua.tpk")), FileHash.Md5File(rig.DataPath + "lua.tpk"));
        Assert.Equal("1.0.1", rig.DataText("version"));
        Assert.DoesNotContain(rig.DataFiles(), f => f.EndsWith(".download", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("upper case", false)]
    [InlineData("empty", true)]
    public void The_md5_of_a_version_file_entry_is_compared_without_case_and_an_entry_without_one_is_refused(string md5Form, bool refused)
    {
        using var rig = new StartupRig().Build();
        // The newest version lists the shipped pack again: it is in place already when its MD5 matches.
        byte[] shipped = File.ReadAllBytes(Path.Combine(rig.Shipped, "lua.tpk"));
        // Convert.ToHexString gives upper-case digits, so this entry matches only if the
        // comparison ignores case.
        string md5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(shipped));
        string listed = md5Form == "empty" ? "" : md5;
        // In a raw string opened with two dollar signs, single braces are plain JSON and double
        // ones insert a value. The empty form therefore lists "md5":"".
        rig.Serve("1.0.1/pakversion.json", Encoding.UTF8.GetBytes(
            $$"""{"files":[{"file":"/lua.tpk","version":"1.0.1","md5":"{{listed}}","length":{{shipped.Length}}}]}"""));
        var server = rig.StartServer();
        rig.Start();
        if (refused)
        {
            // An empty MD5 must stop start-up with an error that names the file; taking it as a
            // match would leave the pack unchecked.
            rig.RunUntil(() => rig.Errors.Any(e => e.Contains("the file \"/lua.tpk\" has no usable MD5 (\"\")", StringComparison.Ordinal)), "the refusal");
            Assert.False(GameManager.initialize);
        }
        else
        {
            rig.RunUntilStarted();
            Assert.Equal("1.0.1", rig.DataText("version"));
        }
        // Neither case asks for the pack, for different reasons: with a matching MD5 it is in
        // place already, and a refused list starts no download.
        Assert.Empty(server.RequestsFor("/1.0.1/lua.tpk"));
    }

    [Fact]
    public void Until_every_file_is_placed_the_old_data_version_stays()
    {
        using var rig = new StartupRig().Build();
        var server = rig.StartServer();
        server.AddFault("/1.0.1/lua.tpk", ContentFault.Stall(TimeSpan.FromSeconds(30), afterBytes: 100));
        rig.Start();
        // The server records a request when its answer ends, so a stalled one is missing from
        // RequestsFor and shows only in InFlight. None recorded and one in flight means the pack
        // is being held.
        rig.RunUntil(() => server.RequestsFor("/1.0.1/lua.tpk").Length == 0 && server.InFlight == 1, "the stalled download");
        // These frames give a version written too early the chance to show. With 1.0.1 on disk
        // beside the old pack, a run cut short here would be taken for up to date at the next
        // start.
        rig.RunFrames(60);
        Assert.Equal("1.0.0", rig.DataText("version"));
        Assert.False(GameManager.initialize);
        Assert.Equal(FileHash.Md5File(Path.Combine(rig.Shipped, "lua.tpk")), FileHash.Md5File(rig.DataPath + "lua.tpk"));
    }
}
