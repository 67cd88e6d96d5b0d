namespace Kestrel;

/// <summary>Writing a pack's entries out as files.</summary>
public partial class UPak
{
    /// <summary>
    /// Writes every entry's stored payload (encrypted entries as their cipher) to
    /// <paramref name="dirName"/> + separator + name. Every name is checked before anything is written:
    /// a name that is rooted, climbs out of the folder with "..", or names no file is refused, since
    /// names come from the pack file. Each file is written beside its target and renamed over it, so
    /// a failure leaves no half-written file.
    /// </summary>
    public void SaveToDirectory(string dirName, Action<string>? fileCallback = null)
    {
        RequireFile();
        var plan = m_Entries.Select(e => (entry: e, path: OutputPath(dirName, e.filename))).ToList();
        Directory.CreateDirectory(dirName);
        using var pack = new FileStream(m_FileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        var buffer = new byte[81920];
        foreach (var (entry, path) in plan)
        {
            fileCallback?.Invoke(path);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            WritePayload(pack, entry, path, buffer);
        }
    }

    /// <summary>The output path of an entry, refused when it would not be a file inside <paramref name="dirName"/>.</summary>
    internal string OutputPath(string dirName, string name)
    {
        var path = dirName + Path.DirectorySeparatorChar + name.Replace('/', Path.DirectorySeparatorChar);
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dirName)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        bool rooted = name.StartsWith('/') || name.StartsWith('\\') || Path.IsPathRooted(name);
        if (rooted || !full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length || Path.EndsInDirectorySeparator(full))
            throw new InvalidDataException($"{m_FileName}: the entry name {Quote(name)} does not name a file inside {dirName}; nothing was extracted.");
        return path;
    }

    private void WritePayload(FileStream pack, UPakEntry entry, string path, byte[] buffer)
    {
        var temp = path + ".part-" + Environment.ProcessId;
        try
        {
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                long done = 0;
                while (done < entry.length)
                {
                    int want = (int)Math.Min(buffer.Length, entry.length - done);
                    int n = RandomAccess.Read(pack.SafeFileHandle, buffer.AsSpan(0, want), entry.offset + done);
                    if (n == 0)
                        throw new PakFormatException(m_FileName, entry.offset + done, $"the data of {Quote(entry.filename)} runs past the end of the file (the pack changed since it was read)");
                    output.Write(buffer, 0, n);
                    done += n;
                }
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }
}
