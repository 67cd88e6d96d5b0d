/*
 * Drives single downloads through a DownloadRig and checks what happens between the arrival of the
 * bytes and the file standing at its final path. A test serves a body, prepares the disk or the
 * callback where it needs to, starts the download, and runs frames until a file is placed or a
 * failure is notified. The bytes go to a temporary path first; the file is then moved, or copied
 * when the move throws. ThreadManager.MoveFile is static, so a test that swaps it puts the saved
 * delegate back in a finally block, or later tests would inherit the failure.
 */
namespace Kestrel.Host.Tests.Startup;

/// <summary>Moving a finished download into place.</summary>
public class PlacementTests
{
    [Fact]
    public void An_existing_final_file_is_replaced_and_only_once_the_download_is_complete()
    {
        using var rig = new DownloadRig();
        const string key = "/conf/old.json";
        var fresh = rig.Serve(key, 5000);
        Directory.CreateDirectory(Path.GetDirectoryName(rig.FinalPath(key))!);
        File.WriteAllText(rig.FinalPath(key), "the old version");
        // The body pauses for a second after 2000 of its 5000 bytes. That pause is the window in
        // which the temporary file exists while the final path must still hold the old text.
        rig.Server.AddFault(key, Kestrel.DevServer.Content.ContentFault.Stall(TimeSpan.FromSeconds(1), afterBytes: 2000));

        rig.Download(key);
        rig.RunUntil(() => File.Exists(rig.TempPath(key)), "the temporary file");
        Assert.Equal("the old version", File.ReadAllText(rig.FinalPath(key)));
        rig.RunUntilPlaced(1);

        Assert.Equal(fresh, File.ReadAllBytes(rig.FinalPath(key)));
        Assert.Equal(["conf/old.json"], rig.DataFiles());
    }

    [Fact]
    public void When_the_move_fails_the_file_is_copied_and_a_warning_names_it()
    {
        using var rig = new DownloadRig();
        const string key = "/locked.bin";
        var bytes = rig.Serve(key, 4000);
        var saved = ThreadManager.MoveFile;
        // Only the move fails here. The temporary file stays intact, so the copy that follows has
        // a source and the download still ends as placed.
        ThreadManager.MoveFile = (_, _) => throw new IOException("the file is in use");
        try
        {
            rig.Download(key);
            rig.RunUntilPlaced(1);
        }
        finally
        {
            ThreadManager.MoveFile = saved;
        }

        Assert.Equal(1, rig.Logs.Count("Can not Rename file " + rig.TempPath(key) + ", now copy it : the file is in use"));
        Assert.Equal(bytes, File.ReadAllBytes(rig.FinalPath(key)));
        Assert.Equal(["locked.bin"], rig.DataFiles());
    }

    [Fact]
    public void When_neither_move_nor_copy_works_the_download_is_given_up_with_the_reason_and_nothing_half_written_stays()
    {
        using var rig = new DownloadRig();
        const string key = "/blocked.bin";
        rig.Serve(key, 4000);
        // A folder where the file should go defeats both the move and the copy.
        Directory.CreateDirectory(rig.FinalPath(key));
        File.WriteAllText(Path.Combine(rig.FinalPath(key), "keep.txt"), "kept");

        rig.Download(key);
        rig.RunUntil(() => rig.Callback.Named(NotiConst.UPDATE_FAILED).Length == 1, "the failure notification");
        // More frames give a repeated notification time to arrive; without them the check for a
        // single one could pass too early.
        rig.RunFor(0.3);

        var failure = Assert.IsType<DownloadFailure>(rig.Callback.Named(NotiConst.UPDATE_FAILED)[0].Body);
        Assert.Equal(rig.TempPath(key), failure.filename);
        Assert.Equal(rig.FinalPath(key), failure.localfile);
        Assert.StartsWith("Can not copy file " + rig.TempPath(key) + " to " + rig.FinalPath(key) + " : ", failure.reason);
        Assert.Single(rig.Facade.Named(NotiConst.UPDATE_FAILED));
        Assert.Empty(rig.Facade.Placed);
        // A download that is given up must leave no task behind, and its 4000 bytes must not count
        // as completed.
        Assert.Equal((0, 0), rig.Manager.TaskCounts);
        Assert.Equal(0, rig.Manager.CompletedBytes);
        Assert.Equal(["blocked.bin/keep.txt"], rig.DataFiles());
    }

