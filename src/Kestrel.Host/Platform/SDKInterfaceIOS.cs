using Kestrel.Engine;

namespace Kestrel;

/// <summary>The bridge on iOS: the native side takes no calls and answers every key with "{}".</summary>
public class SDKInterfaceIOS : SDKInterface
{
    public override void SDKCall(string key, string data) { }

    public override string SDKCallWithRet(string key, string data) => "{}";

    public override void HideSplash() => Log.Info("HideSplash: the iOS launch screen goes by itself");
}
