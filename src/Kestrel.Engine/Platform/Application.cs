using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Kestrel.Engine;

/// <summary>Facts about the running application and the desktop it runs on.</summary>
public static class Application
{
    private static string? s_DataPath;
    private static string s_ProductName = "Kestrel";

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        RuntimePlatform.LinuxPlayer;

    public static bool isEditor => false;
    public static bool isMobilePlatform => false;
    public static bool isPlaying => true;

    /// <summary>The folder of the game's shipped content (it holds "StreamingAssets"); no trailing "/".</summary>
    public static string dataPath
    {
        get => s_DataPath ?? Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).Replace('\\', '/');
        set => s_DataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)).Replace('\\', '/');
    }

    public static string streamingAssetsPath => dataPath + "/StreamingAssets";

    /// <summary>The product name; it names the per-user data and settings folders.</summary>
    public static string productName
    {
        get => s_ProductName;
        set => s_ProductName = string.IsNullOrWhiteSpace(value) ? "Kestrel" : value;
    }

    public static string companyName { get; set; } = "Kestrel";

    public static string version { get; set; } = "1.0.0";

    /// <summary>The user's writable data folder of this product (created on first use); no trailing "/".</summary>
    public static string persistentDataPath
    {
        get
        {
            var dir = Path.Combine(UserFolders.DataHome, productName);
            Directory.CreateDirectory(dir);
            return dir.Replace('\\', '/');
        }
    }

    /// <summary>Frames per second the loop aims for; -1 means the display's pace (60 when unknown).</summary>
    public static int targetFrameRate { get; set; } = -1;

    public static bool runInBackground { get; set; } = true;

    public static bool isFocused { get; internal set; } = true;

    public static NetworkReachability internetReachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Raised when the window gains (true) or loses (false) the focus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised when the window is minimised (true) or restored (false).</summary>
    public static event Action<bool>? pauseChanged;

    internal static bool QuitRequested { get; set; }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    /// <summary>Opens a web or mail address in the user's browser. Other kinds of address are refused.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Error("OpenURL refused an address that is not http, https or mailto: " + url);
            return;
        }
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"OpenURL could not start {opener}: {e.Message}");
        }
    }

    internal static void RaiseFocus(bool focused)
    {
        if (isFocused == focused) return;
        isFocused = focused;
        focusChanged?.Invoke(focused);
        foreach (var b in World.Behaviours.Enabled.ToArray())
            World.Guard(b, x => x.OnApplicationFocus(focused));
    }

    internal static void RaisePause(bool paused)
    {
        pauseChanged?.Invoke(paused);
        foreach (var b in World.Behaviours.Enabled.ToArray())
            World.Guard(b, x => x.OnApplicationPause(paused));
    }

    internal static void RaiseQuit()
    {
        foreach (var b in World.Behaviours.Enabled.ToArray())
            World.Guard(b, x => x.OnApplicationQuit());
    }
}