    [Fact]
    public void A_download_whose_temporary_file_cannot_be_written_is_given_up_not_restarted()
    {
        using var rig = new DownloadRig(timeoutSeconds: 1);
        const string key = "/unwritable.bin";
        rig.Serve(key, 4000);
        // A folder at the temporary path cannot be opened as a file, so the failure is local,
        // whatever the server sends.
        Directory.CreateDirectory(rig.TempPath(key));

        rig.Download(key);
        rig.RunUntil(() => rig.Callback.Named(NotiConst.UPDATE_FAILED).Length == 1, "the failure notification");
        // This wait is longer than the timeout of 1 second set above. A download still open to
        // restarts would have asked the server again by now, giving two requests instead of one.
        rig.RunFor(2.5);

        var failure = Assert.IsType<DownloadFailure>(rig.Callback.Named(NotiConst.UPDATE_FAILED)[0].Body);
        Assert.StartsWith("cannot write " + rig.TempPath(key) + ": ", failure.reason);
        Assert.Single(rig.Server.RequestsFor(key));
        Assert.Empty(rig.Callback.Named(NotiConst.UPDATE_TIMEOUT_RETRY));
        Assert.Equal((0, 0), rig.Manager.TaskCounts);
    }

    [Fact]
    public void A_copy_that_fails_after_a_failed_move_leaves_the_old_final_file_as_it_was()
    {
        using var rig = new DownloadRig();
        const string key = "/kept.bin";
        rig.Serve(key, 4000);
        File.WriteAllText(rig.FinalPath(key), "the old good file");
        var saved = ThreadManager.MoveFile;
        // The temporary file goes with the failed move, so the copy has nothing to copy.
        ThreadManager.MoveFile = (from, _) =>
        {
            File.Delete(from);
            throw new IOException("the disk went away");
        };
        try
        {
            rig.Download(key);
            rig.RunUntil(() => rig.Callback.Named(NotiConst.UPDATE_FAILED).Length == 1, "the failure notification");
        }
        finally
        {
            ThreadManager.MoveFile = saved;
        }

        // The old text survives because a copy that fails must neither empty nor delete the file
        // it was to replace.
        Assert.Equal("the old good file", File.ReadAllText(rig.FinalPath(key)));
        Assert.Equal(["kept.bin"], rig.DataFiles());
    }

    [Fact]
    public void A_finished_file_is_placed_by_the_workers_and_the_main_thread_is_told_in_its_next_frame()
    {
        using var rig = new DownloadRig();
        const string key = "/early.bin";
        var bytes = rig.Serve(key, 5000);

        rig.Download(key);
        // No frame runs: the file still gets into place.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Polls the disk instead of calling RunUntil, which would run frames and hide a dependence
        // on them. The limit of 20 seconds turns a hang into a failure.
        while (!File.Exists(rig.FinalPath(key)))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "the file was not placed without a frame");
            Thread.Sleep(5);
        }
        Assert.Equal(bytes, File.ReadAllBytes(rig.FinalPath(key)));
        // Placing and announcing are separate steps: the file is there, but the main thread hears
        // of it only when RunUntilPlaced runs frames.
        Assert.Empty(rig.Facade.Placed);
        rig.RunUntilPlaced(1);
        Assert.True(rig.Facade.Placed[0].OnMainThread);
    }

    [Fact]
    public void A_finished_file_removed_before_it_is_placed_is_downloaded_again_not_announced()
    {
        using var rig = new DownloadRig();
        const string key = "/vanishing.bin";
        var bytes = rig.Serve(key, 6000);

        // The report of the last bytes comes just before the file is placed, on the same thread: the file
        // vanishes in between, the first time.
        bool removed = false;
        var record = rig.Recording(rig.Callback);
        rig.Download(key, d =>
        {
            record(d);
            // The flag limits the deletion to the first report of 100 percent. Without it the
            // second download would lose its file as well.
            if (!removed && d.evName == NotiConst.UPDATE_PROGRESS && d.evParam is DownloadProcessEvent { percent: 100 })
            {
                removed = true;
                File.Delete(rig.TempPath(key));
            }
        });
        rig.RunUntilPlaced(1);

        Assert.Equal(1, rig.Logs.Count("download file missing, downloading it again : " + rig.TempPath(key)));
        Assert.Single(rig.Facade.Placed);
        Assert.Equal(2, rig.Server.RequestsFor(key).Length);
        Assert.Equal(bytes, File.ReadAllBytes(rig.FinalPath(key)));
        // The file was requested twice, yet its 6000 bytes count once.
        Assert.Equal((long)bytes.Length, rig.Manager.CompletedBytes);
    }
}
