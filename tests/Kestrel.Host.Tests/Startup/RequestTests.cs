/*
 * Queues requests that cannot succeed ahead of a good one and checks that the good file still
 * arrives, which proves that the worker survived. Malformed requests are refused with one log line
 * each, while an address that cannot be fetched is tried again and must not hold up the queue.
 */
namespace Kestrel.Host.Tests.Startup;

/// <summary>Requests the workers cannot carry out: each is logged, and the worker goes on with the next.</summary>
public class RequestTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the request's parameters and a part of the
    /// log line expected for it. The paths cover climbing out, an absolute path elsewhere, an empty
    /// string and null.
    /// </summary>
    public static TheoryData<string, object?[], string> BadRequests(string data) => new()
    {
        { "two parameters", ["http://127.0.0.1:1/x", "x.download"], "needs the URL, the temporary path and the final path; it has 2 parameters" },
        { "no parameters", [], "it has 0 parameters" },
        { "a final path that climbs out", ["http://127.0.0.1:1/x", "x.download", "../../escaped.bin"], "is not inside the data folder" },
        { "a temporary path that climbs out", ["http://127.0.0.1:1/x", "../escaped.download", "x"], "is not inside the data folder" },
        { "an absolute path elsewhere", ["http://127.0.0.1:1/x", "x.download", "/tmp/escaped.bin"], "is not inside the data folder" },
        { "an empty final path", ["http://127.0.0.1:1/x", "x.download", ""], "is not inside the data folder" },
        { "a null final path", ["http://127.0.0.1:1/x", "x.download", null], "is not inside the data folder" },
    };

    [Theory]
    [MemberData(nameof(BadRequests), "")]
    public void A_bad_request_is_logged_refused_and_the_next_one_still_runs(string what, object?[] parameters, string error)
    {
        using var rig = new DownloadRig();
        var good = rig.Serve("/good.bin", 1000);
        // Relative paths are taken as relative to the data folder's parent, so "climbs out" really leaves it.
        var resolved = parameters.Select(p => p is string s && s.Length > 0 && !s.StartsWith("http") && !Path.IsPathRooted(s) ? rig.DataPath + s : p).ToArray();

        rig.Manager.AddEvent(DownloadRig.Request(resolved), rig.Recording(rig.Callback));
        // An event with an unknown key goes between the bad request and the good one; it must not
        // stop the worker either.
        rig.Manager.AddEvent(new ThreadEvent { Key = "SomethingElse" }, rig.Recording(rig.Callback));
        rig.Download("/good.bin");
        rig.RunUntilPlaced(1);

        // Exactly one line, so a refused request is not retried. The label and the whole log go
        // into the message because the row alone would not explain a failure.
        Assert.True(rig.Logs.Count(error) == 1, $"{what}: expected one line with '{error}' in: " + string.Join(" | ", rig.Logs.Lines));
        Assert.Equal(good, File.ReadAllBytes(rig.FinalPath("/good.bin")));
        Assert.Equal(["good.bin"], rig.DataFiles());
        // Looks in the parent of the data folder, where a path with one ".." would land. The
        // trailing separator is trimmed first, since GetDirectoryName would otherwise return the
        // data folder itself.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(rig.DataPath))!, "escaped.bin")));
        Assert.Single(rig.Server.Requests);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file.bin")]
    public void An_address_that_cannot_be_fetched_is_retried_without_stopping_the_worker(string address)
    {
        // The short timeout keeps the wait for a restart of the bad address short.
        using var rig = new DownloadRig(timeoutSeconds: 1);
        var good = rig.Serve("/good.bin", 1000);

        rig.Manager.AddEvent(DownloadRig.Request(address, rig.TempPath("/bad.bin"), rig.FinalPath("/bad.bin")), rig.Recording(rig.Callback));
        rig.Download("/good.bin");
        rig.RunUntilPlaced(1);
        // The good file is placed first and the retry awaited after it, so the failing address did
        // not block the queue.
        rig.RunUntil(() => rig.Facade.Named(NotiConst.UPDATE_TIMEOUT_RETRY).Length >= 1, "a restart of the bad address");

        // Two or more lines mean that the address failed, was tried again and failed again.
        Assert.True(rig.Logs.Count("download file exception : ") >= 2);
        Assert.Equal(good, File.ReadAllBytes(rig.FinalPath("/good.bin")));
        Assert.Equal(["good.bin"], rig.DataFiles());
    }
}
