/*
 * Checks that preferences survive a reload, an unreadable file, a failed write and a killed writer
 * process. Prefs is static, so the constructor points it at a file in a new temporary directory
 * before each test. Setting the path again makes it read from disk, which is how the tests tell
 * saved values from cached ones.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Kestrel.Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("kestrel-prefs-").FullName;
    private string FilePath => Path.Combine(m_Dir, "prefs.json");

    public PrefsTests() => Prefs.FilePath = FilePath;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    [Fact]
    public void Values_persist_by_kind_and_are_read_back_from_the_file()
    {
        Prefs.SetInt("level", 12);
        Prefs.SetFloat("volume", 0.75f);
        Prefs.SetString("name", "试玩 player");
        Prefs.FilePath = FilePath; // forget the cache: read the file again
        Assert.Equal(12, Prefs.GetInt("level"));
        Assert.Equal(0.75f, Prefs.GetFloat("volume"));
        Assert.Equal("试玩 player", Prefs.GetString("name"));
        Assert.Equal(-1, Prefs.GetInt("name", -1));      // a key of another kind reads as the default
        Assert.Equal("none", Prefs.GetString("missing", "none"));
        Prefs.DeleteKey("level");
        Assert.False(Prefs.HasKey("level"));
        Assert.True(Prefs.HasKey("volume"));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_settings_start_empty()
    {
        // The broken text must survive unchanged under the .corrupt name, while a new value can
        // still be saved and reloaded at the normal path.
        File.WriteAllText(FilePath, "{ not json");
        var output = Log.Output;
        Log.Output = TextWriter.Null;
        try
        {
            Prefs.FilePath = FilePath;
            Assert.False(Prefs.HasKey("anything"));
            Assert.Equal("{ not json", File.ReadAllText(FilePath + ".corrupt"));
            Prefs.SetInt("fresh", 1);
            Prefs.FilePath = FilePath;
            Assert.Equal(1, Prefs.GetInt("fresh"));
        }
        finally
        {
            Log.Output = output;
        }
    }

    [Fact]
    public void A_failed_write_leaves_the_previous_file_intact()
    {
        Prefs.SetInt("kept", 1);
        var before = File.ReadAllBytes(FilePath);
        // A directory where the writer puts its temporary file makes the write fail half-way.
        var blocker = FilePath + ".tmp-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId;
        Directory.CreateDirectory(blocker);
        // The blocker matches the temporary name only for this process and thread, so the write
        // has to run on the calling thread for the failure to occur.
        Assert.ThrowsAny<Exception>(() => Prefs.SetInt("kept", 2));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Directory.Delete(blocker);
    }

    [Fact]
    public void Killing_a_writer_mid_write_never_loses_the_previous_settings()
    {
        var program = TestPrograms.Path;
        // The delay before the kill grows from 30 ms to 215 ms in steps of 37, so the rounds
        // interrupt the writer at different moments.
        for (int round = 0; round < 6; round++)
        {
            using var p = Process.Start(new ProcessStartInfo("dotnet") { ArgumentList = { program, "prefs-writer", FilePath }, RedirectStandardOutput = true })!;
            // Waiting for this line keeps the child's start-up time out of the delay.
            Assert.Equal("started", p.StandardOutput.ReadLine());
            Thread.Sleep(30 + round * 37);
            p.Kill();
            p.WaitForExit();

            // A half-written file would already fail here, as Parse throws on cut-off JSON. Each
            // key holds an object whose one property names the kind, such as "int".
            using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
            int counter = doc.RootElement.GetProperty("counter").GetProperty("int").GetInt32();
            string mirror = doc.RootElement.GetProperty("mirror").GetProperty("string").GetString()!;
            // Each write is whole: the mirror was written after the counter, so it is the counter or one behind.
            Assert.True(mirror == counter.ToString() || mirror == (counter - 1).ToString(), $"counter {counter}, mirror {mirror}");
        }
    }
}
