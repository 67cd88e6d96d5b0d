using System.Security.Cryptography;
using Kestrel.DevServer.Content;

namespace Kestrel.Host.Tests.Startup;

/// <summary>
/// Downloads whose content is checked (their request names an MD5) keep a partial file and continue it
/// with a range request: after a stall or a broken connection, and when a partial file is left from
/// an earlier run. A partial file that is not a prefix of the served file never reaches the data folder.
/// </summary>
public class ResumeTests
{
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static void Download(DownloadRig rig, string key, byte[] bytes) =>
        rig.Manager.AddEvent(DownloadRig.Request(rig.Server.Url(key), rig.TempPath(key), rig.FinalPath(key), Md5(bytes)), rig.Recording(rig.Callback));

    [Theory]
    [InlineData("stall")]
    [InlineData("drop")]
    public void A_cut_download_continues_where_it_stopped(string cut)
    {
        using var rig = new DownloadRig(timeoutSeconds: 1);
        const string key = "/1.0.2/big.bin";
        var bytes = rig.Serve(key, 300 * 1024);
        rig.Server.AddFault(key, cut == "stall"
            ? ContentFault.Stall(TimeSpan.FromSeconds(4), afterBytes: 100 * 1024)
            : ContentFault.Drop(afterBytes: 100 * 1024), times: 1);

        Download(rig, key, bytes);
        rig.RunUntilPlaced(1);

        Assert.Equal(bytes, File.ReadAllBytes(rig.FinalPath(key)));
        Assert.Equal([key.TrimStart('/')], rig.DataFiles());
        Assert.True(rig.Server.WaitUntil(s => s.RequestsFor(key).Length == 2, TimeSpan.FromSeconds(10)));
        // A stalled answer is recorded when the server gives up on it: in the order they were asked.
        var requests = rig.Server.RequestsFor(key).OrderBy(r => r.StartedAt).ToArray();
        Assert.Equal(200, requests[0].Status);
        // The second request asks only for what the first did not bring.
        Assert.Equal(206, requests[1].Status);
        Assert.True(requests[1].Complete);
        Assert.InRange(requests[1].BodyLength, bytes.Length - 100 * 1024, bytes.Length - 1);
    }

    [Theory]
    [InlineData("a partial file from an earlier run", 120 * 1024, true)]
    [InlineData("a partial file of other bytes", 120 * 1024, false)]
    [InlineData("a partial file longer than the served file", 400 * 1024, false)]
    public void A_partial_file_left_behind_is_continued_or_replaced(string what, int partialLength, bool prefix)
    {
        using var rig = new DownloadRig(timeoutSeconds: 2);
        const string key = "/left.bin";
        var bytes = rig.Serve(key, 300 * 1024);
        var partial = new byte[partialLength];
        if (prefix) bytes.AsSpan(0, partialLength).CopyTo(partial);
        else new Random(7).NextBytes(partial);
        Directory.CreateDirectory(Path.GetDirectoryName(rig.TempPath(key))!);
        File.WriteAllBytes(rig.TempPath(key), partial);

        Download(rig, key, bytes);
        rig.RunUntilPlaced(1);

        Assert.True(bytes.SequenceEqual(File.ReadAllBytes(rig.FinalPath(key))), what);
        Assert.Equal([key.TrimStart('/')], rig.DataFiles());
        var requests = rig.Server.RequestsFor(key);
        if (prefix)
        {
            var only = Assert.Single(requests);
            Assert.Equal((206, (long)(bytes.Length - partialLength)), (only.Status, only.BodyLength));
        }
        else
        {
            // Wrong bytes are found by the MD5 once the rest arrived, a file too long by the server (416); both start over.
            Assert.Contains(requests, r => r.Status == 200 && r.Complete);
        }
    }
}
