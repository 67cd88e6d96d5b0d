using Kestrel.EndToEnd.Tests;
using Kestrel.Tools.Package;

namespace Kestrel.Package.Tests;

/// <summary>
/// The demo's release packages, made once per test run by the package tool and shared by the tests
/// that unpack and start them. The published executable and the built libraries come from the
/// user's Kestrel cache when the sources did not change since they were made.
/// </summary>
internal static class DemoPackages
{
    private static readonly string s_Out = Directory.CreateTempSubdirectory("kestrel-packages-").FullName;
    private static readonly Lazy<PackageResult> s_Linux = new(() => Make(PackageTarget.LinuxX64));
    private static readonly Lazy<PackageResult> s_Windows = new(() => Make(PackageTarget.WinX64));

    public static PackageResult Linux => s_Linux.Value;

    public static PackageResult Windows => s_Windows.Value;

    private static PackageResult Make(PackageTarget target)
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(s_Out, recursive: true); } catch (IOException) { }
        };
        var log = new StringWriter();
        try
        {
            return new PackageBuilder(Repo.DemoSource, s_Out, target, release: true) { RepoRoot = Repo.Root }.Build(log);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"packaging the demo for {target.Rid} failed: {e.Message}\n{log}", e);
        }
    }
}
