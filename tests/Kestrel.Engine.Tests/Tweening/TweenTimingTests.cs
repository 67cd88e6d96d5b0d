/*
 * Plays tweens and sequences through the engine's frame loop and compares values, callbacks and
 * states at exact frame counts. Each test creates tweens on the shared mover or on extra objects,
 * advances time only through RunFrames, then asserts. Since a frame lasts 1/60 s, 15 frames are a
 * quarter of a second and 30 are half, and nearly all expected numbers derive from that. Linear
 * easing is set wherever a value is read midway, so that the value is simply proportional to the
 * elapsed time. Later assertions depend on the frames run before them, so inserting a RunFrames
 * call shifts everything after it.
 */
using System.Numerics;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Tweening;

/// <summary>Tweens played by the headless frame loop at a fixed 1/60 s frame.</summary>
public class TweenTimingTests : EngineTest
{
    private readonly Transform m_T;

    public TweenTimingTests() => m_T = new GameObject("Mover").transform;

    private float X => m_T.localPosition.X;

    [Fact]
    public void A_move_reaches_its_value_at_known_frames_and_completes_once()
    {
        int completes = 0, updates = 0;
        var tween = m_T.MoveLocalX(60, 0.5f).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => completes++);
        // 15 frames are 0.25 s, half of the 0.5 s duration, so X is half of 60.
        RunFrames(15);
        Assert.Equal(30, X, 3);
        Assert.True(tween.isPlaying);
        Assert.True(Tweens.IsTweening(m_T));
        // Frame 29 of 30 gives 60 × 29 / 30 = 58, the last value before the end, and completion
        // must not have fired yet.
        RunFrames(14);
        Assert.Equal(58, X, 3);
        Assert.Equal(0, completes);
        RunFrames(1);
        // Compared without tolerance: the last frame must land exactly on the end value, whatever
        // rounding the summed frame times carry.
        Assert.Equal(60, X);
        Assert.Equal(1, completes);
        // One update per frame, the completing frame included.
        Assert.Equal(30, updates);
        Assert.True(tween.isComplete);
        Assert.False(tween.isActive);
        Assert.False(Tweens.IsTweening(m_T));
        // Frames after the end show that a finished tween is not completed again.
        RunFrames(5);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_counting_with_the_next_frame()
    {
        var starter = m_T.gameObject.AddComponent<StartsTweenInUpdate>();
        // The component's Update creates the tween within this frame, and X stays 0 because the
        // frame's own 1/60 s is not counted towards it.
        RunFrames(1);
        Assert.NotNull(starter.Tween);
        Assert.Equal(0, X);
        // Six counted frames are 0.1 s of 0.6 s, hence 60 / 6 = 10. Counting the creating frame as
        // well would give about 11.67.
        RunFrames(6);
        Assert.Equal(10, X, 3);
    }

