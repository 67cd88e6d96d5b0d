/*
 * Runs the two diagnostic overlays on simulated 1/60 s frames and checks both their figures and
 * the labels they draw. The constructor swaps the static GUI.LabelRenderer for one that records
 * frame, position, text and style in m_Labels, and Dispose puts the earlier one back. Tests
 * advance time only through RunFrames, so expected refresh moments can be worked out as frame
 * counts.
 */
using System.Text.RegularExpressions;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Diagnostics;

/// <summary>The frame-rate and memory overlays on the headless engine, their labels caught as the GUI pass draws them.</summary>
public sealed partial class OverlayTests : HostTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the renderer that was set
    /// before the recording one replaced it.
    /// </summary>
    private readonly Action<Rect, string, GUIStyle, Color>? m_SavedRenderer = GUI.LabelRenderer;
    private readonly List<(int frame, Rect at, string text, GUIStyle style)> m_Labels = [];

    public OverlayTests() => GUI.LabelRenderer = (at, text, style, _) => m_Labels.Add((Time.frameCount, at, text, style));

    public override void Dispose()
    {
        GUI.LabelRenderer = m_SavedRenderer;
        base.Dispose();
    }

    [Fact]
    public void At_60_frames_a_second_the_rate_changes_about_twice_a_second_and_reads_close_to_60()
    {
        var fps = new GameObject("FPS").AddComponent<ShowFPS>();
        // Real time as the fixed 1/60 s frames have it, with the clock's jitter of a millisecond every other frame.
        fps.RealTime = () => Time.unscaledTime + (Time.frameCount % 2 == 0 ? 0.001f : 0);
        // 180 frames of 1/60 s make three seconds.
        RunFrames(180);
        var changes = new List<(int frame, string text)>();
        // Collapses runs of equal text, leaving the frame at which each new value first appeared.
        foreach (var (frame, _, text, _) in m_Labels)
            if (changes.Count == 0 || changes[^1].text != text) changes.Add((frame, text));
        Assert.Equal("0.00", changes[0].text);
        Assert.InRange(changes.Count, 6, 7); // three seconds: a new value about every half second
        // Starts at 2 so that the step from the initial "0.00" to the first measured value is left
        // out. A gap of 30 to 32 frames is 0.50 to 0.53 s.
        for (int i = 2; i < changes.Count; i++) Assert.InRange(changes[i].frame - changes[i - 1].frame, 30, 32);
        Assert.All(changes.Skip(2), c => Assert.InRange(float.Parse(c.text), 59.7f, 60.3f));
        Assert.Matches(@"^\d+\.\d\d$", changes[^1].text);
        var label = m_Labels[^1];
        Assert.Equal(new Rect(1280 - 100, 1, 200, 200), label.at);
        Assert.Equal((30, Color.red), (label.style.fontSize, label.style.textColor));
    }

    [Fact]
    public void The_rate_counts_real_time_when_game_time_stops()
    {
        var fps = new GameObject("FPS").AddComponent<ShowFPS>();
        fps.RealTime = () => Time.unscaledTime;
        // Stops scaled game time only. The 70 frames still last about 1.17 s of unscaled time,
        // long enough for the half-second measurement to complete.
        Time.timeScale = 0;
        RunFrames(70);
        Assert.InRange(fps.Fps, 59.99f, 60.01f);
    }

    /// <summary>
    /// Expects two lines of three figures with thousands separators and two decimals; only the
    /// third figure may be negative.
    /// </summary>
    [GeneratedRegex(@"^托管堆内存: [\d,]+\.\d\d,已用: [\d,]+\.\d\d,未使用: -?[\d,]+\.\d\d\n已用: [\d,]+\.\d\d 空闲: [\d,]+\.\d\d 总共: [\d,]+\.\d\d$")]
    private static partial Regex MemoryText();

    [Fact]
    public void The_memory_text_shows_from_the_first_frame_and_refreshes_every_5_seconds_after_a_collection()
    {
        var memory = new GameObject("Memory").AddComponent<TestMemory>();
        // Generation 2 counts full collections, so a rise proves that the refresh forced one.
        int collections = GC.CollectionCount(2);
        RunFrames(1);
        Assert.True(GC.CollectionCount(2) > collections, "the first refresh forces a full collection");
        Assert.Matches(MemoryText(), memory.Text);
        var first = m_Labels.Single();
        Assert.Equal((new Rect(10, 60, 200, 200), memory.Text), (first.at, first.text));
        Assert.Equal((30, Color.red), (first.style.fontSize, first.style.textColor));
        Assert.Equal(0, memory.t);
        // The timer stood at 0 after the first frame, and 298 frames of 1/60 s bring it to about
        // 4.97 s, just short of the refresh.
        RunFrames(298);
        Assert.InRange(memory.t, 4.9f, 5f);
        collections = GC.CollectionCount(2);
        RunFrames(2); // five seconds of game time have passed
        // Two more frames reach 5 s and reset the timer. The upper bound leaves room for one frame
        // (0.017 s) after the reset, as summed floats may cross the limit a frame early.
        Assert.InRange(memory.t, 0, 0.02f);
        Assert.True(GC.CollectionCount(2) > collections);
        Assert.Matches(MemoryText(), memory.Text);
    }
}
