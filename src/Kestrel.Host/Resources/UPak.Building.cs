using System.Globalization;

namespace Kestrel;

/// <summary>
/// Building packs from resource folders (the build tools): listing files into entries and writing
/// the pack. Files and folders are taken in ordinal name order so that builds are repeatable.
/// </summary>
public partial class UPak
{
    /// <summary>
    /// Adds the files directly inside <paramref name="dirName"/>, named by their path relative to
    /// <paramref name="parent"/> with "/" separators. Names in <paramref name="filterFiles"/> are left
    /// out, those in <paramref name="encryptFiles"/> are flagged encrypted, and the version is
    /// <paramref name="versionFiles"/>["/" + lower-case name] when present, else <paramref name="defaultVersion"/>.
    /// </summary>
    public static void PackDirectoryFiles(UPak pack, string parent, string dirName, IEnumerable<string>? filterFiles,
        IEnumerable<string>? encryptFiles, IReadOnlyDictionary<string, uint>? versionFiles, uint defaultVersion)
    {
        var root = Path.GetFullPath(parent);
        var filter = new HashSet<string>(filterFiles ?? [], StringComparer.Ordinal);
        var encrypt = new HashSet<string>(encryptFiles ?? [], StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(dirName).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, Path.GetFullPath(file));
            if (relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative))
                throw new ArgumentException($"{file} is not inside the packed folder {parent}.", nameof(dirName));
            var name = relative.Replace('\\', '/');
            if (filter.Contains(name)) continue;
            uint version = versionFiles is not null && versionFiles.TryGetValue("/" + name.ToLowerInvariant(), out var v) ? v : defaultVersion;
            pack.AddEntry(new UPakEntry
            {
                filename = name,
                fullname = file,
                version = version,
                isEncrypt = (byte)(encrypt.Contains(name) ? 1 : 0),
                length = new FileInfo(file).Length,
            });
        }
    }

    /// <summary>A new pack holding the files directly inside one folder.</summary>
    public static UPak CreateFromDirectoryFiles(string parent, string dirName, IEnumerable<string>? filterFiles,
        IEnumerable<string>? encryptFiles, IReadOnlyDictionary<string, uint>? versionFiles, uint defaultVersion)
    {
        var pack = new UPak();
        PackDirectoryFiles(pack, parent, dirName, filterFiles, encryptFiles, versionFiles, defaultVersion);
        return pack;
    }

    /// <summary>
    /// Packs a whole tree: into <paramref name="savePath"/>/<paramref name="defaultVersion"/><paramref name="ext"/>,
    /// or with <paramref name="splitDir"/> one <c>.pak</c> per folder (empty ones included) named after
    /// its relative path with separators turned into "_", and "base" for the root. Returns the packs written.
    /// </summary>
    public static IReadOnlyList<string> CreatePakFromDirectory(string dirName, string savePath, IEnumerable<string>? filterFiles,
        IEnumerable<string>? encryptFiles, IReadOnlyDictionary<string, uint>? versionFiles, uint defaultVersion, bool splitDir, string ext,
        Action<string>? fileCallback = null)
    {
        if (!Directory.Exists(dirName)) throw new DirectoryNotFoundException($"{dirName}: the folder to pack does not exist.");
        var filter = filterFiles?.ToList();
        var encrypt = encryptFiles?.ToList();
        Directory.CreateDirectory(savePath);
        var folders = ListFolders(dirName);
        if (!splitDir)
        {
            var pack = new UPak();
            foreach (var folder in folders)
                PackDirectoryFiles(pack, dirName, folder, filter, encrypt, versionFiles, defaultVersion);
            var target = savePath + "/" + defaultVersion.ToString(CultureInfo.InvariantCulture) + ext;
            pack.SaveToPak(target, fileCallback);
            return [target];
        }

        CreateSplitPakFromDirectory(dirName, savePath, folders, filter, encrypt, versionFiles, defaultVersion, fileCallback, out var written);
        return written;
    }

    private static void CreateSplitPakFromDirectory(string dirName, string savePath, List<string> folders, List<string>? filter,
        List<string>? encrypt, IReadOnlyDictionary<string, uint>? versionFiles, uint defaultVersion, Action<string>? fileCallback, out List<string> written)
    {
        written = [];
        var parts = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = Path.GetFullPath(dirName);
        foreach (var folder in folders)
        {
            var relative = Path.GetRelativePath(root, Path.GetFullPath(folder));
            var part = relative == "." ? "base" : relative.Replace(Path.DirectorySeparatorChar, '_').Replace('/', '_').Replace('\\', '_');
            if (parts.TryGetValue(part, out var other))
                throw new IOException($"{folder} and {other} would both be packed as {part}.pak; rename one of them.");
            parts[part] = folder;
            var pack = CreateFromDirectoryFiles(dirName, folder, filter, encrypt, versionFiles, defaultVersion);
            var target = savePath + "/" + part + ".pak";
            pack.SaveToPak(target, fileCallback);
            written.Add(target);
        }
    }

    /// <summary>The folder and its subfolders, depth first, each folder before its subfolders.</summary>
    private static List<string> ListFolders(string dirName)
    {
        var result = new List<string>();
        var ancestors = new List<string>();
        Walk(dirName);
        return result;

        void Walk(string dir)
        {
            // A linked folder that leads back to one of its own parents would otherwise be walked for ever.
            var real = Path.TrimEndingDirectorySeparator(new DirectoryInfo(dir).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(dir));
            if (ancestors.Contains(real, StringComparer.Ordinal))
                throw new IOException($"{dir}: this folder links back to one of its parents.");
            result.Add(dir);
            ancestors.Add(real);
            foreach (var sub in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
                Walk(sub);
            ancestors.RemoveAt(ancestors.Count - 1);
        }
    }

    /// <summary>
    /// Writes the pack to <paramref name="filename"/>: to a file beside it first, renamed over the
    /// target once complete, so a failed save leaves the previous file (or none) instead of a part.
    /// </summary>
    public void SaveToPak(string filename, Action<string>? fileCallback = null)
    {
        var temp = filename + ".part-" + Environment.ProcessId;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                SaveToStream(stream, fileCallback);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, filename, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>
    /// Writes the header under the current pack key, then one record per entry from its source file.
    /// A plain entry's source must still have the size it had when listed; a changed file is an error
    /// rather than a record whose length does not match its data.
    /// </summary>
    public void SaveToStream(Stream stream, Action<string>? fileCallback = null)
    {
        m_EncryptKey = AppConst.PakEncryptKey;
        using var aes = AesHelper.CreateEcb(m_EncryptKey);
        PakRecordWriter.WriteHeader(stream, m_EncryptKey);
        foreach (var entry in m_Entries)
        {
            fileCallback?.Invoke(entry.filename);
            if (string.IsNullOrEmpty(entry.fullname))
                throw new InvalidOperationException($"The entry {Quote(entry.filename)} has no source file to pack.");
            if (entry.isEncrypt != 0)
            {
                var cipher = AesHelper.EncryptEcb(aes, File.ReadAllBytes(entry.fullname));
                stream.Write(PakRecordWriter.RecordHeader(aes, entry.filename, entry.version, entry.isEncrypt, cipher.Length));
                stream.Write(cipher);
                continue;
            }
            using var source = new FileStream(entry.fullname, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (source.Length != entry.length)
                throw new IOException($"{entry.fullname}: the file changed since it was listed ({entry.length} bytes then, {source.Length} now); list it again.");
            stream.Write(PakRecordWriter.RecordHeader(aes, entry.filename, entry.version, entry.isEncrypt, entry.length));
            PakRecordWriter.CopyExactly(source, stream, entry.length, entry.fullname);
        }
    }
}