    private sealed class StartsTweenInUpdate : Behaviour
    {
        public Tween? Tween;
        /// <summary>
        /// The ??= creates the tween on the first Update only; without it each frame would start
        /// another move on the same transform.
        /// </summary>
        protected override void Update() => Tween ??= transform.MoveLocalX(60, 0.6f).SetEase(Ease.Linear);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f)]
    [InlineData(Ease.InQuad, 0.0625f)]
    [InlineData(Ease.InOutQuad, 0.125f)]
    [InlineData(Ease.OutBack, 0.8174097f)]
    public void The_curve_shapes_the_value_between_the_ends(Ease ease, float atQuarter)
    {
        // A start other than 0 shows that the curve is applied to the distance from 100 to 200 and
        // not to the end value alone.
        m_T.localPosition = new Vector3(100, 0, 0);
        m_T.MoveLocalX(200, 1f).SetEase(ease);
        RunFrames(15);
        // 15 of 60 frames put the curve at t = 0.25. OutBack gives 100 + 100 × 0.8174 = 181.74
        // there.
        Assert.Equal(100 + 100 * atQuarter, X, 2);
    }

    [Fact]
    public void The_start_value_is_read_when_the_delay_is_over()
    {
        m_T.MoveLocalX(100, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        // The 0.25 s delay takes 15 frames, split into 6 and 9 so that the object can be moved
        // while the tween still waits.
        RunFrames(6);
        m_T.localPosition = new Vector3(50, 0, 0); // moved by someone else while the tween waits
        RunFrames(9);
        Assert.Equal(50, X, 3);
        // Half of the duration after the delay, the value is midway between 50 and 100. A start
        // value read at creation would give 50 here instead of 75.
        RunFrames(15);
        Assert.Equal(75, X, 3);
        RunFrames(15);
        Assert.Equal(100, X);
    }

    [Fact]
    public void Restart_loops_start_over_and_yoyo_loops_turn_back()
    {
        var restart = m_T.MoveLocalX(10, 0.5f).SetEase(Ease.Linear).SetLoops(3);
        var other = new GameObject("Other").transform;
        int yoyoDone = 0;
        var yoyo = other.MoveLocalX(10, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => yoyoDone++);
        RunFrames(45); // 0.75 s: second loop half way, the yoyo half way back
        Assert.Equal(5, X, 3);
        Assert.Equal(5, other.localPosition.X, 3);
        Assert.Equal(1, restart.completedLoops);
        // At 1.0 s both tweens stand on a loop boundary. The yoyo has used up its two loops and
        // ends at its start value 0, while the restarting one jumps from 10 back to 0.
        RunFrames(15);
        Assert.Equal(0, other.localPosition.X, 3);
        Assert.Equal(1, yoyoDone);
        Assert.False(yoyo.isActive);
        Assert.Equal(0, X, 3); // the third loop just began
        // The third loop ends at 1.5 s, and the last loop leaves the value at the end instead of
        // jumping back.
        RunFrames(30);
        Assert.Equal(10, X);
        Assert.True(restart.isComplete);
    }

    [Fact]
    public void Endless_loops_keep_playing_until_completed_by_hand()
    {
        int completes = 0;
        var tween = m_T.MoveLocalX(10, 0.1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        RunFrames(600);
        Assert.True(tween.isPlaying);
        Assert.True(float.IsPositiveInfinity(tween.fullDuration));
        // 600 frames are 10 s, or 100 loops of 0.1 s. The range leaves room for rounding in the
        // summed frame times.
        Assert.InRange(tween.completedLoops, 98, 100);
        // Completing by hand sets the end value 10 wherever the yoyo happens to be, and fires
        // OnComplete once although the loops have no end of their own.
        tween.Complete();
        Assert.Equal(10, X);
        Assert.Equal(1, completes);
        Assert.False(tween.isActive);
    }

    [Fact]
    public void Time_scales_speed_a_tween_up_or_leave_it_running_in_real_time()
    {
        var fast = m_T.MoveLocalX(60, 1f).SetEase(Ease.Linear);
        // The tween's own scale multiplies its time: 0.25 s of frames count as 0.5 s, so X is at
        // 30 after 15 frames.
        fast.timeScale = 2;
        var realTime = new GameObject("Real").transform;
        realTime.MoveLocalX(60, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        var gameTime = new GameObject("Game").transform;
        gameTime.MoveLocalX(60, 1f).SetEase(Ease.Linear);
        RunFrames(15);
        Assert.Equal(30, X, 3);
        // A global scale of 0 freezes the two tweens that follow game time at 30 and 15. The one
        // ignoring it goes on to 30 frames, half of its second.
        Time.timeScale = 0;
        RunFrames(15);
        Assert.Equal(30, realTime.localPosition.X, 3);
        Assert.Equal(15, gameTime.localPosition.X, 3);
        Assert.Equal(30, X, 3);
    }

    [Fact]
    public void Killing_stops_where_the_tween_is_or_finishes_it_first()
    {
        var events = new List<string>();
        var stopped = m_T.MoveLocalX(60, 0.5f).SetEase(Ease.Linear).OnComplete(() => events.Add("complete A")).OnKill(() => events.Add("kill A"));
        var scale = m_T.Scale(3, 0.5f).SetEase(Ease.Linear).OnComplete(() => events.Add("complete B")).OnKill(() => events.Add("kill B"));
        var groupGo = new GameObject("Group", typeof(RectTransform));
        var group = groupGo.AddComponent<CanvasGroup>();
        group.Fade(0, 1).SetEase(Ease.Linear);
        RunFrames(15);
        // Killing without completing leaves X where frame 15 put it and fires only the kill
        // callback.
        stopped.Kill();
        Assert.Equal(30, X, 3);
        // The return value counts the tweens killed. Only the scale tween is left on this
        // transform, and complete: true moves it to its end value and calls OnComplete before
        // OnKill.
        Assert.Equal(1, Tweens.Kill(m_T, complete: true));
        Assert.Equal(new Vector3(3), m_T.localScale);
        Assert.Equal(["kill A", "complete B", "kill B"], events);
        // Killing by scene object reaches the tweens of its components.
        Assert.Equal(1, Tweens.Kill(groupGo));
        RunFrames(10);
        // Alpha went from 1 to 0.75 in the quarter second before the kill and has to stay there
        // during the ten frames after it.
        Assert.Equal(0.75f, group.alpha, 3);
        Assert.Equal(30, X, 3);
        // A count of 0 shows that none of the three killed tweens is still registered.
        Assert.Equal(0, Tweens.KillAll());
    }

    [Fact]
    public void A_tween_dies_with_its_target_without_completing()
    {
        var events = new List<string>();
        var canvasGo = new GameObject("Label", typeof(RectTransform));
        var image = canvasGo.AddComponent<Image>();
        // This tween targets the Image component and the next one the object's transform, so
        // destroying the object must reach both.
        var fade = image.Fade(0, 1).OnComplete(() => events.Add("fade complete")).OnKill(() => events.Add("fade killed"));
        var move = canvasGo.transform.MoveLocalY(100, 1).OnKill(() => events.Add("move killed"));
        RunFrames(10);
        EngineObject.Destroy(canvasGo);
        RunFrames(1); // destroyed at the end of this frame
        // Destruction takes effect only when the frame before has ended, so one more frame lets
        // the tweens run with their targets already gone.
        RunFrames(1);
        Assert.Equal(["fade killed", "move killed"], events);
        Assert.False(fade.isActive);
        Assert.False(move.isActive);
        // A destroyed component is refused as a target when the tween is created, not later while
        // it plays.
        Assert.Throws<ArgumentException>(() => image.Fade(1, 1));
    }

    [Fact]
    public void Sequences_chain_join_insert_and_call_back_in_order()
    {
        var log = new List<string>();
        var b = new GameObject("B").transform;
        // The timeline is: X to 10 from 0 to 0.5 s, X to 30 from 0.5 to 1 s, the joined Y move
        // from 0.5 to 0.75 s, the interval until 1.25 s, then the callback. Insert uses an
        // absolute time, so B's X move runs from 0.25 to 0.5 s although it is added last, and it
        // does not lengthen the 1.25 s.
        var seq = Tweens.Sequence()
            .Append(m_T.MoveLocalX(10, 0.5f).SetEase(Ease.Linear))
            .Append(m_T.MoveLocalX(30, 0.5f).SetEase(Ease.Linear)) // starts from 10, where the first ended
            .Join(b.MoveLocalY(5, 0.25f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"called at {Time.frameCount}"))
            .Insert(0.25f, b.MoveLocalX(-4, 0.25f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add($"complete at {Time.frameCount}"));
        Assert.Equal(1.25f, seq.duration, 5);
        // At 0.25 s the first move is half done and the inserted one is only just starting.
        RunFrames(15);
        Assert.Equal(5, X, 3);
        Assert.Equal(0, b.localPosition.X, 3);
        RunFrames(15);
        Assert.Equal(10, X, 3);
        Assert.Equal(-4, b.localPosition.X, 3);
        // At 0.75 s the second move is midway from 10 to 30, and the shorter joined move has
        // already ended.
        RunFrames(15);
        Assert.Equal(20, X, 3);
        Assert.Equal(5, b.localPosition.Y, 3);
        // At 1.0 s the moves are over, but the interval still holds the callback back.
        RunFrames(15);
        Assert.Equal(30, X, 3);
        Assert.Empty(log);
        RunFrames(15);
        // 1.25 s are 75 frames. The callback at the very end of the timeline runs in the
        // completing frame, before OnComplete.
        Assert.Equal(["called at 75", "complete at 75"], log);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void A_looping_sequence_plays_its_parts_again_and_finishes_each_loop()
    {
        int calls = 0;
        var seq = Tweens.Sequence()
            .Append(m_T.MoveLocalX(10, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++);
        seq.SetLoops(3);
        // 40 frames are one loop of 30 and 10 frames of the second: one call so far, and X at 10 ×
        // 10 / 30 = 3.33 after starting over from 0.
        RunFrames(40);
        Assert.Equal(1, calls);
        Assert.Equal(3.3333f, X, 2);
        // 90 frames in all are exactly three loops, so the callback at the end of each loop has
        // run three times, the last loop included.
        RunFrames(50);
        Assert.Equal(3, calls);
        Assert.Equal(10, X);
        Assert.False(seq.isActive);
    }

    [Fact]
    public void A_sequence_goes_on_when_the_target_of_one_part_is_destroyed()
    {
        var doomed = new GameObject("Doomed");
        var seq = Tweens.Sequence()
            .Append(doomed.transform.MoveLocalX(10, 0.5f))
            .Join(m_T.MoveLocalX(10, 0.5f).SetEase(Ease.Linear))
            .Append(m_T.MoveLocalY(10, 0.5f).SetEase(Ease.Linear));
        RunFrames(10);
        // Destroyed at once, a third of the way through its move, while the joined move on the
        // other object is still playing.
        EngineObject.DestroyImmediate(doomed);
        // This brings the total to 60 frames, the full 1 s. The remaining parts keep their places
        // in time, and the sequence completes as usual.
        RunFrames(50);
        Assert.Equal(new Vector3(10, 10, 0), m_T.localPosition);
        Assert.True(seq.isComplete);
    }

    [Fact]
    public void Bad_settings_and_misuse_are_refused_with_clear_errors()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => m_T.MoveLocalX(1, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => m_T.MoveLocalX(1, float.NaN));
        var t = m_T.MoveLocalX(1, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(-0.1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.timeScale = -1);
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, _ => { }, 1, 1));
        // The checks below run before any frame is played, so each append fails for its own reason
        // and not because the sequence has started.
        var seq = Tweens.Sequence().Append(t);
        Assert.Equal("The tween is already part of a sequence.", Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(t)).Message);
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        // A part that loops forever has no end, so nothing could be placed after it.
        Assert.Throws<InvalidOperationException>(() => seq.Append(m_T.MoveLocalY(1, 1).SetLoops(-1)));
        var playing = m_T.Move(Vector3.One, 1);
        // Two frames start both the single move and the sequence. From then on the move cannot be
        // taken into a sequence, and the sequence accepts no more parts.
        RunFrames(2);
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(playing));
        Assert.Throws<InvalidOperationException>(() => seq.Append(m_T.Scale(2, 1)));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_a_throwing_getter_kills_only_its_tween()
    {
        var logged = new List<string>();
        // Only exceptions are collected, so other log messages cannot satisfy the assertions
        // below.
        void OnLog(string text, string stack, LogType type) { if (type == LogType.Exception) logged.Add(text); }
        Log.messageReceivedThreaded += OnLog;
        try
        {
            // The callback throws on every update, yet the tween must still reach 10 in its 6
            // frames.
            var noisy = m_T.MoveLocalX(10, 0.1f).OnUpdate(() => throw new InvalidOperationException("update broke"));
            var broken = Tweens.To(() => throw new InvalidOperationException("getter broke"), _ => { }, 1, 1);
            float value = 0;
            // A healthy tween created after the broken one shows that the failure does not stop
            // the rest of the update pass.
            Tweens.Value(0, 1, 0.1f, v => value = v).SetEase(Ease.Linear);
            RunFrames(6);
            Assert.True(noisy.isComplete);
            Assert.Equal(10, X);
            Assert.False(broken.isActive);
            Assert.Equal(1, value);
            Assert.Contains(logged, l => l.Contains("getter broke"));
            Assert.Contains(logged, l => l.Contains("update broke"));
        }
        finally
        {
            // The event is static, so the handler would outlive this test and collect messages
            // from later ones.
            Log.messageReceivedThreaded -= OnLog;
        }
    }

    [Fact]
    public void Rotations_take_the_short_way_and_anchored_moves_and_tints_reach_their_values()
    {
        m_T.localRotation = MathUtil.Euler(0, 0, 350);
        m_T.RotateLocal(new Vector3(0, 0, 10), 0.5f).SetEase(Ease.Linear);
        var rt = (RectTransform)new GameObject("Rect", typeof(RectTransform)).transform;
        rt.MoveAnchored(new Vector2(40, -20), 0.5f).SetEase(Ease.Linear);
        var image = rt.gameObject.AddComponent<Image>();
        image.Tint(new Color(1, 0, 0, 0), 0.5f).SetEase(Ease.Linear);
        RunFrames(15);
        // From 350° to 10° the short way passes 0°, while the long way would be at 180° here. Abs
        // is needed because a quaternion and its negative stand for the same rotation.
        Assert.True(Math.Abs(Quaternion.Dot(m_T.localRotation, Quaternion.Identity)) > 0.9999f, $"half way is upright, found {m_T.localEulerAngles}");
        Assert.Equal(20, rt.anchoredPosition.X, 3);
        Assert.Equal(-10, rt.anchoredPosition.Y, 3);
        // The image starts out white, so halfway to (1, 0, 0, 0) both green and alpha have dropped
        // from 1 to 0.5.
        Assert.Equal(0.5f, image.color.g, 3);
        Assert.Equal(0.5f, image.color.a, 3);
        RunFrames(15);
        Assert.Equal(10, m_T.localEulerAngles.Z, 1);
        Assert.Equal(new Color(1, 0, 0, 0), image.color);
    }
}
