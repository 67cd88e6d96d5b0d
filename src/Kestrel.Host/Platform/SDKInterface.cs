using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The narrow bridge to the native side of the application, which carries the platform SDKs: a call
/// that sends a key and a text, and one that also returns a text. Answers come back on
/// <see cref="SDKCallback"/>. One instance per process, made on first use for the running platform.
/// </summary>
public abstract class SDKInterface
{
    private static SDKInterface? s_Instance;
    private static readonly Lock s_Lock = new();

    /// <summary>The bridge of the running platform: Android's on Android, iOS's on an iPhone, the desktop's otherwise.</summary>
    public static SDKInterface Instance
    {
        get
        {
            lock (s_Lock) return s_Instance ??= ForPlatform(Application.platform);
        }
        set
        {
            lock (s_Lock) s_Instance = value;
        }
    }

    internal static SDKInterface ForPlatform(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => new SDKInterfaceAndroid(),
        RuntimePlatform.IPhonePlayer => new SDKInterfaceIOS(),
        _ => new SDKInterfaceDefault(),
    };

    public abstract void SDKCall(string key, string data);

    public abstract string SDKCallWithRet(string key, string data);

    /// <summary>Takes down the platform's splash screen once the launch image is shown.</summary>
    public abstract void HideSplash();
}
