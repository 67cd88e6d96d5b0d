using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>The skeleton graphic's events reaching a Lua function, re-initialising, lengths and play positions.</summary>
public sealed class SpineHelpTests : AnimationHelperTest
{
    private (SpineHelp help, SkeletonGraphic graphic) NewStick()
    {
        var panel = Spawn("Panel");
        var stick = panel.transform.Find("Fade/Spine/Stick")!;
        Lua.SetGlobal("help", stick.GetComponent<SpineHelp>());
        return (stick.GetComponent<SpineHelp>()!, stick.GetComponent<SkeletonGraphic>()!);
    }

    [Fact]
    public void Events_reach_the_Lua_listener_by_name_once_per_pass()
    {
        var (_, graphic) = NewStick();
        Assert.Equal("stick", graphic.SkeletonData!.name);
        // The skeleton draws from the atlas of another bundle, which the tool made a dependency.
        Assert.Equal(["chars/atlas"], Hero.Dependencies);
        Assert.Equal("stick", graphic.SkeletonData.Texture!.name);
        Lua.DoString("help:SetListenEvent(Note)");
        // A second call must not double what Lua hears.
        Lua.DoString("help:SetListenEvent(Note)");
        RunFrames(156); // 2.6 s of a 2 s loop
        Assert.Equal(["step", "hit", "step"], Heard);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Death_and_re_initialising_stop_the_forwarding_until_listened_again()
    {
        var (help, graphic) = NewStick();
        Lua.DoString("help:SetListenEvent(Note)");
        help.SetIsDeath(true);
        RunFrames(40);
        // Clearing the flag does not bring the listener back: it was unsubscribed.
        help.SetIsDeath(false);
        RunFrames(30);
        Assert.Empty(Heard);
        Lua.DoString("help:SetListenEvent(Note)");
        RunFrames(60); // 1.08 .. 2.08 s: nothing; the next pass's step at 2.5
        RunFrames(30);
        Assert.Equal(["step"], Heard);

        // Back to the setup pose: a fresh state plays the starting animation from 0 and nobody listens.
        Assert.NotEqual(0, graphic.Skeleton!.FindBone("arm")!.Rotation);
        var before = graphic.AnimationState;
        Lua.DoString("help:SetSlotsToSetupPose()");
        Assert.NotSame(before, graphic.AnimationState);
        Assert.Equal(0, graphic.Skeleton!.FindBone("arm")!.Rotation);
        RunFrames(40);
        Assert.Equal(["step"], Heard);
        Lua.DoString("help:SetListenEvent(Note)");
        RunFrames(30);
        Assert.Equal(["step", "hit"], Heard);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_animation_goes_on()
    {
        var (_, graphic) = NewStick();
        Lua.DoString("help:SetListenEvent(Fail)");
        RunFrames(70);
        Assert.Equal(2, Errors.Count(e => e.Contains("listener failed on")));
        Assert.Contains(Errors, e => e.Contains("listener failed on step"));
        Assert.True(graphic.AnimationState!.GetCurrent(0)!.TrackTime > 1.1f);
    }

    public static TheoryData<string, float, float> Lengths => new()
    {
        // animation, its duration, the rounded length
        { "len2_5", 2.5f, 2 },   // a half goes to the even neighbour
        { "len3_5", 3.5f, 4 },
        { "len1_4", 1.4f, 1 },
        { "wave", 2f, 2 },
        { "fly", 0, 0 },         // no such animation
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Lengths_round_to_whole_seconds_and_the_end_is_just_before_them(string animation, float duration, float length)
    {
        var (help, graphic) = NewStick();
        Assert.Equal(duration, graphic.SkeletonData!.FindAnimation(animation)?.Duration ?? 0);
        Assert.Equal(length, (double)Lua.DoString($"return help:GetSpineLength('{animation}')")[0]!);
        Lua.DoString($"help:SetPlayAnimationEnd('{animation}')");
        Assert.Equal(length - 0.01f, graphic.AnimationState!.GetCurrent(0)!.AnimationStart, 5);
        Lua.DoString("help:SetSpineStartTime(0.5)");
        Assert.Equal(0.5f, graphic.AnimationState!.GetCurrent(0)!.AnimationStart);
        // The start shows in the pose: wave's arm at 0.5 s is at 45°.
        graphic.Update(0);
        Assert.Equal(45, graphic.Skeleton!.FindBone("arm")!.Rotation, 2);
        _ = help;
    }

    [Fact]
    public void Without_a_graphic_it_says_so_and_does_nothing()
    {
        var help = new GameObject("Plain").AddComponent<SpineHelp>();
        Assert.Contains("对象身上没有spine控制内容", Errors);
        help.SetListenEvent(Function("Note"));
        help.SetSlotsToSetupPose();
        help.SetSpineStartTime(1);
        help.SetPlayAnimationEnd("wave");
        Assert.Equal(0, help.GetSpineLength("wave"));
        help.SetIsDeath(true);
        RunFrames(2);
        Assert.Empty(Heard);
    }
}
