/*
 * Checks the three variants of the bridge to the native side. The desktop one answers a few keys
 * with fixed values or the application version and other keys with "{}", the iOS one answers "{}",
 * and the Android one forwards each call to an INativeActivity. A fake activity stands on the
 * native side here: it notes each call as text and answers through a function that the test
 * supplies. What the bridge reports is read from the captured log through Errors.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Platform;

/// <summary>The bridge to the native side: the desktop's fixed answers, iOS's, and Android's calls into the host activity.</summary>
public sealed class SDKInterfaceTests : HostTest
{
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// Application.version is shared by the whole process, so it is saved before a test can change
    /// it and put back in Dispose.
    /// </summary>
    private readonly string m_SavedVersion = Application.version;

    public override void Dispose()
    {
        m_Log.Dispose();
        Application.version = m_SavedVersion;
        base.Dispose();
    }

    private string[] Errors => m_Log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text).ToArray();

    /// <summary>
    /// The version name follows Application.version, which the test sets first. A key the desktop
    /// does not know, the empty one included, gets "{}".
    /// </summary>
    [Theory]
    [InlineData("channel_id", "1")]
    [InlineData("versionCode", "1")]
    [InlineData("packageName", SDKInterfaceDefault.PackageName)]
    [InlineData("versionName", "2.10.3")]
    [InlineData("splash_bg_name", "{}")]
    [InlineData("isUseLocalConf", "{}")]
    [InlineData("", "{}")]
    public void The_desktop_answers_the_version_query_and_nothing_else(string key, string answer)
    {
        Application.version = "2.10.3";
        var sdk = new SDKInterfaceDefault();
        Assert.Equal(answer, sdk.SDKCallWithRet(key, "{}"));
        sdk.SDKCall(key, "{}");
        // iOS gives "{}" even for the keys that the desktop answers.
        Assert.Equal("{}", new SDKInterfaceIOS().SDKCallWithRet(key, "{}"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_process_has_one_bridge_for_its_platform()
    {
        // The tests run on a desktop platform, so Instance is the default variant; ForPlatform
        // reaches the others without running on them.
        Assert.IsType<SDKInterfaceDefault>(SDKInterface.Instance);
        Assert.Same(SDKInterface.Instance, SDKInterface.Instance);
        Assert.IsType<SDKInterfaceAndroid>(SDKInterface.ForPlatform(RuntimePlatform.Android));
        Assert.IsType<SDKInterfaceIOS>(SDKInterface.ForPlatform(RuntimePlatform.IPhonePlayer));
        Assert.IsType<SDKInterfaceDefault>(SDKInterface.ForPlatform(RuntimePlatform.WindowsPlayer));
    }

    /// <summary>The host application's activity as the Android port hands it over: it answers by method.</summary>
    private sealed class Activity(Func<string, string[], string?> answer) : INativeActivity
    {
        public List<string> Calls { get; } = [];

        public string? Call(string method, params string[] args)
        {
            // The call is noted before the answer function runs, so it is listed even when that
            // function throws. A call without arguments reads "HideSplash()".
            Calls.Add(method + "(" + string.Join(",", args) + ")");
            return answer(method, args);
        }
    }

    [Fact]
    public void Android_calls_the_activity_s_methods_with_the_key_and_the_data()
    {
        // Null is the answer to SDKCall and HideSplash, and no error follows, since only
        // SDKCallWithRet needs a result.
        var activity = new Activity((method, args) => method == "SDKCallWithRet" ? "answer:" + args[0] : null);
        var sdk = new SDKInterfaceAndroid(activity);
        sdk.SDKCall("login", "{\"a\":1}");
        Assert.Equal("answer:host", sdk.SDKCallWithRet("host", "{}"));
        sdk.HideSplash();
        Assert.Equal(["SDKCall(login,{\"a\":1})", "SDKCallWithRet(host,{})", "HideSplash()"], activity.Calls);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Null and an empty string count alike as no answer and log one line. A throwing method logs
    /// two: the caught exception first, then the missing answer.
    /// </summary>
    public static TheoryData<string, Func<string, string[], string?>, string[]> AndroidFailures => new()
    {
        { "no answer", (_, _) => null, ["SDK Cal FILE_LIST_NAME has not return"] },
        { "an empty answer", (_, _) => "", ["SDK Cal FILE_LIST_NAME has not return"] },
        {
            "a failing method", (m, _) => throw new InvalidOperationException("java.lang.NoSuchMethodError"),
            ["Call method : SDKCallWithRet [error] : java.lang.NoSuchMethodError", "SDK Cal FILE_LIST_NAME has not return"]
        },
    };

    [Theory]
    [MemberData(nameof(AndroidFailures))]
    public void Android_answers_empty_and_logs_when_the_native_side_gives_nothing(string what, Func<string, string[], string?> answer, string[] errors)
    {
        // The text just names the case in the test list; this assert keeps the parameter in use.
        Assert.NotEmpty(what);
        Assert.Equal("", new SDKInterfaceAndroid(new Activity(answer)).SDKCallWithRet("FILE_LIST_NAME", ""));
        // The whole list is compared, so an extra line or another order fails as well.
        Assert.Equal(errors, Errors);
    }

    [Fact]
    public void Android_without_an_activity_logs_every_call_and_goes_on()
    {
        var sdk = new SDKInterfaceAndroid();
        sdk.SDKCall("pay", "{}");
        Assert.Equal("", sdk.SDKCallWithRet("host", "{}"));
        sdk.HideSplash();
        // Three calls make four errors, because the one with a result logs both the failed call
        // and the missing answer.
        Assert.Equal(4, Errors.Length);
        Assert.StartsWith("Call method : SDKCall [error] : ", Errors[0]);
        Assert.StartsWith("Call method : SDKCallWithRet [error] : ", Errors[1]);
        Assert.Equal("SDK Cal host has not return", Errors[2]);
        Assert.StartsWith("Call method : HideSplash [error] : ", Errors[3]);
    }

    [Fact]
    public void The_desktop_and_iOS_have_no_splash_to_hide_and_say_so()
    {
        new SDKInterfaceDefault().HideSplash();
        new SDKInterfaceIOS().HideSplash();
        // Having nothing to hide is not a fault, so each variant writes an ordinary log line
        // instead of an error.
        Assert.Equal(2, m_Log.Lines.Count(l => l.type == LogType.Log && l.text.StartsWith("HideSplash: ")));
    }
}
