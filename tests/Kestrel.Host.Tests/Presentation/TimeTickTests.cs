/*
 * Tests a countdown component that writes the remaining time into a Text on the same object and
 * calls back on each step and on completion. Running frames advance an enabled count, 60 to the
 * second, while time spent disabled is taken from TimeTick.Now, which the tests replace with a
 * clock they move by hand. Frames do not move that clock, so a test can let either kind of time
 * pass alone. The delegate is static, so Dispose puts the saved one back.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Host.Tests.Script;

namespace Kestrel.Host.Tests.Presentation;

public sealed class TimeTickTests : HostTest
{
    private readonly LogCapture m_Log = new();
    private readonly Func<double> m_SavedNow = TimeTick.Now;
    /// <summary>
    /// The wall clock in seconds. The delegate reads this field on each call, so raising it is
    /// enough to make time pass.
    /// </summary>
    private double m_Now = 1_700_000_000;

    public TimeTickTests() => TimeTick.Now = () => m_Now;

    public override void Dispose()
    {
        TimeTick.Now = m_SavedNow;
        m_Log.Dispose();
        base.Dispose();
    }

    private static (TimeTick tick, Text text) Countdown()
    {
        var go = new GameObject("countdown", typeof(RectTransform));
        var text = go.AddComponent<Text>();
        return (go.AddComponent<TimeTick>(), text);
    }

    /// <summary>
    /// Mode 0 leaves out hours while they are zero, mode 1 always shows them and mode 2 always
    /// shows days too. Once there is a day, all three agree: 86705 is 86400 + 305, so even mode 0
    /// gives "1d 00:05:05".
    /// </summary>
    [Theory]
    [InlineData(65, 0, "01:05")]
    [InlineData(65, 1, "00:01:05")]
    [InlineData(65, 2, "0d 00:01:05")]
    [InlineData(3725, 0, "01:02:05")]
    [InlineData(3725, 1, "01:02:05")]
    [InlineData(90061, 0, "1d 01:01:01")]
    [InlineData(86705, 0, "1d 00:05:05")]
    [InlineData(86705, 1, "1d 00:05:05")]
    [InlineData(86705, 2, "1d 00:05:05")]
    [InlineData(86827, 1, "1d 00:07:07")] // one hour field, never two
    [InlineData(0, 0, "00:00")]
    [InlineData(8640000, 0, "100d 00:00:00")]
    [InlineData(59, 7, "00:59")] // an unknown mode is the shortest form
    public void The_remaining_time_reads_as_a_clock(long seconds, int mode, string expected) =>
        Assert.Equal(expected, TimeTick.FormatTime(seconds, mode));

    [Fact]
    public void A_count_from_0_to_3_shows_each_second_completes_once_and_then_shows_zero()
    {
        var (tick, text) = Countdown();
        var seen = new List<string>();
        int steps = 0, completions = 0;
        // The step callback reads the text, so the list also shows that the text is updated before
        // the callback runs. The third second completes the count instead of stepping, hence two
        // steps.
        tick.TimerTick(0, 3, () => { steps++; seen.Add(text.text); }, () => completions++, 1, 0, true);
        Assert.Equal("00:03", text.text);

        int completedAt = -1;
        // 240 frames are 4 s; the second after completion would show a repeated callback.
        for (int frame = 1; frame <= 240; frame++)
        {
            RunFrames(1);
            if (completions == 1 && completedAt < 0) completedAt = frame;
        }
        Assert.Equal(["00:02", "00:01"], seen);
        Assert.Equal(2, steps);
        Assert.Equal(1, completions);
        Assert.Equal(180, completedAt); // the frame that reaches 3 s
        Assert.Equal("00:00", text.text);
    }

    [Theory]
    [InlineData(10, 10)]
    [InlineData(10, 5)]
    [InlineData(-1, 5)]
    [InlineData(0, -1)]
    public void Bad_bounds_log_the_parameter_error_and_leave_the_count_as_it_was(int start, int target)
    {
        var (tick, text) = Countdown();
        tick.TimerTick(0, 100, null, null, 1, 0, true);
        RunFrames(60);
        OnActionComplete done = () => { };
        // Interval, mode, refresh flag and callback all differ from the first call, so the check
        // below can tell which of them were taken over.
        tick.TimerTick(start, target, null, done, 5, 2, false);
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Error && l.text == "传入的参数有误，请检查参数正确性！");
        // The settings of the call stay; the count does not change.
        Assert.Equal((0L, 100L, 5.0, 2, false), (tick.startTime, tick.endTime, tick.interval, tick.showMode, tick.isRefreshText));
        Assert.Same(done, tick.onComplete);
        // Reset writes the full 100 s in the new mode 2, even with the refresh flag off.
        tick.Reset();
        Assert.Equal("0d 00:01:40", text.text);
    }

    [Fact]
    public void Time_spent_disabled_is_made_up_from_the_wall_clock()
    {
        var (tick, text) = Countdown();
        tick.TimerTick(0, 100, null, null, 1, 0, true);
        RunFrames(60);
        m_Now += 1;
        tick.enabled = false;
        m_Now += 20;
        RunFrames(30); // a disabled count does not move
        tick.enabled = true;
        RunFrames(60);
        Assert.Equal("01:18", text.text); // 100 − (1 + 20 + 1)
    }

    [Fact]
    public void A_target_passed_while_disabled_still_completes_once_when_enabled_again()
    {
        var (tick, text) = Countdown();
        int completions = 0;
        tick.TimerTick(0, 10, null, () => completions++, 1, 0, true);
        RunFrames(60);
        // Away for 30 s after 1 s of running, so the target of 10 is well behind when the count is
        // enabled.
        tick.enabled = false;
        m_Now += 30;
        tick.enabled = true;
        Assert.Equal(0, completions); // reported by the next frame, not inside the enable
        RunFrames(60);
        Assert.Equal((1, "00:00"), (completions, text.text));

        // Set up again while disabled and enabled long after the target: the first frame reports it, and only once.
        var (late, _) = Countdown();
        int lateCompletions = 0;
        late.enabled = false;
        // The wall clock counts from here although the component is disabled, so the 60 s that
        // follow pass the target of 5.
        late.TimerTick(0, 5, null, () => lateCompletions++);
        m_Now += 60;
        late.enabled = true;
        RunFrames(30);
        Assert.Equal(1, lateCompletions);
    }

    [Fact]
    public void Stop_pauses_the_count_and_the_resets_go_back_to_the_start()
    {
        var (tick, text) = Countdown();
        int completions = 0;
        tick.TimerTick(5, 70, null, () => completions++, 1, 0, true);
        RunFrames(120);
        Assert.Equal("01:03", text.text);
        tick.StopTimer();
        // Unlike time spent disabled, these 5 s are not made up: after StartTimer one more second
        // gives 01:02.
        RunFrames(300);
        Assert.Equal("01:03", text.text);
        tick.StartTimer();
        RunFrames(60);
        Assert.Equal("01:02", text.text);

        tick.Reset();
        Assert.Equal("01:05", text.text);
        RunFrames(60);
        Assert.Equal("01:04", text.text);
        tick.Reset2(); // back to the start, the text is left alone
        Assert.Equal("01:04", text.text);
        // From the start of 65 s, one second leaves 01:04, the text already shown. Without the
        // reset it would read 01:03.
        RunFrames(60);
        Assert.Equal("01:04", text.text);

        // Neither reset has completed anything so far; with no time left to count, each of the two
        // calls below completes once.
        tick.endTime = tick.startTime; // an empty count completes on reset
        tick.Reset();
        tick.Reset2();
        Assert.Equal(2, completions);
        Assert.Equal("00:00", text.text);
    }

    [Fact]
    public void Scripts_start_a_count_with_Lua_callbacks_and_read_and_write_its_settings()
    {
        using var rig = new ScriptRig();
        var lua = ScriptRig.CreateManager().lua!;
        var (tick, text) = Countdown();
        lua.SetGlobal("tick", tick);
        lua.DoString("""
            steps, done = 0, 0
            tick:TimerTick(0, 2, function() steps = steps + 1 end, function() done = done + 1 end, 0.5, 1, true)
            """);
        // 2.5 s for a count of 2 s: steps fall at 0.5, 1 and 1.5 s, and the one at 2 s is the
        // completion.
        RunFrames(150);
        Assert.Equal(new object?[] { 3.0, 1.0, 0.5, 1.0, false }, lua.DoString("return steps, done, tick.interval, tick.showMode, tick.stop"));
        Assert.Equal("00:00:00", text.text);
        lua.DoString("tick.showMode = 2 tick:Reset() tick.stop = true");
        Assert.Equal("0d 00:00:02", text.text);
        Assert.True(tick.stop);
        // The step callback is optional from a script too.
        lua.DoString("tick:TimerTick(0, 1, nil)");
        // The omitted callback replaces the one from the earlier call instead of leaving it in
        // place.
        Assert.Null(tick.onUpdate);
    }
}
