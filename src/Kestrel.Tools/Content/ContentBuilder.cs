namespace Kestrel.Tools.Content;

/// <summary>
/// Builds a game's application data folder from its source tree: the host settings file and the
/// scene files are copied; the shipped content goes under "StreamingAssets".
/// </summary>
public sealed class ContentBuilder(string sourceDir, string outDir)
{
    public string SourceDir { get; } = Path.GetFullPath(sourceDir);
    public string OutDir { get; } = Path.GetFullPath(outDir);
    public string StreamingAssetsDir => Path.Combine(OutDir, AppConst.AssetDir);

    public void Build(TextWriter log)
    {
        if (!Directory.Exists(SourceDir)) throw new ContentBuildException($"{SourceDir}: the game's source folder does not exist.");
        var settings = Path.Combine(SourceDir, HostSettings.FileName);
        if (!File.Exists(settings)) throw new ContentBuildException($"{settings}: the game's source folder has no {HostSettings.FileName}.");
        try
        {
            HostSettings.Load(settings);
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
        Directory.CreateDirectory(OutDir);
        Directory.CreateDirectory(StreamingAssetsDir);
        CopyFile(settings, Path.Combine(OutDir, HostSettings.FileName));
        CopyTree(Path.Combine(SourceDir, "Scenes"), Path.Combine(OutDir, "Scenes"));
        log.WriteLine($"content built: {OutDir}");
    }

    /// <summary>Copies a file only when its bytes changed, so repeated builds leave timestamps alone.</summary>
    internal static void CopyFile(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var bytes = File.ReadAllBytes(from);
        if (File.Exists(to) && File.ReadAllBytes(to).AsSpan().SequenceEqual(bytes)) return;
        Kestrel.Engine.AtomicFile.Write(to, bytes);
    }

    internal static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) return;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            CopyFile(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
