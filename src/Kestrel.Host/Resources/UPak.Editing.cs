using System.Buffers.Binary;

namespace Kestrel;

/// <summary>
/// Editing a pack file in place: adding a file as a new last record and removing a record by moving
/// the rest of the file down. Both re-read the pack first, so a view older than the file never edits
/// it with stale offsets, and both re-read it again when done.
/// </summary>
public partial class UPak
{
    /// <summary>The step in which a removal moves the rest of the file down.</summary>
    internal const int MoveChunkSize = 10240;

    /// <summary>Header size of a record with an empty name: reserved, version, flag, name length, data length.</summary>
    private const int EmptyNameHeaderSize = 4 + 4 + 1 + 1 + 8;

    /// <summary>
    /// Appends the file at <paramref name="fullname"/> as the last record, named <paramref name="filename"/>,
    /// then removes the older records of that name. The source is opened (and for an encrypted entry
    /// read and enciphered) before the pack is touched; a failure while appending cuts the pack back to
    /// its former length, and the old records go only once the new one is on disk.
    /// </summary>
    public void AddFile(string fullname, string filename, uint version, bool isEncrypt)
    {
        RequireFile();
        if (string.IsNullOrEmpty(filename)) throw new ArgumentException("An entry needs a name.", nameof(filename));
        if (string.Equals(Path.GetFullPath(fullname), Path.GetFullPath(m_FileName), StringComparison.Ordinal))
            throw new ArgumentException($"{fullname}: a pack cannot be added to itself.", nameof(fullname));
        InitPak();
        var replaced = m_Entries.Where(e => string.Equals(e.filename, filename, StringComparison.Ordinal)).ToList();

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
            using var pack = OpenForEditing();
            long oldLength = pack.Length;
            try
            {
                pack.Seek(oldLength, SeekOrigin.Begin);
                long declared = cipher?.Length ?? source.Length;
                using var aes = AesHelper.CreateEcb(m_EncryptKey);
                var header = PakRecordWriter.RecordHeader(aes, filename, version, (byte)(isEncrypt ? 1 : 0), declared);
                pack.Write(header);
                long written;
                if (cipher is not null)
                {
                    pack.Write(cipher);
                    written = cipher.Length;
                }
                else
                {
                    long before = pack.Position;
                    source.CopyTo(pack);
                    written = pack.Position - before;
                }
                if (written != declared)
                {
                    // The source changed size while it was copied: the record takes what was written.
                    Span<byte> field = stackalloc byte[PakRecordWriter.LengthFieldSize];
                    BinaryPrimitives.WriteInt64LittleEndian(field, written);
                    pack.Seek(oldLength + header.Length - field.Length, SeekOrigin.Begin);
                    pack.Write(field);
                }
                pack.Flush(flushToDisk: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!TryRestoreLength(pack, oldLength))
                    throw new IOException($"{m_FileName}: adding {Quote(filename)} failed and the pack could not be cut back; it is damaged from offset {oldLength}: {e.Message}", e);
                throw new IOException($"{m_FileName}: adding {Quote(filename)} failed, the pack is as it was: {e.Message}", e);
            }
        }

        for (int i = replaced.Count - 1; i >= 0; i--)
            RemoveRecord(replaced[i]);
        InitPak();
    }

    /// <summary>Removes the first entry of that name, moving the rest of the file down; nothing happens when it is absent.</summary>
    public void RemoveFile(string filename)
    {
        RequireFile();
        InitPak();
        var entry = GetFile(filename);
        if (entry is null) return;
        RemoveRecord(entry);
        InitPak();
    }

    private void RemoveRecord(UPakEntry entry)
    {
        using var pack = OpenForEditing();
        MoveRecordsDown(pack, m_FileName, entry, m_Entries);
        pack.Flush(flushToDisk: true);
    }

    private FileStream OpenForEditing() =>
        new(m_FileName, FileMode.Open, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    /// <summary>
    /// Moves everything after <paramref name="removed"/> down over it in <see cref="MoveChunkSize"/>
    /// steps and shortens the stream. When a step fails, the record that was half moved is put back
    /// in its old place and the gap before it becomes a record with an empty name, so the pack still
    /// parses and every other entry keeps its data.
    /// </summary>
    internal static void MoveRecordsDown(Stream pack, string packPath, UPakEntry removed, IReadOnlyList<UPakEntry> entries)
    {
        long end = pack.Length;
        long gap = removed.totalLength;
        long w = removed.startPos;
        long r = w + gap;
        if (r > end)
            throw new PakFormatException(packPath, w, $"the record of {Quote(removed.filename)} runs past the end of the file (the pack changed since it was read)");
        var buffer = new byte[MoveChunkSize];
        bool touched = false;
        int pending = 0;
        try
        {
            while (r < end)
            {
                int n = (int)Math.Min(MoveChunkSize, end - r);
                pack.Position = r;
                pack.ReadExactly(buffer, 0, n);
                pending = n;
                touched = true;
                pack.Position = w;
                pack.Write(buffer, 0, n);
                pending = 0;
                w += n;
                r += n;
            }
            pack.SetLength(end - gap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!touched) throw;
            try
            {
                // A chunk written only in part may have reached past the gap: put its source bytes back first.
                if (pending > 0)
                {
                    pack.Position = r;
                    pack.Write(buffer, 0, pending);
                }
                RepairAfterFailedMove(pack, removed, entries, w, buffer);
            }
            catch (Exception repair) when (repair is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"{packPath}: removing {Quote(removed.filename)} failed and the pack could not be repaired; it is damaged from offset {removed.startPos}: {e.Message}", e);
            }
            throw new IOException($"{packPath}: removing {Quote(removed.filename)} failed: {e.Message}. The pack still parses; the removed entry's space is left as a record with an empty name.", e);
        }
    }

    /// <summary>
    /// Bytes before <paramref name="w"/> are moved records, the gap's length after it is stale, and
    /// everything from <paramref name="w"/> + gap on is untouched. Moves the half-moved record (if any)
    /// back up and writes a placeholder record header over the gap.
    /// </summary>
    private static void RepairAfterFailedMove(Stream pack, UPakEntry removed, IReadOnlyList<UPakEntry> entries, long w, byte[] buffer)
    {
        long gap = removed.totalLength;
        long holeAt = w;
        foreach (var e in entries)
        {
            if (e.startPos <= removed.startPos) continue;
            long movedStart = e.startPos - gap;
            if (movedStart < w && w < movedStart + e.totalLength)
            {
                // Copy from the top down: the target lies above the source.
                for (long p = w; p > movedStart;)
                {
                    int n = (int)Math.Min(buffer.Length, p - movedStart);
                    pack.Position = p - n;
                    pack.ReadExactly(buffer, 0, n);
                    pack.Position = p - n + gap;
                    pack.Write(buffer, 0, n);
                    p -= n;
                }
                holeAt = movedStart;
                break;
            }
        }
        pack.Position = holeAt;
        pack.Write(PlaceholderHeader(gap));
        pack.Flush();
    }

    private static byte[] PlaceholderHeader(long recordLength)
    {
        var header = new byte[EmptyNameHeaderSize];
        // Reserved, version and flag stay 0; the name is empty (the Base64 of an empty cipher).
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(EmptyNameHeaderSize - 8), recordLength - EmptyNameHeaderSize);
        return header;
    }

    private static bool TryRestoreLength(FileStream pack, long length)
    {
        try
        {
            pack.SetLength(length);
            pack.Flush(flushToDisk: true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
