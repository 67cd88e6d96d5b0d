/*
 * Exercises the download workers and their watchdog through a DownloadRig, without the rest of
 * start-up. A test serves a file, usually sets a fault on its path, starts the download and pumps
 * frames until the file is placed or an expected sign appears. A restart is seen as an
 * UPDATE_TIMEOUT_RETRY notification whose body is the retry number. The checks compare these
 * notifications with the server's request records and with the files left on disk; one test drives
 * WebClientEx directly to hit a narrow moment.
 */
using System.Collections.Concurrent;
using Kestrel.DevServer.Content;

namespace Kestrel.Host.Tests.Startup;

/// <summary>Downloads that stall, break or fail: the watchdog's restarts and what is left on disk.</summary>
public class RestartTests
{
    [Fact]
    public void A_download_that_stalls_twice_is_restarted_from_zero_and_then_completes()
    {
        using var rig = new DownloadRig(timeoutSeconds: 1);
        const string key = "/1.0.2/big.bin";
        var bytes = rig.Serve(key, 200 * 1024);
        // Four seconds of silence outlast the one-second time-out, so the watchdog acts before the
        // server would go on. The fault covers two requests and the third is answered in full.
        rig.Server.AddFault(key, ContentFault.Stall(TimeSpan.FromSeconds(4), afterBytes: 50 * 1024), times: 2);
        var tempAtRequest = new ConcurrentQueue<bool>();
        // Notes, as each request arrives, whether a partial file is still there; three times false
        // means it was deleted before the restart asked again. The handler can run off the test's
        // thread, hence the concurrent queue.
        rig.Server.RequestArrived += _ => tempAtRequest.Enqueue(File.Exists(rig.TempPath(key)));

        rig.Download(key);
        rig.RunUntilPlaced(1);

        var retries = rig.Facade.Named(NotiConst.UPDATE_TIMEOUT_RETRY);
        Assert.Equal([1, 2], retries.Select(n => (int)n.Body!));
        Assert.All(retries, n => Assert.Equal("Calculagraph", n.ThreadName));
        Assert.Equal(2, rig.Logs.Count("Download timeout " + rig.TempPath(key)));
        // Each restart asks for the whole file again, after the partial file was removed. A stalled
        // answer is recorded when the server gives up on it.
        Assert.True(rig.Server.WaitUntil(s => s.RequestsFor(key).Length == 3, TimeSpan.FromSeconds(10)));
        var requests = rig.Server.RequestsFor(key);
        Assert.Equal(3, requests.Length);
        // The 200 goes out before the body stalls, so the status does not tell the answers apart;
        // Complete marks the one that was sent whole.
        Assert.All(requests, r => Assert.Equal(200, r.Status));
        Assert.Equal(1, requests.Count(r => r.Complete));
        Assert.Equal([false, false, false], tempAtRequest);
        Assert.Equal(bytes, File.ReadAllBytes(rig.FinalPath(key)));
        Assert.Equal([key.TrimStart('/')], rig.DataFiles());
    }

    [Fact]
    public void A_connection_dropped_mid_body_is_reported_cleaned_up_and_retried()
    {
        using var rig = new DownloadRig(timeoutSeconds: 1);
        const string key = "/drop.bin";
        var bytes = rig.Serve(key, 300 * 1024);
        rig.Server.AddFault(key, ContentFault.Drop(afterBytes: 100 * 1024), times: 1);

        rig.Download(key);
        // The checks after this wait fall into the gap before the one-second time-out restarts the
        // download, so the partial file must already be gone when the error is logged.
        rig.RunUntil(() => rig.Logs.Count("download file exception : ") > 0, "the dropped connection's error");
        Assert.Empty(rig.DataFiles());
        Assert.Empty(rig.Facade.Placed);

        rig.RunUntilPlaced(1);
        Assert.Equal([1], rig.Facade.Named(NotiConst.UPDATE_TIMEOUT_RETRY).Select(n => (int)n.Body!));
        Assert.Equal("dropped", rig.Server.RequestsFor(key)[0].Outcome);
        Assert.Equal(bytes, File.ReadAllBytes(rig.FinalPath(key)));
        Assert.Equal([key.TrimStart('/')], rig.DataFiles());
    }

