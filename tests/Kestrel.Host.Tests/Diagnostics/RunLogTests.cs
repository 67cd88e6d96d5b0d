/*
 * Checks the log at two levels: StripMarkup alone on sample strings, and RunLog writing through to
 * a console writer and a file. The folder is created by a field initializer for each test
 * instance, and Dispose deletes it with its contents, so a test must close its log before it
 * returns. A StringWriter plays the console, which lets the written text be compared exactly.
 */
namespace Kestrel.Host.Tests.Diagnostics;

/// <summary>The run's log: plain lines on the console and in a file of its own, the newest five files kept.</summary>
public sealed class RunLogTests : IDisposable
{
    private readonly string m_Folder = Directory.CreateTempSubdirectory("kestrel-runlog-").FullName;

    public void Dispose() => Directory.Delete(m_Folder, true);

    [Theory]
    [InlineData("<color=#FF0000>[ClickerForm] </color> pls check", "[ClickerForm]  pls check")]
    [InlineData("<b>bold</b>, <i>it</i>, <size=30>big</size>, <color=red>red</color>", "bold, it, big, red")]
    [InlineData("<ul=#ff0000>under</ul> <dl>struck</dl> <ol=#000000>line</ol> <url=shop>go</url> <s=title>t</s>", "under struck line go t")]
    [InlineData("a < b and c > d, <nil>, <emote=001>, [001], <s>", "a < b and c > d, <nil>, <emote=001>, [001], <s>")]
    public void Formatting_tags_go_and_everything_else_stays(string text, string plain) =>
        Assert.Equal(plain, ConsoleText.StripMarkup(text));

    [Fact]
    public void A_run_writes_plain_lines_to_the_console_and_its_file_and_keeps_the_newest_five_files()
    {
        // Old files 0 to 6 plus the new run's own make eight. Keeping five leaves that one and the
        // old files 3 to 6.
        for (int i = 0; i < 7; i++) File.WriteAllText(Path.Combine(m_Folder, $"run-20260101-00000{i}-1.log"), "old " + i);
        File.WriteAllText(Path.Combine(m_Folder, "notes.txt"), "not a run log");
        var console = new StringWriter();
        string path;
        using (var log = RunLog.Open(console, m_Folder))
        {
            path = log.FilePath!;
            log.WriteLine("[info] <color=#ffd866>Coins:</color> 100");
            // The log is still open when the file is read, so the line has to be flushed first.
            log.Flush();
            // Readable while the run goes on.
            Assert.Equal(["[info] Coins: 100"], File.ReadAllLines(path));
        }
        Assert.Equal("[info] Coins: 100" + Environment.NewLine, console.ToString());
        var runs = Directory.GetFiles(m_Folder, "run-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(RunLog.KEEP, runs.Length);
        // The run's own file name is known only through FilePath, so it is taken out before the
        // fixed names are compared.
        Assert.Equal(["run-20260101-000003-1.log", "run-20260101-000004-1.log", "run-20260101-000005-1.log", "run-20260101-000006-1.log"], runs.Where(r => r != Path.GetFileName(path)));
        Assert.True(File.Exists(Path.Combine(m_Folder, "notes.txt")));
    }

    [Fact]
    public void Without_a_usable_folder_the_run_logs_to_the_console_alone()
    {
        string blocked = Path.Combine(m_Folder, "file-not-folder");
        // A plain file at the path given as the folder makes it unusable as a directory.
        File.WriteAllText(blocked, "");
        var console = new StringWriter();
        using var log = RunLog.Open(console, blocked);
        Assert.Null(log.FilePath);
        log.WriteLine("[info] still here");
        Assert.Contains("[info] still here", console.ToString());
        Assert.Contains("no log file for this run", console.ToString());
    }
}
