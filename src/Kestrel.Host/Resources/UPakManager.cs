using System.Runtime.CompilerServices;
using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Unicode;

namespace Kestrel;

/// <summary>
/// The index over every pack in the data folder: base packs (<see cref="AppConst.PakExt"/>) and update
/// packs (<see cref="AppConst.PakUpdateExt"/>) side by side, each entry name mapped to the entry of
/// its newest version. Ties go to the pack processed first, so a base pack wins over an update pack
/// of the same version. Built once at start-up on the caller's thread, read-only afterwards.
/// Entries are held compactly (<see cref="PakEntryTable"/>); an <see cref="UPak.UPakEntry"/> is made
/// for each lookup or enumeration, so changing one does not change the index.
/// </summary>
public sealed class UPakManager
{
    private static UPakManager? m_Instance;

    private string m_AssetPath = Util.AppContentPath();
    private readonly PakEntryTable m_Table;
    private readonly List<string> m_PackPaths = [];

    private UPakManager(int maxEntries = PakEntryTable.MaxEntries)
    {
        m_Table = new PakEntryTable(maxEntries);
        Entries = new EntryCollection(this);
    }

    public static UPakManager Instance() => m_Instance ??= new UPakManager();

    /// <summary>The folder that holds the packs.</summary>
    public string AssetPath => m_AssetPath;

    public void Init(string assetPath) => m_AssetPath = assetPath;

    /// <summary>
    /// Indexes every base pack, then every update pack, each group in ordinal file-name order, and
    /// calls <paramref name="callback"/>. The index is merged into, not emptied first. A damaged pack
    /// raises its parse error; the packs before it stay indexed, nothing of it is, and the callback is
    /// not called.
    /// </summary>
    public void LoadAllPaks(Action? callback)
    {
        using (var scan = new PakScan())
        {
            foreach (var ext in new[] { AppConst.PakExt, AppConst.PakUpdateExt })
            {
                // Filtered again by suffix: some platforms match "*.tpk" against longer extensions too.
                var packs = Directory.GetFiles(m_AssetPath, "*" + ext)
                    .Where(f => f.EndsWith(ext, StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal);
                foreach (var path in packs)
                {
                    scan.Read(path);
                    Merge(path, scan);
                }
            }
        }
        callback?.Invoke();
    }

    private const int PrefetchDistance = 8;

    // A pack is merged only once it is read whole, so a damaged one leaves the index as it was.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Merge(string path, PakScan scan)
    {
        if (!m_Table.HasRoomFor(scan.Count, scan.NameBytes))
            throw new PakFormatException(path, 0, $"its {scan.Count} entries do not fit the pack index, which holds {m_Table.Count} already");
        int pack = m_PackPaths.Count;
        m_PackPaths.Add(path);
        m_Table.Reserve(scan.Count);
        for (int i = 0; i < scan.Count; i++)
        {
            // The table is far larger than a cache: its slot for a name a few ahead is fetched meanwhile.
            if (i + PrefetchDistance < scan.Count) m_Table.Prefetch(scan.NameHash(i + PrefetchDistance));
            ref readonly var r = ref scan[i];
            var fields = new PakEntryTable.Fields
            {
                Offset = r.Offset,
                Length = r.Length,
                Version = r.Version,
                HeaderLength = r.HeaderLength,
                Pack = pack,
                IsEncrypt = r.IsEncrypt,
            };
            var name = scan.Name(i);
            int hash = scan.NameHash(i);
            int entry = m_Table.FindOrAdd(name, hash, fields, out bool added);
            if (!added && r.Version > m_Table[entry].Version)
            {
                fields.NameRef = m_Table[entry].NameRef;
                m_Table[entry] = fields;
            }
        }
    }

    /// <summary>The indexed entry of exactly this name (case-sensitive), or null.</summary>
    public UPak.UPakEntry? GetFileEntry(string filename)
    {
        ArgumentNullException.ThrowIfNull(filename);
        int entry = Find(filename);
        return entry < 0 ? null : Materialise(entry, filename);
    }

    private int Find(string filename)
    {
        int max = Encoding.UTF8.GetMaxByteCount(filename.Length);
        byte[]? rented = max > 1024 ? ArrayPool<byte>.Shared.Rent(max) : null;
        try
        {
            Span<byte> bytes = rented ?? stackalloc byte[1024];
            // A name that is not whole UTF-16 text (a lone surrogate) has no UTF-8 form, so no entry has it.
            if (Utf8.FromUtf16(filename, bytes, out _, out int written, replaceInvalidSequences: false) != OperationStatus.Done)
                return -1;
            var name = bytes[..written];
            return m_Table.Find(name, PakEntryTable.Hash(name));
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private UPak.UPakEntry Materialise(int entry, string? name = null)
    {
        ref readonly var f = ref m_Table[entry];
        return new UPak.UPakEntry
        {
            filename = name ?? Encoding.UTF8.GetString(m_Table.NameOf(entry)),
            version = f.Version,
            isEncrypt = f.IsEncrypt,
            length = f.Length,
            offset = f.Offset,
            fullname = m_PackPaths[f.Pack],
            startPos = f.Offset - f.HeaderLength,
            totalLength = f.Length + f.HeaderLength,
        };
    }

    /// <summary>"name|version" for every indexed name that starts with "lua/", in index order.</summary>
    public List<string> GetLuaFiles()
    {
        var list = new List<string>();
        for (int e = 0; e < m_Table.Count; e++)
        {
            var name = m_Table.NameOf(e);
            if (name.StartsWith("lua/"u8)) list.Add(Encoding.UTF8.GetString(name) + "|" + m_Table[e].Version);
        }
        return list;
    }

    /// <summary>The number of indexed names.</summary>
    public int Count => m_Table.Count;

    /// <summary>All indexed entries in index order (tools and diagnostics), each made when enumerated.</summary>
    public IReadOnlyCollection<UPak.UPakEntry> Entries { get; }

    private sealed class EntryCollection(UPakManager index) : IReadOnlyCollection<UPak.UPakEntry>
    {
        public int Count => index.m_Table.Count;

        public IEnumerator<UPak.UPakEntry> GetEnumerator()
        {
            for (int e = 0; e < index.m_Table.Count; e++) yield return index.Materialise(e);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>Drops the singleton so a test or a restarted host starts with an empty index.</summary>
    internal static void ResetInstance() => m_Instance = null;

    /// <summary>Starts an empty index that holds at most <paramref name="maxEntries"/> entries (tests of a full index).</summary>
    internal static void ResetInstance(int maxEntries) => m_Instance = new UPakManager(maxEntries);
}
