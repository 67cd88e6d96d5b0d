namespace Kestrel.Tools.Bundles;

/// <summary>
/// The imported entries of each source file, kept while a watch runs, so that rebuilding the bundles after
/// one file changed imports that file only: a file is imported again when its size or time stamp differs.
/// </summary>
public sealed class ImportCache
{
    private readonly Dictionary<string, (long size, long ticks, List<AssetImporter.Imported> entries, List<AssetImporter.Reference> refs)> m_Files = new(StringComparer.Ordinal);
    private readonly Lock m_Lock = new();

    public (List<AssetImporter.Imported> entries, List<AssetImporter.Reference> refs) Import(string file)
    {
        var info = new FileInfo(file);
        // A sidecar (image.png.json) is part of its image's import.
        var sidecar = new FileInfo(file + ".json");
        long ticks = info.LastWriteTimeUtc.Ticks ^ (sidecar.Exists ? sidecar.LastWriteTimeUtc.Ticks + sidecar.Length : 0);
        lock (m_Lock)
        {
            if (m_Files.TryGetValue(file, out var known) && known.size == info.Length && known.ticks == ticks) return (known.entries, known.refs);
        }
        var imported = AssetImporter.Import(file);
        lock (m_Lock) m_Files[file] = (info.Length, ticks, imported.entries, imported.references);
        return imported;
    }
}
