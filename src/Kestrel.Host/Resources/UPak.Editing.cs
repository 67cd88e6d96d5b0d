using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Editing a pack file: adding a file as a new last record and removing a record. An edit writes the
/// new pack beside the old one, copying the kept records in <see cref="MoveChunkSize"/> steps, and
/// renames it over the old one only when it is complete and on disk. A failed or interrupted edit
/// therefore leaves the pack exactly as it was (an interrupted one may leave its ".part-" file
/// behind). Both edits take the pack's edit lock (an exclusive lock on the file ".lock" beside it,
/// which is never replaced, unlike the pack), so edits from two views or two processes run one after
/// the other; both re-read the pack once they hold it, so a view older than the file never edits it
/// with stale offsets, and both re-read it again when done.
/// </summary>
public partial class UPak
{
    /// <summary>The step in which an edit copies the records it keeps.</summary>
    internal const int MoveChunkSize = 10240;

    /// <summary>How long an edit waits for another one on the same pack before it gives up.</summary>
    internal static TimeSpan EditLockWait { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Appends the file at <paramref name="fullname"/> as the last record, named <paramref name="filename"/>,
    /// and drops every older record of that name. The source is opened (and for an encrypted entry read
    /// and enciphered) before anything is written.
    /// </summary>
    public void AddFile(string fullname, string filename, uint version, bool isEncrypt) =>
        AddFile(fullname, filename, version, isEncrypt, OpenEditOutput);

    internal void AddFile(string fullname, string filename, uint version, bool isEncrypt, Func<string, Stream> openOutput)
    {
        RequireFile();
        if (string.IsNullOrEmpty(filename)) throw new ArgumentException("An entry needs a name.", nameof(filename));
        if (string.Equals(Path.GetFullPath(fullname), Path.GetFullPath(m_FileName), StringComparison.Ordinal))
            throw new ArgumentException($"{fullname}: a pack cannot be added to itself.", nameof(fullname));
        using var editLock = TakeEditLock();
        InitPak();

        using (var source = new FileStream(fullname, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            byte[]? cipher = null;
            if (isEncrypt)
            {
                if (source.Length > Array.MaxLength) throw new NotSupportedException($"{fullname}: too large to encipher in memory.");
                var data = new byte[source.Length];
                source.ReadExactly(data);
                using var keyAes = AesHelper.CreateEcb(m_EncryptKey);
                cipher = AesHelper.EncryptEcb(keyAes, data);
            }
            Rewrite("adding " + Quote(filename), openOutput, m_Entries.Where(e => !string.Equals(e.filename, filename, StringComparison.Ordinal)), output =>
            {
                long recordAt = output.Position;
                long declared = cipher?.Length ?? source.Length;
                using var aes = AesHelper.CreateEcb(m_EncryptKey);
                var header = PakRecordWriter.RecordHeader(aes, filename, version, (byte)(isEncrypt ? 1 : 0), declared);
                output.Write(header);
                long written;
                if (cipher is not null)
                {
                    output.Write(cipher);
                    written = cipher.Length;
                }
                else
                {
                    long before = output.Position;
                    source.CopyTo(output);
                    written = output.Position - before;
                }
                if (written != declared)
                {
                    // The source changed size while it was copied: the record takes what was written.
                    Span<byte> field = stackalloc byte[PakRecordWriter.LengthFieldSize];
                    BinaryPrimitives.WriteInt64LittleEndian(field, written);
                    output.Position = recordAt + header.Length - field.Length;
                    output.Write(field);
                    output.Position = output.Length;
                }
            });
        }
        InitPak();
    }

    /// <summary>Removes the first entry of that name; nothing happens when it is absent.</summary>
    public void RemoveFile(string filename) => RemoveFile(filename, OpenEditOutput);

    internal void RemoveFile(string filename, Func<string, Stream> openOutput)
    {
        RequireFile();
        using var editLock = TakeEditLock();
        InitPak();
        var entry = GetFile(filename);
        if (entry is null) return;
        Rewrite("removing " + Quote(filename), openOutput, m_Entries.Where(e => !ReferenceEquals(e, entry)), _ => { });
        InitPak();
    }

    /// <summary>
    /// Holds the pack's edit lock until disposed. The runtime takes an exclusive lock on a file opened
    /// without sharing (flock on Unix, a share mode on Windows); an edit elsewhere holds it, so this waits.
    /// </summary>
    private FileStream TakeEditLock()
    {
        string path = m_FileName + ".lock";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
            {
                if (clock.Elapsed > EditLockWait)
                    throw new IOException($"{m_FileName}: another edit of the pack has held it for {EditLockWait.TotalSeconds:0} s; the pack is as it was", e);
                Thread.Sleep(5);
            }
        }
    }

    private static Stream OpenEditOutput(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    /// <summary>
    /// Writes the header and the <paramref name="kept"/> records (in file order) to a file beside the
    /// pack, then <paramref name="append"/>, and renames it over the pack. The caller holds the edit lock;
    /// the pack is opened for writing, so a pack that cannot be written is refused.
    /// </summary>
    private void Rewrite(string what, Func<string, Stream> openOutput, IEnumerable<UPakEntry> kept, Action<Stream> append)
    {
        var temp = m_FileName + ".part-" + Environment.ProcessId;
        using var pack = new FileStream(m_FileName, FileMode.Open, FileAccess.ReadWrite, FileShare.Delete, bufferSize: 0);
        try
        {
            using (var output = openOutput(temp))
            {
                var buffer = new byte[MoveChunkSize];
                long headerEnd = m_Entries.Count > 0 ? m_Entries[0].startPos : pack.Length;
                CopyRange(pack, output, 0, headerEnd, buffer);
                foreach (var e in kept)
                {
                    if (e.startPos + e.totalLength > pack.Length)
                        throw new PakFormatException(m_FileName, e.startPos, $"the record of {Quote(e.filename)} runs past the end of the file (the pack changed since it was read)");
                    CopyRange(pack, output, e.startPos, e.totalLength, buffer);
                }
                append(output);
                output.Flush();
                if (output is FileStream file) file.Flush(flushToDisk: true);
            }
            File.Move(temp, m_FileName, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            throw new IOException($"{m_FileName}: {what} failed, the pack is as it was: {e.Message}", e);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Copies <paramref name="count"/> bytes from <paramref name="start"/> in <see cref="MoveChunkSize"/> steps.</summary>
    private void CopyRange(FileStream pack, Stream output, long start, long count, byte[] buffer)
    {
        long done = 0;
        while (done < count)
        {
            int want = (int)Math.Min(buffer.Length, count - done);
            int n = RandomAccess.Read(pack.SafeFileHandle, buffer.AsSpan(0, want), start + done);
            if (n == 0) throw new PakFormatException(m_FileName, start + done, "the file ends early (the pack changed since it was read)");
            output.Write(buffer, 0, n);
            done += n;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
