/*
 * Runs one Lua script against three spawned templates, so that a skeleton graphic, an armature and
 * an animator advance over the same frames. The script's listeners write to the Heard journal
 * through Note, and the test then compares that journal, in order, and queries the animator from
 * Lua.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>Scripts driving both skeleton runtimes and the animator through the engine's exports.</summary>
public sealed class AnimationScriptTests : AnimationHelperTest
{
    [Fact]
    public void Scripts_play_animations_and_hear_events_by_name()
    {
        var panel = Spawn("Panel");
        var hero = Spawn("Hero");
        var soldier = Spawn("Soldier");
        Lua.SetGlobal("stick", panel.transform.Find("Fade/Spine/Stick")!.gameObject);
        Lua.SetGlobal("hero", hero);
        Lua.SetGlobal("soldier", soldier);
        // Only hit has the type "sound" in the skeleton, so wave's step event at 0.5 s leaves no
        // soundEvent entry.
        Lua.DoString("""
            local graphic = stick:GetComponent(typeof(SkeletonGraphic))
            Note(graphic.SkeletonData:FindAnimation("len2_5").Duration)
            local entry = graphic.AnimationState:SetAnimation(0, "len2_5", false)
            entry.TimeScale = 2
            graphic.AnimationState.Complete:Add(function(e) Note("graphic done " .. e.Animation.Name) end)

            local armature = hero:GetComponent(typeof(ArmatureComponent))
            armature:AddDBEventListener("soundEvent", function(type, e) Note(type .. " " .. e.name) end)
            armature.animation:Play("wave", 1)

            local animator = soldier:GetComponent(typeof(Animator))
            animator:Play("attack", 0, 0)
            """);
        // 80 frames are about 1.33 s, past both expected events.
        RunFrames(80);
        Assert.Equal(["2.5", "soundEvent hit", "graphic done len2_5"], Heard); // the hit at 1 s, the 2.5 s animation at double speed done at 1.25 s
        Assert.True((bool)Lua.DoString("return soldier:GetComponent(typeof(Animator)):GetCurrentAnimatorStateInfo(0):IsName('attack')")[0]!);
        // Attack lasts 0.5 s and does not loop, yet its normalized time counts on past 1: 1.33 /
        // 0.5 is about 2.67.
        Assert.True((double)Lua.DoString("return soldier:GetComponent(typeof(Animator)):GetCurrentAnimatorStateInfo(0).normalizedTime")[0]! > 2);
        Assert.Empty(Errors);
    }
}
