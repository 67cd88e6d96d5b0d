/*
 * Checks the host from the Lua side: scripts call exported classes, and the tests compare what
 * comes back. Start installs the given text as the only script, Main.lua, and runs InitStart,
 * which loads it and calls Main; further chunks then run with DoString on the same state. Work
 * tied to frames, such as update functions, received messages and coroutines, shows its effect
 * only after RunFrames. Lua numbers arrive as doubles, which is why whole results are written as
 * 1.0 or 16.0.
 */
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Script;

/// <summary>The host as scripts see it: the exported classes, the per-frame driver, the message handler, web requests.</summary>
public sealed class ScriptSurfaceTests : HostTest, IClassFixture<LoopbackHttpServer>
{
    /// <summary>
    /// Shared by the tests of this class through the xunit class fixture, which also disposes it,
    /// so Dispose here leaves it alone.
    /// </summary>
    private readonly LoopbackHttpServer m_Server;
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();

    public ScriptSurfaceTests(LoopbackHttpServer server) => m_Server = server;

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    private IEnumerable<string> Errors => m_Log.Lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    /// <summary>
    /// Install must come first, because InitStart looks for Main.lua with the settings that Install
    /// has chosen.
    /// </summary>
    private LuaManager Start(string main)
    {
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = main });
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        return luaMgr;
    }

    [Fact]
    public void The_per_frame_updates_run_every_frame_after_Main()
    {
        var luaMgr = Start("""
            Updates, Lates, Fixed, MainCalls = 0, 0, 0, 0
            function Main()
              MainCalls = MainCalls + 1
              UpdateBeat:Add(function(dt, unscaled) Updates = Updates + 1 LastDt = dt end)
              LateUpdateBeat:Add(function() Lates = Lates + 1 end)
              FixedUpdateBeat:Add(function(step) Fixed = Fixed + 1 end)
            end
            """);
        Assert.IsType<LuaLooper>(luaMgr.loop);
        RunFrames(10);
        var lua = luaMgr.lua!;
        Assert.Equal(new object?[] { 1.0, 10.0, 10.0 }, lua.DoString("return MainCalls, Updates, Lates"));
        Assert.Equal(Frame, (double)lua.GetGlobal("LastDt")!, 5);
        // Fixed updates follow a step length of their own, so the count is only bounded: at least
        // one, and no more than one per frame over these ten frames.
        Assert.InRange((double)lua.GetGlobal("Fixed")!, 1.0, 10.0);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_the_update_tables_the_driver_reports_them_and_goes()
    {
        var luaMgr = Start("function Main() UpdateBeat = nil end");
        // Held in a local so that its state can still be read after the driver has destroyed
        // itself.
        var looper = luaMgr.loop!;
        RunFrames(2);
        Assert.Contains("Lua table UpdateBeat not exists", Errors);
        Assert.True(looper.IsDestroyed);
    }

    [Fact]
    public void A_script_assigns_a_Lua_function_as_the_network_message_handler()
    {
        var luaMgr = Start("function Main() end");
        var net = new GameObject("Net").AddComponent<NetworkManager>();
        AppFacade.Instance.AddManager(ManagerName.Network, net);
        var lua = luaMgr.lua!;
        // The handler notes the id, the body length and the first and last byte, which is enough
        // to show that a body arrives as raw bytes.
        lua.DoString("""
            Got = {}
            local net = LuaHelper.GetNetManager()
            net.recvCallback = function(id, body) Got[#Got + 1] = id .. ":" .. #body .. ":" .. body:byte(1) .. "," .. body:byte(#body) end
            net.heartSpace = 3
            """);
        net.Recv(new MessageRecvData { MsgID = 7001, Data = [0xFF, 0x00, 0x80] });
        net.NotifyNetworkStauts(new NetworkClient("127.0.0.1", 1, net) { m_bNotify = true }, EConnectStatus.ESC_DISCONNECT);
        RunFrames(1);
        // The zero in the middle does not cut the first body short, and 0xFF and 0x80 arrive as
        // 255 and 128. The status change comes through the same handler as message 100028; its
        // body fits the text "ESC_DISCONNECT", which has 14 characters, starts with E (69) and
        // ends with T (84).
        Assert.Equal("7001:3:255,128|100028:14:69,84", lua.DoString("return table.concat(Got, '|')")[0]);
        Assert.Equal(3f, net.heartSpace);

        // Replacing the handler releases the function held before; nil clears it.
        lua.DoString("LuaHelper.GetNetManager().recvCallback = nil");
        net.Recv(new MessageRecvData { MsgID = 1, Data = [] });
        RunFrames(1);
        // Still two entries: with the handler cleared, the third message is taken without calling
        // any script.
        Assert.Equal(2.0, lua.DoString("return #Got")[0]);
        // A value of the wrong type is refused as a Lua error, which pcall turns into false and a
        // message.
        var bad = lua.DoString("return pcall(function() LuaHelper.GetNetManager().recvCallback = 5 end)");
        Assert.Equal(false, bad[0]);
        Assert.Contains("function expected, got number", (string)bad[1]!);

        // The success callback of a connection is a plain function too.
        lua.DoString("LuaHelper.GetNetManager().OnConnectSuccess = function() Connected = true end");
        net.OnConnectSuccess!();
        Assert.Equal(true, lua.GetGlobal("Connected"));
    }

    [Fact]
    public void Scripts_compose_and_read_binary_data_with_byte_strings()
    {
        var lua = Start("function Main() end").lua!;
        var r = lua.DoString("""
            local ps = PacketStream.New(16)
            ps:WriteInt32(1)
            local size, pos = ps.Size, ps.Position
            ps.Position = 0
            local swapped = ps:Int32()
            local whole = ps:ReadBuffer()
            local wrapped = PacketStream.New("\1\0\0\0\255", 5)
            local bb = ByteBuffer.New()
            bb:write_int32(1)
            bb:write_string("ab")
            bb:write_bytes("\0\255")
            local back = ByteBuffer.New(bb:ToBytes())
            return size, pos, swapped, #whole, whole:byte(4), wrapped:Int32(), wrapped.Size,
                   ByteBuffer.ByteArrayToHexString(bb:ToBytes()), back:read_int32(), back:read_string(), back:ReadBuffer() == "\0\255"
            """);
        // PacketStream writes an Int32 high byte first but Int32() reads low byte first, so 1
        // comes back as 0x01000000 = 16777216, and byte 4 of the buffer is 1. ReadBuffer returns
        // all 16 bytes of capacity, not just the 4 written. ByteBuffer writes the int low byte
        // first, ends a string with a zero byte (61 62 00) and puts a four-byte length before raw
        // bytes (02 00 00 00 00 FF).
        Assert.Equal(new object?[] { 4.0, 4.0, 16777216.0, 16.0, 1.0, 1.0, 5.0, "01 00 00 00 61 62 00 02 00 00 00 00 FF ", 1.0, "ab", true }, r);
    }

    [Fact]
    public void A_number_the_chosen_integer_overload_cannot_hold_is_an_error_naming_the_method_and_its_range()
    {
        var lua = Start("function Main() end").lua!;
        // Push picks its 16-bit overload for any number, as it always has; what that overload cannot hold
        // is refused instead of written as two wrong bytes.
        var r = lua.DoString("""
            local ps = PacketStream.New(16)
            ps:Push(513)
            local big = { pcall(ps.Push, ps, 70000) }
            local half = { pcall(ps.Push, ps, 1.5) }
            local first, second = ps:ReadBuffer():byte(1, 2)
            return ps.Position, first, second, big[1], big[2], half[1], half[2]
            """, "@push.lua");
        Assert.Equal(2.0, r[0]);
        // 513 is 0x0201 and is written high byte first, giving 2 and then 1. The position is still
        // 2 at the end, so the two refused pushes wrote nothing.
        Assert.Equal(new object?[] { 2.0, 1.0 }, r[1..3]);
        Assert.Equal(false, r[3]);
        // The stream itself counts as argument 1, so the number is argument 2.
        Assert.Equal("bad argument #2 to 'PacketStream.Push' (integer from -32768 to 32767 expected, got 70000)", r[4]);
        Assert.Equal(false, r[5]);
        Assert.Equal("bad argument #2 to 'PacketStream.Push' (integer from -32768 to 32767 expected, got 1.5)", r[6]);
    }

    [Fact]
    public void A_Lua_coroutine_waits_for_WWWDataWithUrlAndData_and_reads_its_answer()
    {
        var luaMgr = Start("function Main() end");
        var lua = luaMgr.lua!;
        lua.SetGlobal("Url", m_Server.Url("agreement"));
        lua.DoString("""
            coroutine.start(function()
              local www = Util.WWWDataWithUrlAndData(Url, "uid=42&token=é")
              coroutine.www(www)
              Answer, Failure, Done = www.text, www.error, www.isDone
            end)
            """);
        // The answer comes over a real socket, so the wait is bounded by clock time and not by a
        // number of frames. Each frame gives the coroutine a chance to resume; if time runs out,
        // Done is still nil and the comparison below fails.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (lua.GetGlobal("Done") is null && DateTime.UtcNow < until)
        {
            RunFrames(1);
            Thread.Sleep(2);
        }
        // The text has 14 characters but é takes two bytes in UTF-8, hence the length 15.
        Assert.Equal(new object?[] { "POST application/x-www-form-urlencoded 15 uid=42&token=é", null, true }, lua.DoString("return Answer, Failure, Done"));
    }

    [Fact]
    public void Util_and_the_settings_from_a_script()
    {
        var luaMgr = Start("function Main() end");
        var lua = luaMgr.lua!;
        // Random(0, 1) must give 0 all 100 times, since the upper bound of the integer form is
        // excluded, while fractional arguments must reach the float form. Float(1.234) passes only
        // if it is cut to two decimals, as the unrounded difference would be 0.004. Uid keeps what
        // follows the last "_".
        var r = lua.DoString("""
            local lows, floats = 0, 0
            for i = 1, 100 do
              if Util.Random(0, 1) == 0 then lows = lows + 1 end
              local f = Util.Random(0.5, 0.75)
              if f >= 0.5 and f <= 0.75 and f ~= 0 then floats = floats + 1 end
            end
            local ok, err = pcall(Util.Peer, GameObject.New("Lonely"), "x")
            return lows, floats, Util.Int("12"), Util.Int(2.5), Util.Float(1.234) - 1.23 < 1e-6, Util.Uid("player_12_345"),
              Util.md5("abc"), Util.FileSize("/no/such/file"), ok, err:find("has no parent") ~= nil,
              AppConst.AppName, AppConst.LuaBundleMode
            """);
        Assert.Equal(new object?[] { 100.0, 100.0, 12.0, 2.0, true, "345", "900150983cd24fb0d6963f7d28e17f72", 0.0, false, true, AppConst.AppName, false }, r);
        lua.DoString("AppConst.UserId = 'from script'");
        Assert.Equal("from script", AppConst.UserId);
        // UserId is static and not among the settings the rig restores, so it is cleared by hand
        // for the tests that follow.
        AppConst.UserId = "";
        // What scripts see of the Lua manager: its five operations, not its state.
        Assert.Equal(new object?[] { "function", "function", "function", "function", "function", null },
            lua.DoString("""
                local luaMgr = GameObject.Find("GameManager"):GetComponent(typeof(LuaManager))
                return type(luaMgr.InitStart), type(luaMgr.DoFile), type(luaMgr.CallFunction), type(luaMgr.LuaGC), type(luaMgr.Close), luaMgr.lua
                """));
    }
}