    [Theory]
    [InlineData(ContentFaultKind.NotFound, "the server answered 404 (Not Found)")]
    [InlineData(ContentFaultKind.ServerError, "the server answered 500 (Internal Server Error)")]
    public void A_refused_file_is_retried_by_the_watchdog_and_leaves_nothing_on_disk(ContentFaultKind kind, string error)
    {
        using var rig = new DownloadRig(timeoutSeconds: 1);
        const string key = "/refused.bin";
        rig.Serve(key, 1000);
        // Given without a number of times, the refusal outlasts one request, so the restarts are
        // refused as well.
        rig.Server.AddFault(key, kind == ContentFaultKind.NotFound ? ContentFault.NotFound : ContentFault.ServerError);

        rig.Download(key);
        rig.RunUntil(() => rig.Facade.Named(NotiConst.UPDATE_TIMEOUT_RETRY).Length >= 2, "two restarts");

        // By the second restart the first request and the first restart have both failed, which
        // makes at least two errors; a third may already have been logged.
        Assert.True(rig.Logs.Count("download file exception : " + error) >= 2);
        Assert.Empty(rig.DataFiles());
        Assert.Empty(rig.Facade.Placed);
        Assert.Equal((0, 1), rig.Manager.TaskCounts);

        // Once the manager is gone nothing asks for the file again.
        Kestrel.Engine.EngineObject.Destroy(rig.Manager);
        // Gives the destruction time to take effect before the requests are counted.
        rig.RunFor(0.1);
        int asked = rig.Server.RequestsFor(key).Length;
        // 2.5 seconds cover more than two time-outs, so a watchdog still running would have asked
        // again by then.
        Thread.Sleep(2500);
        Assert.Equal(asked, rig.Server.RequestsFor(key).Length);
        Assert.Empty(rig.DataFiles());
    }

    [Fact]
    public void A_time_out_that_lands_as_the_last_bytes_are_written_does_not_swallow_the_completion()
    {
        using var rig = new DownloadRig(timeoutSeconds: 1);
        const string key = "/edge.bin";
        var bytes = rig.Serve(key, 5000);
        using var client = new WebClientEx { Timeout = 1, NeedRetry = true };
        var reports = new ConcurrentQueue<DownloadProgressEventArgs>();
        client.DownloadProgressChanged += (_, e) => reports.Enqueue(e);
        // A watchdog that fires now first cancels the running download, as this does.
        client.BeforeCompletionReport = client.CancelAsync;

        // The client is used without the manager, so nothing moves the file to its final path and
        // the checks below look at the temporary one.
        client.DownloadFileAsyncWithTimeout(rig.Server.Url(key), rig.TempPath(key), null);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!reports.Any(e => e.ProgressPercentage == 100) && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(10);

        // Exactly one report of 100 percent: the cancel must neither swallow it nor cause a second
        // one.
        var last = Assert.Single(reports, e => e.ProgressPercentage == 100);
        Assert.Equal((bytes.Length, bytes.Length), (last.BytesReceived, last.TotalBytesToReceive));
        Assert.True(client.Finish);
        Assert.Equal(bytes, File.ReadAllBytes(rig.TempPath(key)));
        // Finished: nothing restarts it or removes the file later.
        Thread.Sleep(2500);
        // After more than two time-outs, one request and no retry show that the watchdog was
        // stopped by the completion, even though a cancel came just before it.
        Assert.Single(rig.Server.RequestsFor(key));
        Assert.Equal(0, client.RetryTimes);
        Assert.True(File.Exists(rig.TempPath(key)));
    }

    [Fact]
    public void A_slow_download_that_keeps_making_progress_is_not_restarted()
    {
        using var rig = new DownloadRig(timeoutSeconds: 2);
        const string key = "/slow.bin";
        // 16 KB go out as 16 pieces of 1 KB, 0.3 seconds apart. The test passes only if the
        // time-out is measured from the last progress and not from the start.
        var bytes = rig.Serve(key, 16 * 1024);
        // 4.8 seconds in all (more than two time-outs), never more than 0.3 seconds without a byte.
        rig.Server.AddFault(key, ContentFault.Slow(1024, TimeSpan.FromMilliseconds(300)));

        rig.Download(key);
        rig.RunUntilPlaced(1);

        Assert.Empty(rig.Facade.Named(NotiConst.UPDATE_TIMEOUT_RETRY));
        Assert.Single(rig.Server.RequestsFor(key));
        Assert.Equal(bytes, File.ReadAllBytes(rig.FinalPath(key)));
    }

    [Fact]
    public void A_download_destroyed_mid_body_leaves_no_partial_file()
    {
        using var rig = new DownloadRig();
        const string key = "/cut.bin";
        rig.Serve(key, 100 * 1024);
        // The long stall leaves a partial file open and the worker waiting, which is the state in
        // which the manager is destroyed.
        rig.Server.AddFault(key, ContentFault.Stall(TimeSpan.FromSeconds(5), afterBytes: 40 * 1024));

        rig.Download(key);
        // Without bytes on disk first, the empty folder at the end would prove nothing.
        rig.RunUntil(() => File.Exists(rig.TempPath(key)) && new FileInfo(rig.TempPath(key)).Length > 0, "part of the file");
        Kestrel.Engine.EngineObject.Destroy(rig.Manager);
        rig.RunFor(0.1);

        Assert.Empty(rig.DataFiles());
        Assert.Empty(rig.Facade.Placed);
    }
}
