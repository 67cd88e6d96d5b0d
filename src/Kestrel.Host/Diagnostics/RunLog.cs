using System.Globalization;
using System.Text;

namespace Kestrel;

/// <summary>
/// Where the log of a run goes: the console and a log file of its own in the game's data folder
/// ("logs/run-&lt;date&gt;-&lt;time&gt;-&lt;process&gt;.log"; the newest <see cref="KEEP"/> are kept), both
/// without rich-text markup. Lines are written whole and flushed with every entry, so a crash loses nothing
/// logged before it. The engine's log writes to it under its own lock.
/// </summary>
public sealed class RunLog : TextWriter
{
    public const int KEEP = 5;

    private readonly TextWriter m_Console;
    private readonly StreamWriter? m_File;

    /// <summary>The log file of this run, or null when none could be made (the console still works).</summary>
    public string? FilePath { get; }

    private RunLog(TextWriter console, StreamWriter? file, string? path)
    {
        m_Console = console;
        m_File = file;
        FilePath = path;
    }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>A run log on <paramref name="console"/> and a new file in <paramref name="folder"/>, the oldest files beyond <see cref="KEEP"/> removed.</summary>
    public static RunLog Open(TextWriter console, string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string name = $"run-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}-{Environment.ProcessId}.log";
            string path = Path.Combine(folder, name);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            var file = new StreamWriter(stream, new UTF8Encoding(false));
            Prune(folder, keep: path);
            return new RunLog(console, file, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.WriteLine($"[warning] no log file for this run in {folder}: {e.Message}");
            return new RunLog(console, null, null);
        }
    }

    /// <summary>Deletes the oldest run logs beyond <see cref="KEEP"/> (by name, which sorts by start time).</summary>
    private static void Prune(string folder, string keep)
    {
        var old = Directory.GetFiles(folder, "run-*.log").Order(StringComparer.Ordinal).ToList();
        old.Remove(keep);
        foreach (var f in old.Take(Math.Max(0, old.Count - (KEEP - 1))))
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public override void Write(char value)
    {
        m_Console.Write(value);
        ToFile(f => f.Write(value));
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        string plain = ConsoleText.StripMarkup(value);
        m_Console.Write(plain);
        ToFile(f => f.Write(plain));
    }

    public override void WriteLine(string? value)
    {
        string plain = ConsoleText.StripMarkup(value ?? "");
        m_Console.WriteLine(plain);
        ToFile(f => f.WriteLine(plain));
    }

    public override void Flush()
    {
        m_Console.Flush();
        ToFile(f => f.Flush());
    }

    private bool m_FileFailed;

    // A full disk or a removed folder stops the file, never the game or its console.
    private void ToFile(Action<StreamWriter> write)
    {
        if (m_File is null || m_FileFailed) return;
        try { write(m_File); }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            m_FileFailed = true;
            m_Console.WriteLine($"[warning] the log file {FilePath} stopped: {e.Message}");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
            m_File?.Dispose();
        }
        base.Dispose(disposing);
    }
}
