using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrel.Tools.Content;

/// <summary>
/// Builds what the content server and the version service serve for a game's newer versions. Each
/// folder "Updates/a.b.c" of the game's source tree holds the files that change in that version, laid
/// out like the source tree itself; versions apply in order, each on top of the ones before. Every
/// version is built in full, and the files its file list names are compared with the version before:
/// <list type="bullet">
/// <item>"content/V/" holds the files that changed in version V, and "pakversion.json" and
/// "fileversion.json", which list every file with the version whose folder holds it;</item>
/// <item>"version-service.json" is the version service's configuration: the newest version, and the
/// shipped version as the oldest that may still update in place;</item>
/// <item>"version.json" is the version service's answer to every client of the one channel, so that a
/// plain static web host or CDN serving the whole folder is the version service too.</item>
/// </list>
/// With a signing key, each version file gets its signature beside it ("pakversion.json.sig"), which a
/// game that has the public key requires.
/// </summary>
public sealed class UpdateBuilder(string sourceDir, string outDir, string updateUrl = UpdateBuilder.DefaultUpdateUrl, ECDsa? signingKey = null)
{
    public const string UpdatesFolder = "Updates";
    public const string ContentFolder = "content";
    public const string VersionServiceFile = "version-service.json";
    public const string StaticReplyFile = "version.json";
    /// <summary>The version folders' base in the static reply: relative, so the folder works wherever it is served.</summary>
    public const string DefaultUpdateUrl = ContentFolder + "/";

    public string SourceDir { get; } = Path.GetFullPath(sourceDir);
    public string OutDir { get; } = Path.GetFullPath(outDir);

