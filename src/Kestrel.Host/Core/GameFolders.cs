using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The per-user folders of one game, named by its application name (<see cref="AppConst.AppName"/>):
/// its data folder under the user's data folder (the lower-case name), its settings file under the
/// user's configuration folder, and the folder of its run logs inside the data folder.
/// <para>
/// Hosts before per-game names kept every game's data in one folder, "assetsbundls". A game that finds
/// no folder of its own keeps using that one when it is this game's install: the folder has no owner
/// mark of another game and its extracted "gameconf.json" names the same version service as the one the
/// game ships. The folder then gets this game's owner mark, so no other game takes it later. Anything
/// else starts in the game's own, new folder and leaves the old one alone.
/// </para>
/// </summary>
public static class GameFolders
{
    /// <summary>The one data folder of the hosts before per-game names.</summary>
    public const string LEGACY_DATA_FOLDER = "assetsbundls";

    /// <summary>The file in a data folder that names the game it belongs to.</summary>
    public const string OWNER_FILE = ".kestrel-app";

    public const string LOG_FOLDER = "logs";

    private static readonly Lock s_Lock = new();
    private static (string app, string home, string folder)? s_Data;

    /// <summary>The game's writable data folder under the user's data folder, ending in "/".</summary>
    public static string Data
    {
        get
        {
            string app = AppConst.AppName, home = UserFolders.DataHome;
            lock (s_Lock)
            {
                if (s_Data is not { } known || known.app != app || known.home != home) s_Data = known = (app, home, Resolve(home, app));
                return known.folder;
            }
        }
    }

    /// <summary>Where the game's run logs go: "logs/" in its data folder.</summary>
    public static string Logs => Data + LOG_FOLDER + "/";

    /// <summary>
    /// The game's settings file: &lt;configuration folder&gt;/kestrel/&lt;AppName&gt;/prefs.json. A game
    /// whose settings were kept under its title before (when the title differs from the name) keeps that file.
    /// </summary>
    public static string SettingsFile(string appName, string title)
    {
        string root = Path.Combine(UserFolders.ConfigHome, "kestrel");
        string own = Path.Combine(root, appName, "prefs.json");
        if (File.Exists(own) || string.IsNullOrWhiteSpace(title) || title == appName || title.IndexOfAny(['/', '\\']) >= 0) return own;
        string byTitle = Path.Combine(root, title, "prefs.json");
        return File.Exists(byTitle) ? byTitle : own;
    }

    /// <summary>
    /// Empties a data folder for a new extraction (creating it when missing), all but the game's owner
    /// mark and its run logs: the log of the running game is being written there.
    /// </summary>
    public static void Clear(string folder)
    {
        var dir = new DirectoryInfo(folder);
        if (!dir.Exists)
        {
            dir.Create();
            return;
        }
        foreach (var entry in dir.EnumerateFileSystemInfos())
        {
            if (entry.Name is OWNER_FILE or LOG_FOLDER) continue;
            if (entry is DirectoryInfo sub && (sub.Attributes & FileAttributes.ReparsePoint) == 0) sub.Delete(recursive: true);
            else entry.Delete();
        }
    }

    /// <summary>The data folder of <paramref name="appName"/> under <paramref name="dataHome"/>; see the class notes.</summary>
    public static string Resolve(string dataHome, string appName)
    {
        string home = dataHome.Replace('\\', '/').TrimEnd('/');
        string folderName = appName.ToLowerInvariant();
        string own = home + "/" + folderName + "/";
        if (folderName == LEGACY_DATA_FOLDER || Directory.Exists(own)) return own;
        string legacy = home + "/" + LEGACY_DATA_FOLDER + "/";
        if (!Directory.Exists(legacy)) return own;
        string? owner = ReadOwner(legacy);
        if (owner == appName) return legacy;
        if (owner != null || !SameVersionService(legacy + GameConfigFile.FileName, Util.AppContentPath() + GameConfigFile.FileName)) return own;
        try
        {
            AtomicFile.Write(legacy + OWNER_FILE, System.Text.Encoding.UTF8.GetBytes(appName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the data folder {legacy} could not be marked as {appName}'s ({e.Message}); {appName} uses {own}");
            return own;
        }
        Log.Info($"{appName} keeps its data folder of an earlier version: {legacy}");
        return legacy;
    }

    private static string? ReadOwner(string folder)
    {
        try
        {
            string path = folder + OWNER_FILE;
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Whether both configurations name the same, non-empty "versionUrl".</summary>
    private static bool SameVersionService(string extracted, string shipped)
    {
        string? a = VersionUrl(extracted), b = VersionUrl(shipped);
        return !string.IsNullOrWhiteSpace(a) && a == b;
    }

    private static string? VersionUrl(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("versionUrl", out var v)
                && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
