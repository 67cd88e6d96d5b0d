using Kestrel.Tools.Content;

namespace Kestrel.Tools.Run;

/// <summary>
/// Watches a game's source tree while the game runs and rebuilds only what changed into the built folder:
/// a script is copied to the loose script folder the game reads in debug mode ("Kestrel/Lua"), a changed
/// bundle folder (or message definition) rebuilds the loose bundles, and scenes, built-in resources,
/// shipped files and kestrel.json are copied. The running game reloads from the built folder. Changes are
/// gathered until the tree has been quiet for a moment, so an editor's save (write, rename) is one rebuild.
/// A failed rebuild is reported and the watch goes on; the game keeps what it had.
/// </summary>
public sealed class SourceWatcher(ContentBuilder builder, TextWriter log) : IDisposable
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(60);

    private readonly Lock m_Lock = new();
    private readonly HashSet<string> m_Changed = new(StringComparer.Ordinal);
    private FileSystemWatcher? m_Watcher;
    private Timer? m_Timer;

    public void Start()
    {
        m_Timer = new Timer(_ => Flush());
        m_Watcher = new FileSystemWatcher(builder.SourceDir)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        m_Watcher.Changed += (_, e) => Note(e.FullPath);
        m_Watcher.Created += (_, e) => Note(e.FullPath);
        m_Watcher.Deleted += (_, e) => Note(e.FullPath);
        m_Watcher.Renamed += (_, e) => { Note(e.OldFullPath); Note(e.FullPath); };
        m_Watcher.Error += (_, e) => log.WriteLine($"watch: {e.GetException().Message}; save the file again to rebuild it");
        m_Watcher.EnableRaisingEvents = true;
        log.WriteLine($"watching {builder.SourceDir} (changes rebuild into {builder.OutDir})");
    }

    private void Note(string path)
    {
        var rel = Path.GetRelativePath(builder.SourceDir, path).Replace('\\', '/');
        if (Ignored(rel)) return;
        lock (m_Lock)
        {
            if (m_Disposed) return;
            m_Changed.Add(rel);
            m_Timer?.Change(Quiet, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The built folder (when it is inside the source tree), hidden files and editor files are not the game's.</summary>
    private bool Ignored(string rel)
    {
        var full = Path.GetFullPath(Path.Combine(builder.SourceDir, rel));
        if (full == builder.OutDir || full.StartsWith(builder.OutDir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        var name = Path.GetFileName(rel);
        return rel.Split('/').Any(part => part.StartsWith('.')) || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal)
            || name.EndsWith(".tmp", StringComparison.Ordinal);
    }

    private void Flush()
    {
        string[] changed;
        lock (m_Lock)
        {
            if (m_Disposed) return;
            changed = [.. m_Changed.Order(StringComparer.Ordinal)];
            m_Changed.Clear();
        }
        if (changed.Length == 0) return;
        // One rebuild at a time, and none once the watch is over; a timer callback must never throw.
        lock (m_Building)
        {
            if (m_Disposed) return;
            try
            {
                foreach (var what in new IncrementalBuild(builder).Apply(changed)) log.WriteLine("rebuilt: " + what);
            }
            catch (Exception e) when (e is ContentBuildException or InvalidDataException or IOException or ToolException or UnauthorizedAccessException)
            {
                log.WriteLine("error: " + e.Message);
                log.WriteLine("the game keeps what it had; fix the file and save it again");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                log.WriteLine($"error: the rebuild failed: {e.GetType().Name}: {e.Message}; save the file again to retry");
            }
        }
    }

    private readonly Lock m_Building = new();
    private volatile bool m_Disposed;

    public void Dispose()
    {
        lock (m_Lock) m_Disposed = true;
        m_Watcher?.Dispose();
        m_Timer?.Dispose();
        // A rebuild under way finishes before the log it writes to can go.
        lock (m_Building) { }
    }
}
