/*
 * Works out per-user base folders afresh at each read: system folders on Windows, Library
 * subfolders of the home on macOS, and elsewhere an XDG variable or its default under the home. It
 * only builds paths and creates nothing, so Application.persistentDataPath creates its own folder.
 */
namespace Kestrel.Engine;

/// <summary>The per-user folders of the desktop: data ($XDG_DATA_HOME and its kin) and configuration.</summary>
public static class UserFolders
{
    /// <summary>Where per-user application data lives: ~/.local/share, %LOCALAPPDATA%, ~/Library/Application Support.</summary>
    public static string DataHome
    {
        get
        {
            if (OperatingSystem.IsWindows())
                return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (OperatingSystem.IsMacOS())
                return Path.Combine(home, "Library", "Application Support");
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative value is ignored like an unset one, so XDG_DATA_HOME=data still gives
            // ~/.local/share and the result does not hang on the working directory.
            return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        }
    }

    /// <summary>Where per-user settings live: ~/.config, %APPDATA%, ~/Library/Preferences.</summary>
    public static string ConfigHome
    {
        get
        {
            // Settings use the roaming folder, whereas DataHome uses the local one.
            if (OperatingSystem.IsWindows())
                return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (OperatingSystem.IsMacOS())
                return Path.Combine(home, "Library", "Preferences");
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        }
    }
}