    /// <summary>Builds every update; returns the versions built, oldest first.</summary>
    public IReadOnlyList<string> Build(TextWriter log)
    {
        var settingsPath = Path.Combine(SourceDir, HostSettings.FileName);
        if (!File.Exists(settingsPath)) throw new ContentBuildException($"{SourceDir}: the game's source folder has no {HostSettings.FileName}.");
        HostSettings shipped;
        try
        {
            shipped = HostSettings.Load(settingsPath);
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
        var versions = UpdateVersions(shipped.Version);
        var scratch = Directory.CreateTempSubdirectory("kestrel-updates-").FullName;
        try
        {
            string staging = Path.Combine(scratch, "out");
            Directory.CreateDirectory(Path.Combine(staging, ContentFolder));
            var previous = BuildVersion(Path.Combine(scratch, shipped.Version), shipped.Version, []);
            // The version whose folder holds each file; the shipped files need no folder, nobody below them downloads.
            var holder = previous.Files.ToDictionary(f => f.Key, _ => shipped.Version, StringComparer.Ordinal);
            for (int i = 0; i < versions.Count; i++)
            {
                string version = versions[i];
                var current = BuildVersion(Path.Combine(scratch, version), version, versions.Take(i + 1));
                string folder = Path.Combine(staging, ContentFolder, version);
                Directory.CreateDirectory(folder);
                int changed = 0;
                foreach (var (name, md5) in current.Files)
                {
                    if (previous.Files.TryGetValue(name, out var old) && old == md5) continue;
                    holder[name] = version;
                    ContentBuilder.CopyFile(Path.Combine(current.StreamingAssets, name), Path.Combine(folder, name));
                    changed++;
                }
                var listed = current.Files.Keys.Select(name => (name, holder[name])).ToList();
                // Both forms, so clients with packs on and off update from the same folder.
                var versionFile = VersionFileJson.Write(current.StreamingAssets, listed);
                foreach (var name in new[] { GameManager.PAK_VERSION_FILE, GameManager.FILE_VERSION_FILE })
                {
                    ContentBuilder.WriteFile(Path.Combine(folder, name), versionFile);
                    if (signingKey != null)
                        ContentBuilder.WriteFile(Path.Combine(folder, name + UpdateSignature.SUFFIX), Encoding.ASCII.GetBytes(UpdateSignature.Sign(signingKey, version, versionFile) + "\n"));
                }
                log.WriteLine($"update {version}: {changed} of {current.Files.Count} files changed{(signingKey != null ? ", signed" : "")}");
                previous = current;
            }
            var service = new JsonObject
            {
                ["CurrentVersion"] = versions.Count == 0 ? shipped.Version : versions[^1],
                ["LastForceVersion"] = shipped.Version,
            };
            ContentBuilder.WriteFile(Path.Combine(staging, VersionServiceFile), JsonSerializer.SerializeToUtf8Bytes(service, new JsonSerializerOptions { WriteIndented = true }));
            var reply = new JsonObject
            {
                ["CurrentVersion"] = service["CurrentVersion"]!.GetValue<string>(),
                ["LastForceVersion"] = shipped.Version,
                ["UpdateUrl"] = updateUrl,
                ["DownloadUrl"] = "",
                ["DownloadTip"] = "",
                ["Verify"] = false,
            };
            ContentBuilder.WriteFile(Path.Combine(staging, StaticReplyFile), JsonSerializer.SerializeToUtf8Bytes(reply, new JsonSerializerOptions { WriteIndented = true }));
            Directory.CreateDirectory(Path.Combine(OutDir, ContentFolder));
            ContentBuilder.MirrorTree(staging, OutDir);
            log.WriteLine($"updates built: {OutDir} ({(versions.Count == 0 ? "none" : string.Join(", ", versions))})");
            return versions;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>The update folders' versions, oldest first; each must be a.b.c and newer than the shipped version.</summary>
    private List<string> UpdateVersions(string shippedVersion)
    {
        var root = Path.Combine(SourceDir, UpdatesFolder);
        if (!Directory.Exists(root)) return [];
        var versions = new List<string>();
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            string name = Path.GetFileName(dir);
            if (!VersionNumber.HasThreeParts(name) || VersionNumber.Parse(name) == 0)
                throw new ContentBuildException($"{dir}: an update folder is named after its version a.b.c.");
            if (VersionNumber.Parse(name) <= VersionNumber.Parse(shippedVersion))
                throw new ContentBuildException($"{dir}: the update {name} is not newer than the shipped version {shippedVersion}.");
            versions.Add(name);
        }
        return [.. versions.OrderBy(VersionNumber.Parse)];
    }

    private sealed record BuiltVersion(string StreamingAssets, OrderedDictionary<string, string> Files);

    /// <summary>The game at one version: the source with the updates applied in order, built in full.</summary>
    private BuiltVersion BuildVersion(string scratch, string version, IEnumerable<string> updates)
    {
        string source = Path.Combine(scratch, "src");
        foreach (var file in Directory.EnumerateFiles(SourceDir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(SourceDir, file);
            if (rel.Split(Path.DirectorySeparatorChar)[0] == UpdatesFolder) continue;
            ContentBuilder.CopyFile(file, Path.Combine(source, rel));
        }
        foreach (var update in updates) ContentBuilder.CopyTree(Path.Combine(SourceDir, UpdatesFolder, update), source);
        var settingsPath = Path.Combine(source, HostSettings.FileName);
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        foreach (var key in settings.Select(p => p.Key).Where(k => k.Equals("Version", StringComparison.OrdinalIgnoreCase)).ToList()) settings.Remove(key);
        settings["Version"] = version;
        File.WriteAllText(settingsPath, settings.ToJsonString());

        var builder = new ContentBuilder(source, Path.Combine(scratch, "app"));
        builder.Build(TextWriter.Null);
        var files = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in builder.ListedFiles)
        {
            // The data version and the local version file are written by the update itself.
            if (name is GameManager.VERSION_FILE or GameManager.FILE_VERSION_FILE) continue;
            files[name] = FileHash.Md5File(Path.Combine(builder.StreamingAssetsDir, name));
        }
        return new BuiltVersion(builder.StreamingAssetsDir, files);
    }
}
