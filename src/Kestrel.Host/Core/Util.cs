using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Utility functions offered to scripts. This part holds the path rules; every folder ends with "/"
/// and names are appended directly.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// The writable data folder of extracted and downloaded resources. In debug mode it is the shipped
    /// content folder itself; otherwise the game's own folder under the user's data folder (the
    /// lower-case application name, see <see cref="GameFolders"/>).
    /// </summary>
    public static string DataPath
    {
        get
        {
            string game = AppConst.AppName.ToLowerInvariant();
            if (Application.isMobilePlatform)
                return Application.persistentDataPath + "/" + game + "/";
            if (AppConst.DebugMode)
                return Application.dataPath + "/" + AppConst.AssetDir + "/";
            return GameFolders.Data;
        }
    }

    /// <summary>The read-only folder of the content shipped with the application.</summary>
    public static string AppContentPath() => Application.dataPath + "/" + AppConst.AssetDir + "/";

    /// <summary>The base of the bundle loader's manifest and bundles: a file URL of the data folder.</summary>
    public static string GetRelativePath()
    {
        if (Application.isEditor && AppConst.DebugMode)
            return Environment.CurrentDirectory.Replace("\\", "/") + "/Assets/" + AppConst.AssetDir + "/";
        if (Application.isMobilePlatform)
            return DataPath;
        return "file://" + DataPath;
    }
}
