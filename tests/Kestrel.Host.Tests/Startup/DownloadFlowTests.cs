/*
 * Drives ThreadManager through DownloadRig, which serves files from a real content server on
 * loopback and gives the engine a temporary data folder. A test puts files on the server, may add
 * a fault that stalls or slows an answer, queues downloads, and then runs frames until the facade
 * has seen enough completions. A download is written to a ".download" path and ends up at its
 * final path. Two recorders, one for the callback and one for the facade, keep the name, body and
 * thread of what they receive, and the assertions compare these with the files on disk.
 */
using System.Text.RegularExpressions;
using Kestrel.DevServer.Content;

namespace Kestrel.Host.Tests.Startup;

/// <summary>Downloads that go well: how many run at once, what is reported, on which threads, and where the files end up.</summary>
public class DownloadFlowTests
{
    [Fact]
    public void Ten_run_at_once_and_the_rest_start_only_as_running_ones_complete()
    {
        using var rig = new DownloadRig();
        var keys = Enumerable.Range(1, 12).Select(i => $"/1.0.1/f{i:00}.bin").ToArray();
        // A different seed for each file gives different contents, so files swapped between
        // parallel downloads would be noticed.
        var contents = keys.Select((k, i) => rig.Serve(k, 64 * 1024, seed: i)).ToArray();
        // Every first answer holds its body back, so nothing completes for a while.
        foreach (var k in keys) rig.Server.AddFault(k, ContentFault.Stall(TimeSpan.FromSeconds(1.5), afterBytes: 0), times: 1);

        foreach (var k in keys) rig.Download(k);
        Assert.True(rig.Server.WaitUntil(s => s.InFlight == 10, TimeSpan.FromSeconds(10)));
        // Leaves time for an eleventh request to appear while the first ten are still held back,
        // since 0.3 s is well inside the stall of 1.5 s.
        Thread.Sleep(300);
        // Two downloads wait and ten run, which accounts for the twelve queued.
        Assert.Equal((2, 10), rig.Manager.TaskCounts);
        Assert.Equal(10, rig.Server.InFlight);

        rig.RunUntilPlaced(12);
        var requests = rig.Server.Requests;
        Assert.Equal(12, requests.Length);
        Assert.Equal(10, rig.Server.MaxInFlight);
        double firstTen = requests.Take(10).Max(r => r.StartedAt);
        // No download can complete sooner than 1.5 s after the earliest start, so a later request
        // must come after that; 1.4 leaves a little room for timing.
        Assert.All(requests.Skip(10), r => Assert.True(r.StartedAt >= requests.Take(10).Min(q => q.StartedAt) + 1.4,
            $"{r.Path} was asked for before any of the first ten could complete"));
        Assert.True(requests.Skip(10).All(r => r.StartedAt > firstTen));
        for (int i = 0; i < keys.Length; i++) Assert.Equal(contents[i], File.ReadAllBytes(rig.FinalPath(keys[i])));
        // Comparing the full list of files also proves that no ".download" file is left behind.
        Assert.Equal(keys.Select(k => k.TrimStart('/')).Order(), rig.DataFiles());
        // The stall is shorter than the rig's limit of 5 seconds, so no timeout may be reported.
        Assert.Empty(rig.Facade.Named(NotiConst.UPDATE_TIMEOUT_RETRY));
    }

