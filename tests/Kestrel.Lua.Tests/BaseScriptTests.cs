/*
 * Runs the Lua base scripts on a headless engine with a fixed frame length, so that frame counts
 * and times can be worked out by hand. The constructor starts the engine, then the Lua state, then
 * the runtime on a host object; a LuaLooper is added only by the tests that call AttachDriver.
 * Those tests watch the beat tables being dispatched by frames, while the first test dispatches by
 * hand and the coroutine tests run on the host behaviour alone. Results come back through Lua
 * globals and the captured log.
 */
using Kestrel.Engine;

namespace Kestrel.Lua.Tests;

/// <summary>The base scripts: the per-frame event tables, the driver, and the waits of coroutines, on the headless engine.</summary>
public sealed class BaseScriptTests : IDisposable
{
    /// <summary>
    /// Simulated length of a frame in seconds, whatever the real time taken; the expected frame
    /// numbers below are worked out from it.
    /// </summary>
    private const float Frame = 1 / 60f;
    private readonly LuaState m_Lua;
    private readonly GameObject m_Host;

    /// <summary>
    /// The engine must run before a GameObject is made, and LuaRuntime.Start needs both the state
    /// and a behaviour on the host. No driver is attached yet.
    /// </summary>
    public BaseScriptTests()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
        m_Lua = new LuaState();
        m_Host = new GameObject("LuaHost");
        LuaRuntime.Start(m_Lua, m_Host.AddComponent<HostBehaviour>());
    }

    /// <summary>
    /// The engine goes down first, while the Lua state its components may still use exists.
    /// </summary>
    public void Dispose()
    {
        EngineLoop.Shutdown();
        m_Lua.Dispose();
    }

    /// <summary>
    /// An empty behaviour, there only to give LuaRuntime.Start a component on the host object.
    /// </summary>
    private sealed class HostBehaviour : Behaviour { }

    /// <summary>
    /// Exposes the inherited Complete, so that a test chooses the frame between which and the next
    /// the operation ends.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    private static void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) EngineLoop.RunFrame();
    }

    /// <summary>
    /// Gives the driver its state before any frame runs. Tests that replace or remove a beat table
    /// do so before calling this.
    /// </summary>
    private LuaLooper AttachDriver()
    {
        var looper = m_Host.AddComponent<LuaLooper>();
        looper.luaState = m_Lua;
        return looper;
    }

    [Fact]
    public void Handlers_removed_during_a_dispatch_are_skipped_and_a_failing_one_does_not_stop_the_rest()
    {
        string log = LuaTestUtil.CaptureLog(() => m_Lua.DoString(@"
            calls = {}
            local function record(name) calls[#calls + 1] = name end
            local late
            local owner = { name = 'owner' }
            UpdateBeat:Add(function() record('first') UpdateBeat:Remove(late) end)
            UpdateBeat:Add(function() error('handler broke') end)
            UpdateBeat:Add(function(self) record(self.name) end, owner)
            late = function() record('late') end
            UpdateBeat:Add(late)
            UpdateBeat:Add(function() UpdateBeat:Add(function() record('added') end) end)
            UpdateBeat.Dispatch()
            count1 = #calls
            UpdateBeat.Dispatch()
            count2 = UpdateBeat:Count()", "@beats.lua"));
        using var calls = m_Lua.GetTable("calls")!;
        // "added" occurs once: the handler added in the first dispatch runs in the second, and the
        // one added in the second has had no dispatch yet.
        Assert.Equal(new object?[] { "first", "owner", "first", "owner", "added" }, Enumerable.Range(1, calls.Length).Select(i => calls[i]).ToArray());
        Assert.Equal(2.0, m_Lua.GetGlobal("count1"));
        Assert.Equal(6.0, m_Lua.GetGlobal("count2")); // four left, plus one added per dispatch
        Assert.Equal(2, log.Split('\n').Count(l => l.StartsWith("[error] UpdateBeat: beats.lua:7: handler broke")));
        Assert.Contains("stack traceback:", log);
    }

    [Fact]
    public void The_driver_runs_the_three_beats_with_the_frame_times_and_reports_Lua_errors()
    {
        m_Lua.DoString(@"
            updates, lates, fixeds = 0, 0, 0
            UpdateBeat:Add(function(dt, unscaled) updates = updates + 1 lastDt, lastUnscaled = dt, unscaled end)
            LateUpdateBeat:Add(function() lates = lates + 1 end)
            FixedUpdateBeat:Add(function(step) fixeds = fixeds + 1 lastStep = step end)");
        AttachDriver();
        // Halves the scaled time only: dt becomes 1/120 s, while the unscaled value stays at 1/60
        // s.
        Time.timeScale = 0.5f;
        RunFrames(60);
        Assert.Equal(60.0, m_Lua.GetGlobal("updates"));
        Assert.Equal(60.0, m_Lua.GetGlobal("lates"));
        Assert.Equal(Frame * 0.5, (double)m_Lua.GetGlobal("lastDt")!, 5);
        Assert.Equal(Frame, (double)m_Lua.GetGlobal("lastUnscaled")!, 5);
        Assert.Equal(Time.fixedDeltaTime, (double)m_Lua.GetGlobal("lastStep")!, 5);
        // 60 frames at half speed are 0.5 s of game time: 25 fixed steps of 0.02 s.
        Assert.InRange((double)m_Lua.GetGlobal("fixeds")!, 24, 25);

        // A handler's error is logged by its table; an error of the table's own Dispatch by the driver: both are
        // errors of the host, every frame, and the frames go on.
        m_Lua.DoString("UpdateBeat:Add(function() error('in a handler') end)", "@h.lua");
        string log = LuaTestUtil.CaptureLog(() => RunFrames(2));
        Assert.Equal(2, log.Split('\n').Count(l => l.StartsWith("[error] UpdateBeat: h.lua:1: in a handler")));
        // 60 frames before and 2 with the failing handler: the counting handler missed none.
        Assert.Equal(62.0, m_Lua.GetGlobal("updates"));
    }

    [Fact]
    public void An_error_of_a_beat_itself_is_logged_by_the_driver_every_frame()
    {
        // Replaces the whole table, so the error leaves Dispatch itself and no handler loop is
        // there to catch it.
        m_Lua.DoString("FixedUpdateBeat = { Dispatch = function() error('the beat broke') end }", "@beat.lua");
        AttachDriver();
        string log = LuaTestUtil.CaptureLog(() => RunFrames(3));
        // Three frames last 0.05 s, which is 2.5 fixed steps of 0.02 s, so the count depends on
        // how the steps fall.
        Assert.InRange(log.Split('\n').Count(l => l.StartsWith("[error] beat.lua:1: the beat broke")), 2, 3);
        Assert.Contains("stack traceback:", log);
    }

    [Fact]
    public void A_missing_table_is_reported_and_the_driver_removes_itself()
    {
        m_Lua.DoString("LateUpdateBeat = nil");
        var looper = AttachDriver();
        string log = LuaTestUtil.CaptureLog(() => RunFrames(2));
        Assert.Contains("[error] Lua table LateUpdateBeat not exists", log);
        // The local still holds a reference, so this is the engine's own equality, which treats a
        // destroyed component as null.
        Assert.True(looper == null);
        Assert.Null(m_Host.GetComponent<LuaLooper>());
    }

    [Fact]
    public void The_driver_releases_references_the_finalizer_left_once_a_frame()
    {
        AttachDriver();
        // One frame first, so that the driver is already running when the tables are abandoned.
        RunFrames(1);
        Abandon(m_Lua, 500);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers only queued the references; the Lua side is released by the next frame,
        // which empties the queue.
        Assert.Equal(500, m_Lua.PendingReleaseCount);
        RunFrames(1);
        Assert.Equal(0, m_Lua.PendingReleaseCount);
    }

    /// <summary>
    /// Kept out of line so that no stack slot of the calling test can hold a table alive through
    /// the collection, which would leave the count below 500.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Abandon(LuaState lua, int n)
    {
        for (int i = 0; i < n; i++) lua.NewTable();
    }

    [Fact]
    public void Waits_resume_their_coroutines_on_the_right_frame()
    {
        var op = new TestOperation();
        // The operation must be a global before the chunk runs, since the fourth coroutine waits
        // for it.
        m_Lua.SetGlobal("op", op);
        m_Lua.DoString(@"
            marks = {}
            local function mark(name) marks[name] = Time.frameCount end
            coroutine.start(function() mark('start') coroutine.wait(0.5) mark('seconds') end)
            coroutine.start(function() coroutine.step(3) mark('frames') coroutine.step() mark('frame') end)
            coroutine.start(function() coroutine.waitForEndOfFrame() mark('endOfFrame') end)
            coroutine.start(function(a, b) coroutine.waitFor(op) mark('operation') result = a + b end, 2, 3)
            stopped = coroutine.start(function() coroutine.step(2) mark('stopped') end)
            coroutine.stop(stopped)");
        // Read before any frame runs, so it is the frame in which the coroutines were started; the
        // expected marks are offsets from it.
        int started = Time.frameCount;
        // A mark not yet set is nil in Lua and reads as -1, which no frame number equals.
        double Mark(string name) => (double)(((LuaTable)m_Lua.GetGlobal("marks")!)[name] ?? -1.0);

        RunFrames(1); // frame started + 1
        Assert.Equal(started + 1, Mark("endOfFrame"));
        RunFrames(1);
        Assert.Equal(-1.0, Mark("frames"));
        RunFrames(1);
        Assert.Equal(started + 3, Mark("frames"));
        Assert.Equal(-1.0, Mark("frame"));
        RunFrames(1);
        Assert.Equal(started + 4, Mark("frame"));
        Assert.Equal(-1.0, Mark("operation"));
        // Completed between two frames, so the waiting coroutine goes on in the next one, started
        // + 5.
        op.Finish();
        RunFrames(1);
        Assert.Equal(started + 5, Mark("operation"));
        Assert.Equal(5.0, m_Lua.GetGlobal("result"));
        // 0.5 s at 1/60 s a frame: resumed in the 30th frame after the start, not before.
        RunFrames(23);
        // 28 frames have run by now (five single ones and 23), which is about 0.467 s, still short
        // of the half second.
        Assert.Equal(-1.0, Mark("seconds"));
        RunFrames(2);
        Assert.InRange(Mark("seconds"), started + 29, started + 30);
        // Its two-frame step would have ended at started + 2, so without the stop it would be
        // marked long ago.
        Assert.Equal(-1.0, Mark("stopped"));
    }

    [Fact]
    public void Seconds_follow_the_time_scale_and_errors_in_coroutines_are_reported()
    {
        // At double speed half a second of game time takes 0.25 s, or 15 frames; the range allows
        // one either way.
        Time.timeScale = 2f;
        m_Lua.DoString("coroutine.start(function() coroutine.wait(0.5) done = Time.frameCount end)");
        int started = Time.frameCount;
        RunFrames(16);
        Assert.InRange((double)m_Lua.GetGlobal("done")!, started + 14, started + 16);

        string log = LuaTestUtil.CaptureLog(() =>
        {
            // The step moves the error into a later frame, after DoString has returned, so it can
            // only show in the log and not as an exception here.
            m_Lua.DoString("coroutine.start(function() coroutine.step() error('inside the coroutine') end)", "@co.lua");
            RunFrames(2);
        });
        Assert.Contains("[error] coroutine error: co.lua:1: inside the coroutine", log);
        // The main chunk is not a coroutine and cannot yield, so the wait raises an error that
        // reaches the caller.
        var e = Assert.Throws<LuaException>(() => m_Lua.DoString("coroutine.wait(1)", "@outside.lua"));
        Assert.Contains("coroutine.wait must run inside a coroutine", e.Message);
    }
}
