using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Receives the native side's callback messages — key + "~" + data, sent to the method
/// "SDKCallMessage" of the object "SDK_CALLBACK" — and hands each to the Lua game's
/// <see cref="callbackFunc"/> as (key, data). One per process, kept across scene changes.
/// </summary>
public class SDKCallback : Behaviour, INativeMessageReceiver
{
    public const string CALLBACK_NAME = "SDK_CALLBACK";

    /// <summary>The native method name the messages are sent to.</summary>
    public const string MESSAGE_METHOD = "SDKCallMessage";

    private static readonly Lock s_Lock = new();
    private static SDKCallback? s_Instance;

    private LuaFunction? m_CallbackFunc;

    /// <summary>The Lua function of (key, data) that gets every message; a replaced function is released.</summary>
    public LuaFunction? callbackFunc
    {
        get => m_CallbackFunc;
        set
        {
            if (ReferenceEquals(m_CallbackFunc, value)) return;
            m_CallbackFunc?.Dispose();
            m_CallbackFunc = value;
        }
    }

    /// <summary>The instance; the object "SDK_CALLBACK" is found, or made, the first time.</summary>
    public static SDKCallback Instance()
    {
        lock (s_Lock)
        {
            if (s_Instance != null) return s_Instance;
            var go = GameObject.Find(CALLBACK_NAME);
            if (go == null)
            {
                go = new GameObject(CALLBACK_NAME);
                DontDestroyOnLoad(go);
            }
            return s_Instance = go.GetComponent<SDKCallback>() ?? go.AddComponent<SDKCallback>();
        }
    }

    /// <summary>Splits the message at its first "~" into key and data; a message without "~" is ignored.</summary>
    public void SDKCallMessage(string param)
    {
        int tilde = (param ?? "").IndexOf('~');
        if (tilde < 0)
        {
            Log.Warning($"SDK callback message without \"~\" ignored: {param}");
            return;
        }
        SDKCallResult(param![..tilde], param[(tilde + 1)..]);
    }

    /// <summary>Calls <see cref="callbackFunc"/> with (key, data) when it is set.</summary>
    public void SDKCallResult(string key, string data)
    {
        var f = m_CallbackFunc;
        if (f is null || !f.IsAlive) return;
        foreach (var r in f.Call(key, data)) (r as IDisposable)?.Dispose();
    }

    bool INativeMessageReceiver.OnNativeMessage(string method, string message)
    {
        if (method != MESSAGE_METHOD) return false;
        SDKCallMessage(message);
        return true;
    }

    protected override void OnDestroy()
    {
        callbackFunc = null;
        lock (s_Lock)
        {
            if (ReferenceEquals(s_Instance, this)) s_Instance = null;
        }
    }
}