    [Fact]
    public void Progress_and_completion_bodies_add_up_and_arrive_on_the_threads_they_belong_to()
    {
        using var rig = new DownloadRig();
        var a = rig.Serve("/v/a.bin", 48 * 1024, seed: 1);
        var b = rig.Serve("/v/b.bin", 20 * 1024, seed: 2);
        // A trickle gives several progress reports for the first file.
        rig.Server.AddFault("/v/a.bin", ContentFault.Slow(8 * 1024, TimeSpan.FromMilliseconds(30)));

        rig.Download("/v/a.bin");
        // The first file has to be in place before the second is queued; otherwise the running
        // total expected for the second would depend on timing.
        rig.RunUntilPlaced(1);
        rig.Download("/v/b.bin");
        rig.RunUntilPlaced(2);
        rig.Manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT }, rig.Recording(rig.Callback));
        // The extract request is answered under the same name as a finished file, so the third
        // such notification, after two files, is its answer.
        rig.RunUntil(() => rig.Facade.Named(NotiConst.UPDATE_DOWNLOAD).Length == 3, "the answer to the extract request");

        // The callback and the facade see the same notifications in the same order.
        Assert.Equal(rig.Facade.All.Select(n => (n.Name, n.Body)), rig.Callback.All.Select(n => (n.Name, n.Body)));

        var progress = rig.Facade.Named(NotiConst.UPDATE_PROGRESS);
        Assert.All(progress, n =>
        {
            Assert.False(n.OnMainThread);
            Assert.True(n.OnPoolThread, "progress comes from the HTTP client's threads");
            Assert.Matches(new Regex(@"^\d+\.\d\d (KB|MB)/s \d{1,3}%$"), n.Progress.ToString());
        });
        var ofA = progress.Where(n => n.Progress.filename == rig.TempPath("/v/a.bin")).Select(n => n.Progress).ToArray();
        var ofB = progress.Where(n => n.Progress.filename == rig.TempPath("/v/b.bin")).Select(n => n.Progress).ToArray();
        // The two groups together make up all progress reports, so none names another file.
        Assert.Equal(ofA.Length + ofB.Length, progress.Length);
        // 48 KB sent in steps of 8 KB makes six pieces, hence at least six reports.
        Assert.True(ofA.Length >= 6, $"{ofA.Length} reports of a trickled 48 KB file");
        // Equal to its own sorted copy means that the received count never goes down.
        Assert.Equal(ofA.Select(p => p.receivedBytes).Order(), ofA.Select(p => p.receivedBytes));
        // The percentage is cut to a whole number: 8192 of 49152 bytes gives 16. For the first
        // file the running total equals its own count, as nothing completed before it.
        Assert.All(ofA, p => Assert.Equal((a.Length, p.receivedBytes * 100 / a.Length, p.receivedBytes), (p.totalBytesToReceive, p.percent, p.totalRecvivedBytes)));
        Assert.Equal((long)a.Length, ofA[^1].receivedBytes);
        // The second file's running total counts the first one, which completed before it.
        Assert.All(ofB, p => Assert.Equal(a.Length + p.receivedBytes, p.totalRecvivedBytes));

        var placed = rig.Facade.Placed;
        Assert.All(placed, n => Assert.True(n.OnMainThread));
        // The running total is 49152 after the first file and 69632 after the second, while the
        // other figures cover just the file itself.
        Assert.Equal((a.Length, a.Length, 100L, rig.TempPath("/v/a.bin"), (long)a.Length),
            (placed[0].Progress.totalBytesToReceive, placed[0].Progress.receivedBytes, placed[0].Progress.percent, placed[0].Progress.filename, placed[0].Progress.totalRecvivedBytes));
        Assert.Equal((b.Length, b.Length, 100L, rig.TempPath("/v/b.bin"), (long)(a.Length + b.Length)),
            (placed[1].Progress.totalBytesToReceive, placed[1].Progress.receivedBytes, placed[1].Progress.percent, placed[1].Progress.filename, placed[1].Progress.totalRecvivedBytes));
        Assert.Equal(a.Length + b.Length, rig.Manager.CompletedBytes);
        // Each file is in place when its completion is announced.
        Assert.Equal(a, File.ReadAllBytes(rig.FinalPath("/v/a.bin")));
        Assert.Equal(b, File.ReadAllBytes(rig.FinalPath("/v/b.bin")));
        Assert.Equal(["v/a.bin", "v/b.bin"], rig.DataFiles());

        // Unlike a finished file, this answer has no body and arrives directly on the worker
        // thread, not on the main thread.
        var extract = rig.Facade.Named(NotiConst.UPDATE_DOWNLOAD)[^1];
        Assert.Null(extract.Body);
        Assert.Equal("ThreadManager worker", extract.ThreadName);
    }

    [Fact]
    public void Every_request_replaces_the_completion_callback()
    {
        using var rig = new DownloadRig();
        rig.Serve("/late.bin", 1000);
        // Holding the body back for a second keeps the file unfinished while the second request
        // brings its own callback.
        rig.Server.AddFault("/late.bin", ContentFault.Stall(TimeSpan.FromSeconds(1), afterBytes: 0));
        var first = new NotiRecorder();
        var second = new NotiRecorder();

        rig.Download("/late.bin", rig.Recording(first));
        // Makes sure the download is already running under the first callback, so the test covers
        // a replacement in mid-download and not merely in the queue.
        Assert.True(rig.Server.WaitUntil(s => s.InFlight == 1, TimeSpan.FromSeconds(10)));
        rig.Manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT }, rig.Recording(second));
        rig.RunUntil(() => second.Placed.Length == 1, "the completion of the first file");

        // No bytes arrived before the replacement, so the first callback must not even have seen
        // progress.
        Assert.Empty(first.All);
        Assert.Equal(rig.TempPath("/late.bin"), second.Placed[0].Progress.filename);
        // The second callback also hears the answer to its own request, which carries no file.
        Assert.Contains(second.All, n => n.Name == NotiConst.UPDATE_DOWNLOAD && n.Body == null);
    }

    [Fact]
    public void A_script_queues_a_download_and_its_function_hears_every_notification_on_the_main_thread()
    {
        using var rig = new DownloadRig();
        var bytes = rig.Serve("/lua/s.bin", 40 * 1024);
        rig.Server.AddFault("/lua/s.bin", ContentFault.Slow(8 * 1024, TimeSpan.FromMilliseconds(20)));
        var luaMgr = Kestrel.Host.Tests.Script.ScriptRig.CreateManager();
        var lua = luaMgr.lua!;
        // The script reaches the manager and the three addresses as globals; evParams must hold
        // them in the order url, temporary path, final path.
        lua.SetGlobal("workers", rig.Manager);
        lua.SetGlobal("url", rig.Server.Url("/lua/s.bin"));
        lua.SetGlobal("temp", rig.TempPath("/lua/s.bin"));
        lua.SetGlobal("final", rig.FinalPath("/lua/s.bin"));

        // The function stores one row per notification, with -1 and an empty name standing in for
        // a missing body, so such a call would still leave a row.
        lua.DoString("""
            seen = {}
            local ev = ThreadEvent.New()
            ev.Key = "UpdateDownload"
            ev.evParams = { url, temp, final }
            workers:AddEvent(ev, function(data)
                local p = data.evParam
                seen[#seen + 1] = { data.evName, p and p.receivedBytes or -1, p and p.filename or "" }
            end)
            """);
        rig.RunUntilPlaced(1);
        // The wait above watches the facade only; these extra frames give the script's function
        // time to store its last row.
        rig.RunFor(0.1);

        var seen = (Kestrel.Lua.LuaTable)lua.GetGlobal("seen")!;
        // Lua arrays start at 1, and its numbers arrive as doubles, hence the casts.
        var rows = Enumerable.Range(1, seen.Length).Select(i => (Kestrel.Lua.LuaTable)seen[i]!).Select(r => (name: (string)r[1]!, received: (double)r[2]!, file: (string)r[3]!)).ToArray();
        // The script hears what the facade hears, in the same order: a call off the main thread would
        // have failed and left its row out.
        Assert.Equal(rig.Facade.All.Select(n => n.Name), rows.Select(r => r.name));
        Assert.Contains(rows, r => r.name == NotiConst.UPDATE_PROGRESS);
        Assert.Equal(0, rig.Logs.Count("download callback failed"));
        Assert.All(rows, r => Assert.Equal(rig.TempPath("/lua/s.bin"), r.file));
        // The last row must be the completion, carrying the full 40960 bytes.
        Assert.Equal((NotiConst.UPDATE_DOWNLOAD, (double)bytes.Length), (rows[^1].name, rows[^1].received));
        Assert.Equal(bytes, File.ReadAllBytes(rig.FinalPath("/lua/s.bin")));
    }

    [Fact]
    public void Files_of_no_bytes_and_files_whose_folder_is_missing_complete()
    {
        using var rig = new DownloadRig();
        // A file of no bytes has no content to report, yet it must still be announced and created.
        rig.Serve("/empty.txt", 0);
        var deep = rig.Serve("/a/b/c/deep.bin", 3000);

        rig.Download("/empty.txt");
        // The folders a/b/c do not exist in the data folder beforehand, so the download has to
        // create them.
        rig.Download("/a/b/c/deep.bin");
        rig.RunUntilPlaced(2);

        Assert.Empty(File.ReadAllBytes(rig.FinalPath("/empty.txt")));
        Assert.Equal(deep, File.ReadAllBytes(rig.FinalPath("/a/b/c/deep.bin")));
        Assert.Equal(["a/b/c/deep.bin", "empty.txt"], rig.DataFiles());
    }
}
