namespace Kestrel.Engine.Tests.Animation;

/// <summary>Poses of the stick figure at known times: keys, interpolation, loops, start offsets, tracks and speeds.</summary>
public class PoseTests
{
    private readonly SkeletonData m_Data = StickFigure.Data();

    private (Skeleton skeleton, AnimationState state, TrackEntry entry) Pose(string animation, bool loop, float time, Action<TrackEntry>? setup = null)
    {
        var skeleton = new Skeleton(m_Data);
        var state = new AnimationState(m_Data);
        var entry = state.SetAnimation(0, animation, loop);
        setup?.Invoke(entry);
        state.Update(time);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        return (skeleton, state, entry);
    }

    private static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_setup_pose_composes_bones_through_their_parents()
    {
        var s = new Skeleton(m_Data);
        var arm = s.FindBone("arm")!;
        Assert.Equal((20f, 70f), (arm.WorldX, arm.WorldY));
        Assert.Equal("head_a", s.FindSlot("head")!.Attachment!.Name);

        // A turned and flipped parent carries its children: the head sits 60 along the body's own up axis.
        s.FindBone("body")!.Rotation = 90;
        s.ScaleX = -1;
        s.X = 100;
        s.UpdateWorldTransform();
        var head = s.FindBone("head")!;
        Near(100 + 60, head.WorldX);
        Near(50, head.WorldY);
    }

    public static TheoryData<float, bool, float, float, float, string, float> WaveTimes => new()
    {
        // time, loop, arm angle, body x, body scale x, head attachment, body alpha
        { 0f, true, 0, 0, 1, "head_a", 1 },
        { 0.5f, true, 45, 0, 1.25f, "head_a", 0.75f },      // linear between keys; the stepped key holds
        { 1f, true, 90, 10, 1.5f, "head_b", 0.5f },         // exactly on keys
        { 1.5f, true, 45, 10, 1.75f, "head_b", 0.25f },     // the last translate key holds
        { 2.5f, true, 45, 0, 1.25f, "head_a", 0.75f },      // the second pass poses as the first
        { 2.5f, false, 0, 10, 2, "head_b", 0 },             // without a loop the end pose holds
        { 7.25f, true, 67.5f, 10, 1.625f, "head_b", 0.375f },  // the fourth pass, 1.25 s in
    };

    [Theory]
    [MemberData(nameof(WaveTimes))]
    public void Keys_interpolate_loop_and_hold(float time, bool loop, float arm, float bodyX, float bodyScale, string head, float alpha)
    {
        var (s, _, _) = Pose("wave", loop, time);
        Near(arm, s.FindBone("arm")!.Rotation);
        Near(bodyX, s.FindBone("body")!.X);
        Near(bodyScale, s.FindBone("body")!.ScaleX);
        Assert.Equal(head, s.FindSlot("head")!.Attachment!.Name);
        Near(alpha, s.FindSlot("body")!.Color.a);
        // The arm hangs off the scaled body: 20 across becomes 20 × scale.
        Near(20 * bodyScale + bodyX, s.FindBone("arm")!.WorldX);
    }

    [Fact]
    public void A_start_time_and_a_time_scale_move_the_play_position()
    {
        var (s, _, e) = Pose("wave", true, 0.25f, e => { e.AnimationStart = 0.75f; e.TimeScale = 2; });
        Assert.Equal(0.5f, e.TrackTime);
        Near(1.25f, e.AnimationTime);
        Near(67.5f, s.FindBone("arm")!.Rotation);

        // Looping runs between the start and the end: 1.5 s of track time past a start of 0.75 is 0.75 + (1.5 mod 1.25).
        var (s2, _, e2) = Pose("wave", true, 1.5f, e => e.AnimationStart = 0.75f);
        Near(1.0f, e2.AnimationTime);
        Near(90, s2.FindBone("arm")!.Rotation);
    }

    [Fact]
    public void Rotation_takes_the_shorter_way_and_a_bezier_eases()
    {
        var data = SkeletonData.Parse("""
            { "bones": [ { "name": "root" } ],
              "animations": { "turn": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 350 }, { "time": 1, "angle": 10 } ] } } } } }
            """, "turn.skeleton.json");
        var s = new Skeleton(data);
        data.FindAnimation("turn")!.Apply(s, 0.25f);
        Near(355, s.RootBone!.Rotation);
        data.FindAnimation("turn")!.Apply(s, 0.75f);
        Near(365, s.RootBone!.Rotation);

        // The nod's curve starts slowly: well behind a straight line, but still rising and landing on its keys.
        float previous = -1;
        foreach (var t in new[] { 0f, 0.125f, 0.25f, 0.375f, 0.5f })
        {
            var (n, _, _) = Pose("nod", false, t);
            var r = n.FindBone("head")!.Rotation;
            Assert.True(r >= previous, $"the head turned back at {t}");
            previous = r;
            if (t == 0.25f) Assert.InRange(r, 0.5f, 10f);
        }
        Near(40, previous);
    }

    [Fact]
    public void A_new_animation_puts_what_the_old_one_keyed_back_to_the_setup_pose()
    {
        var (s, state, _) = Pose("wave", true, 1.5f);
        state.SetAnimation(0, "nod", false);
        state.Apply(s);
        Assert.Equal(0, s.FindBone("arm")!.Rotation);
        Assert.Equal(0, s.FindBone("body")!.X);
        Assert.Equal("head_a", s.FindSlot("head")!.Attachment!.Name);
        Assert.Equal(Color.white, s.FindSlot("body")!.Color);

        // A higher track poses what it keys over the lower one and leaves the rest.
        state.SetAnimation(0, "wave", true);
        state.SetAnimation(1, "still", false);
        state.Update(0.5f);
        state.Apply(s);
        Assert.Equal(5, s.FindBone("head")!.Rotation);
        Near(45, s.FindBone("arm")!.Rotation);
    }

    [Fact]
    public void A_queued_animation_takes_over_when_the_previous_pass_ends()
    {
        var s = new Skeleton(m_Data);
        var state = new AnimationState(m_Data);
        var names = new List<string>();
        state.Event += (_, e) => names.Add(e.Name);
        state.Complete += e => names.Add("complete " + e.Animation.Name);
        state.Start += e => names.Add("start " + e.Animation.Name);
        state.End += e => names.Add("end " + e.Animation.Name);
        state.SetAnimation(0, "wave", false);
        var nod = state.AddAnimation(0, "nod", false, 0);
        Assert.Equal(2f, nod.Delay);
        state.Update(2.25f);
        state.Apply(s);
        Assert.Same(nod, state.GetCurrent(0));
        Assert.Equal(0.25f, nod.TrackTime, 4);
        Assert.Equal(["start wave", "step", "hit", "step", "complete wave", "end wave", "start nod"], names);
    }

    [Fact]
    public void Unknown_names_are_refused_clearly()
    {
        var state = new AnimationState(m_Data);
        var e = Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "jump", true));
        Assert.Contains("no animation 'jump'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(-1, "wave", true));
        var s = new Skeleton(m_Data);
        Assert.False(s.SetAttachment("head", "head_c"));
        Assert.False(s.SetAttachment("tail", "head_a"));
        Assert.True(s.SetAttachment("head", null));
        Assert.Equal(-1, s.FindSlot("head")!.DisplayIndex);
        s.FindSlot("head")!.DisplayIndex = 1;
        Assert.Equal("head_b", s.FindSlot("head")!.Attachment!.Name);
    }
}
