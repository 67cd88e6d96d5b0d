using System.Diagnostics;
using System.Text;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.Startup;

/// <summary>A fact that runs where a small tmpfs can be mounted (root on Linux, as CI runs), and is skipped elsewhere.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> s_Why = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "mounting a tmpfs needs Linux";
        var dir = Directory.CreateTempSubdirectory("kestrel-tmpfs-probe-").FullName;
        try
        {
            return FullDiskTests.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", dir) is { } error
                ? "a tmpfs cannot be mounted here (run as root to test a full disk): " + error
                : FullDiskTests.Run("umount", dir);
        }
        finally
        {
            Directory.Delete(dir);
        }
    });

    public TmpfsFactAttribute()
    {
        if (s_Why.Value is { } why) Skip = why;
    }
}

/// <summary>
/// The data folder on a small tmpfs, filled so that the extraction, or the update, runs out of space:
/// the panel says why and offers the repair (and for the update the retry), no half-written file
/// stays, and once space returns the offered choice completes start-up.
/// </summary>
public sealed class FullDiskTests
{
    private const int Page = 4096;

    /// <summary>Runs a command; null when it succeeded, else what it printed.</summary>
    internal static string? Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : output.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    private static long Pages(long bytes) => (bytes + Page - 1) / Page * Page;

    /// <summary>Mounts a 4 MB tmpfs on the rig's home (the data folder's parent) and leaves <paramref name="free"/> bytes of it free.</summary>
    private static string MountFull(StartupRig rig, long free)
    {
        string home = rig.Dir["home"];
        Directory.CreateDirectory(home);
        Assert.Null(Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", home));
        string filler = Path.Combine(home, "filler");
        long available = new DriveInfo(home).AvailableFreeSpace;
        using (var f = new FileStream(filler, FileMode.CreateNew)) f.Write(new byte[Math.Max(0, available - free)]);
        return filler;
    }

    private static void Unmount(StartupRig rig) => Run("umount", "-l", rig.Dir["home"]);

    private static void Click(string node) =>
        GameObject.Find(GameManager.PANEL_NAME)!.GetComponent<UINodeBind>()!.Get(node)!.GetComponent<Button>()!.onClick.Invoke();

    private static void AssertNoPartialFiles(StartupRig rig) =>
        Assert.DoesNotContain(rig.DataFiles(), f => f.Contains(".tmp-", StringComparison.Ordinal) || f.EndsWith(".download", StringComparison.Ordinal) || f.EndsWith(".placing", StringComparison.Ordinal));

    [TmpfsFact]
    public void An_extraction_that_runs_out_of_space_says_so_leaves_no_partial_file_and_a_repair_completes_it()
    {
        using var rig = new StartupRig().Build();
        rig.StartServer();
        try
        {
            string filler = MountFull(rig, free: 2 * Page);
            rig.Start();
            rig.RunUntil(() => StartupRig.PanelText("tip")?.Contains("could not be extracted", StringComparison.Ordinal) == true, "the failure on the panel");
            Assert.True(StartupRig.PanelNodeActive("btnFix"));
            Assert.Contains(rig.Errors, e => e.StartsWith("extraction: cannot write ", StringComparison.Ordinal));
            AssertNoPartialFiles(rig);
            // Whatever was written is whole: the shipped file's bytes.
            foreach (var file in rig.DataFiles())
                Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Shipped, file)), File.ReadAllBytes(rig.DataPath + file));
            Assert.False(File.Exists(rig.DataPath + "files.txt"));

            File.Delete(filler);
            Click("btnFix");
            rig.RunUntilStarted();
            Assert.Equal("1.0.1", rig.DataText("version"));
            AssertNoPartialFiles(rig);
        }
        finally
        {
            rig.Stop();
            Unmount(rig);
        }
    }

    [TmpfsFact]
    public void An_update_that_runs_out_of_space_says_so_keeps_the_old_version_and_a_retry_completes_it()
    {
        using var rig = new StartupRig().Build(updates: false);
        var big = new byte[512 * 1024];
        new Random(3).NextBytes(big);
        rig.Serve("1.0.1/big.bin", big);
        rig.Serve("1.0.1/pakversion.json", Encoding.UTF8.GetBytes(StartupRig.VersionFileText(("/big.bin", "1.0.1", big))));
        rig.StartServer();
        try
        {
            // Room for the extracted files (an upper bound: every shipped file, each in whole pages) and a quarter of the download.
            long extracted = Directory.GetFiles(rig.Shipped).Sum(f => Pages(new FileInfo(f).Length)) + 4 * Page;
            string filler = MountFull(rig, free: extracted + big.Length / 4);
            rig.Start();
            rig.RunUntil(() => StartupRig.PanelNodeActive("UpdateDialog"), "the update failure on the panel");
            Assert.Contains("big.bin could not be updated: cannot write ", StartupRig.PanelText("tip"));
            Assert.True(StartupRig.PanelNodeActive("btnFix"));
            Assert.Equal("1.0.0", rig.DataText("version"));
            Assert.False(File.Exists(rig.DataPath + "big.bin"));
            AssertNoPartialFiles(rig);
            Assert.False(GameManager.initialize);

            File.Delete(filler);
            Click("btnOK1");
            rig.RunUntilStarted();
            Assert.Equal(big, File.ReadAllBytes(rig.DataPath + "big.bin"));
            Assert.Equal("1.0.1", rig.DataText("version"));
            AssertNoPartialFiles(rig);
        }
        finally
        {
            rig.Stop();
            Unmount(rig);
        }
    }
}
