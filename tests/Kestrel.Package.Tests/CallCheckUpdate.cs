using Kestrel.EndToEnd.Tests;
using Kestrel.Tools.Content;

namespace Kestrel.Package.Tests;

/// <summary>
/// The demo's update to 1.0.1 with a script (Fixtures/ContentInfo.lua) that also makes engine calls C#
/// refuses, one of them from a listener that C# calls back, and logs where Lua reported them; and what a
/// packaged game must log for it: the native call step from its own folder, and each failure at the
/// script line that made the call.
/// </summary>
internal static class CallCheckUpdate
{
    public const string NativeStep = "[info] script runtime: native call step (";

    /// <summary>The lines the fixture logs, up to where the message text of each refusal begins.</summary>
    public static readonly string[] Reports =
    [
        "[info] call check: false Logic/ContentInfo.lua:4: bad argument #2",
        "[info] call check: false Logic/ContentInfo.lua:5: bad argument #1",
        "[info] call check: the event returned",
    ];

    /// <summary>The listener's failure, which the event logs as an error: the one error line the run may have.</summary>
    public static bool IsListenerReport(string line) =>
        line.StartsWith("[error] ", StringComparison.Ordinal) && line.Contains(" Logic/ContentInfo.lua:12: bad argument #2", StringComparison.Ordinal);

    /// <summary>Builds the update's site (content and static version reply) into <paramref name="site"/>.</summary>
    public static void Build(string site, string scratch)
    {
        string source = Path.Combine(scratch, "demo-source");
        foreach (var file in Directory.EnumerateFiles(Repo.DemoSource, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(source, Path.GetRelativePath(Repo.DemoSource, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.Copy(Path.Combine(Repo.Root, "tests", "Kestrel.Package.Tests", "Fixtures", "ContentInfo.lua"),
            Path.Combine(source, UpdateBuilder.UpdatesFolder, "1.0.1", "Lua", "Logic", "ContentInfo.lua"), overwrite: true);
        new UpdateBuilder(source, site).Build(TextWriter.Null);
    }

    /// <summary>Waits for the step's start-up line and every report; returns the step's line.</summary>
    public static string WaitForChecks(AppSession app)
    {
        string step = app.WaitForLine(NativeStep, TimeSpan.FromSeconds(90));
        foreach (var report in Reports) app.WaitForLine(report, TimeSpan.FromSeconds(90));
        app.WaitForLine("[error] ", TimeSpan.FromSeconds(10), matching: IsListenerReport);
        return step;
    }

    /// <summary>Error lines other than the listener's report.</summary>
    public static IEnumerable<string> OtherErrors(AppSession app) =>
        app.Lines.Where(l => l.StartsWith("[error]", StringComparison.Ordinal) && !IsListenerReport(l));
}
