using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The bridge on Android: each call is a method of the host's activity ("SDKCall", "SDKCallWithRet",
/// "HideSplash") with text arguments. A failed call is logged and answers nothing.
/// </summary>
public class SDKInterfaceAndroid : SDKInterface
{
    /// <summary>The activity the Android port of the engine hands over; null on other platforms.</summary>
    [LuaHidden]
    public static INativeActivity? CurrentActivity { get; set; }

    /// <summary>The host's current activity, taken once when the bridge is made.</summary>
    private readonly INativeActivity? jo;

    public SDKInterfaceAndroid() : this(CurrentActivity) { }

    [LuaHidden]
    public SDKInterfaceAndroid(INativeActivity? activity) => jo = activity;

    public override void SDKCall(string key, string data) => TryCall("SDKCall", key, data);

    public override string SDKCallWithRet(string key, string data)
    {
        var answer = TryCall("SDKCallWithRet", key, data);
        if (string.IsNullOrEmpty(answer))
        {
            Log.Error("SDK Cal " + key + " has not return");
            return "";
        }
        return answer;
    }

    public override void HideSplash() => TryCall("HideSplash");

    private string? TryCall(string method, params string[] args)
    {
        try
        {
            if (jo is null) throw new InvalidOperationException("there is no Android activity in this process");
            return jo.Call(method, args);
        }
        catch (Exception e)
        {
            Log.Error("Call method : " + method + " [error] : " + e.Message);
            return null;
        }
    }
}
