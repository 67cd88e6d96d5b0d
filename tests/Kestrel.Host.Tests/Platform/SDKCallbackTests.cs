/*
 * Follows a callback message from the native side to the Lua game. NativeMessages.Send holds the
 * object name, method name and text until the next frame, when the method is called on the main
 * thread; SDKCallback then splits the text into key and data and passes both to the Lua function
 * in callbackFunc. The constructor starts Lua and sets a callback that adds "key=data" to a Lua
 * table, which the Got property joins for the asserts. Calls that scripts make on the object
 * themselves take effect at once, without a frame.
 */
using Kestrel.Engine;
using Kestrel.Host.Tests.Script;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Platform;

/// <summary>The native side's callback messages, delivered to the object "SDK_CALLBACK" and on to the Lua game.</summary>
public sealed class SDKCallbackTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();
    private readonly LuaState m_Lua;

    public SDKCallbackTests()
    {
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        m_Lua = luaMgr.lua!;
        m_Lua.DoString("""
            Got = {}
            SDKCallback.Instance().callbackFunc = function(key, data) Got[#Got + 1] = key .. "=" .. data end
            """);
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    /// <summary>
    /// Joining with a bar shows both the number and the order of the deliveries; with none, the
    /// result is an empty string.
    /// </summary>
    private string Got => (string)m_Lua.DoString("return table.concat(Got, '|')")[0]!;

    /// <summary>
    /// Only the first tilde separates, so "a~b~c" gives key "a" and data "b~c". An empty key or
    /// empty data is still delivered; a text without any tilde is not.
    /// </summary>
    [Theory]
    [InlineData("login~{\"uid\":7}", "login={\"uid\":7}")]
    [InlineData("a~b~c", "a=b~c")]
    [InlineData("logout~", "logout=")]
    [InlineData("~lead", "=lead")]
    [InlineData("中文~数据", "中文=数据")]
    [InlineData("no separator", "")]
    [InlineData("", "")]
    public void A_message_is_split_at_its_first_tilde_and_one_without_is_ignored(string message, string got)
    {
        // The native side sends from its own thread; the game hears it on the main thread, in a later frame.
        var sender = new Thread(() => NativeMessages.Send(SDKCallback.CALLBACK_NAME, SDKCallback.MESSAGE_METHOD, message));
        sender.Start();
        sender.Join();
        // The sender has finished by now, so an empty result shows that delivery waits for a frame
        // and does not happen inside Send.
        Assert.Equal("", Got);
        RunFrames(1);
        Assert.Equal(got, Got);
        // The expected text is empty just for the two messages without a tilde, so the warning
        // must appear for those and for no others.
        Assert.Equal(got.Length == 0, m_Log.Lines.Any(l => l.type == LogType.Warning && l.text.StartsWith("SDK callback message without \"~\"")));
    }

    [Fact]
    public void Scripts_send_messages_and_results_themselves_and_replace_the_callback()
    {
        m_Lua.DoString("""
            local cb = SDKCallback.Instance()
            cb:SDKCallMessage("pay~ok~1")
            cb:SDKCallResult("share", "done")
            cb.callbackFunc = function(key, data) Got[#Got + 1] = "new:" .. key end
            cb:SDKCallResult("x", "y")
            cb.callbackFunc = nil
            cb:SDKCallResult("dropped", "")
            """);
        // SDKCallResult takes key and data apart and needs no tilde. The replaced function records
        // the key alone, hence "new:x", and with the callback set to nil the last result vanishes
        // without an error.
        Assert.Equal("pay=ok~1|share=done|new:x", Got);
    }

    [Fact]
    public void The_callback_object_is_found_or_made_once_and_outlives_scene_changes()
    {
        var cb = SDKCallback.Instance();
        Assert.Equal(SDKCallback.CALLBACK_NAME, cb.gameObject.name);
        Assert.Same(cb, SDKCallback.Instance());
        // Loading a scene replaces the objects of the old one, so the callback object has to
        // survive this or later native messages would find no receiver.
        SceneManager.LoadSceneFromJson("""{ "objects": [ { "name": "Next" } ] }""", "Next");
        Assert.Same(cb, SDKCallback.Instance());
        Assert.NotNull(GameObject.Find(SDKCallback.CALLBACK_NAME));

        // A scene that brings its own object: the component is put on it.
        EngineObject.DestroyImmediate(cb.gameObject);
        var placed = new GameObject(SDKCallback.CALLBACK_NAME);
        // The placed object had no such component; Instance finds it by name and adds one instead
        // of making a second object.
        Assert.Same(placed, SDKCallback.Instance().gameObject);
    }

    [Fact]
    public void Messages_nobody_takes_are_dropped_with_a_warning()
    {
        // Two different misses: first no object has the name, then the object exists but has no
        // such method. Each has its own warning text.
        NativeMessages.Send("NoSuchObject", SDKCallback.MESSAGE_METHOD, "a~b");
        NativeMessages.Send(SDKCallback.CALLBACK_NAME, "OtherMethod", "a~b");
        RunFrames(1);
        Assert.Equal("", Got);
        var warnings = m_Log.Lines.Where(l => l.type == LogType.Warning).Select(l => l.text).ToArray();
        Assert.Contains("native message SDKCallMessage for 'NoSuchObject' dropped: there is no such active object", warnings);
        Assert.Contains("native message OtherMethod for 'SDK_CALLBACK' dropped: no component of the object has that method", warnings);
    }

    [Fact]
    public void A_Lua_error_in_the_callback_is_reported_and_later_messages_still_arrive()
    {
        m_Lua.DoString("""
            SDKCallback.Instance().callbackFunc = function(key, data)
              if key == "bad" then error("callback broke") end
              Got[#Got + 1] = key
            end
            """);
        // Both messages are delivered in the same frame, so the error from the first must not end
        // the handling of the second.
        NativeMessages.Send(SDKCallback.CALLBACK_NAME, SDKCallback.MESSAGE_METHOD, "bad~1");
        NativeMessages.Send(SDKCallback.CALLBACK_NAME, SDKCallback.MESSAGE_METHOD, "good~2");
        RunFrames(1);
        Assert.Equal("good", Got);
        // The Lua error ends up in the log as an exception entry; it does not come out of
        // RunFrames.
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Exception && l.text.Contains("callback broke"));
    }
}
