using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The application settings: process-wide values with built-in defaults, partly overwritten by the
/// start-up component and the start-up driver, all readable and writable by scripts. The key values
/// and the web address come from the game's settings file (<see cref="HostSettings"/>).
/// </summary>
public static class AppConst
{
    public static bool EditorMode = true;
    public static bool DebugMode = false;
    public static bool ExampleMode = false;
    public static bool UpdateMode = false;
    public static bool LuaByteMode = true;
    public static bool LuaBundleMode = true;
    public static bool ResEncryptMode = true;
    public static long ClientKey = HostSettings.Current.ClientKey;
    public static int AssetBundleOffset = 10;
    public static string UserId = string.Empty;
    public static int SocketPort = 0;
    public static string SocketAddress = string.Empty;
    public static bool VerifyMode = false;
    public static bool EnablePakFile = HostSettings.Current.EnablePakFile;
    public static string PakExt = ".tpk";
    public static string PakUpdateExt = ".hpak";
    public static ulong PakOffset = 0;
    public static string PakEncryptKey = HostSettings.Current.PakEncryptKey;
    public static string AesCommonKey = HostSettings.Current.AesCommonKeyText;

    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string LuaTempDir = "Lua/";
    public const string ExtName = "";
    public const string AssetDir = "StreamingAssets";

    /// <summary>The game's application name (its kestrel.json "AppName", by default its title made file-name
    /// safe); its lower-case form names the data folder, so every game has one of its own.</summary>
    public static readonly string AppName = HostSettings.Current.AppName;

    public static readonly string AppPrefix = AppName + "_";

    /// <summary>The local development web address of the game.</summary>
    public static readonly string WebUrl = HostSettings.Current.WebUrl;

    /// <summary>The root of the loose script folders in development mode.</summary>
    public static string FrameworkRoot => Application.dataPath + "/Kestrel";
}
