using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The bridge on desktops, where there is no native side: calls go nowhere, and the version query's
/// keys get fixed answers so that start-up can run.
/// </summary>
public class SDKInterfaceDefault : SDKInterface
{
    /// <summary>The package name desktop builds report.</summary>
    public const string PackageName = "com.kestrel.desktop";

    public override void SDKCall(string key, string data) { }

    public override string SDKCallWithRet(string key, string data) => key switch
    {
        "channel_id" => "1",
        "packageName" => PackageName,
        "versionName" => Application.version,
        "versionCode" => "1",
        _ => "{}",
    };

    public override void HideSplash() => Log.Info("HideSplash: desktops have no splash screen");
}
