/*
 * Checks when AnimatorHelp reports a played state to its Lua callback, by stepping frames of 1/60
 * s to just before and just after the expected end. NewSoldier supplies the component and
 * publishes it to Lua as "help", which the scripts need before they run. The callbacks record
 * state names in Heard, while PlayingName shows whether a state is still being watched.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>Playing animator states for Lua and calling it back once when they finish.</summary>
public sealed class AnimatorHelpTests : AnimationHelperTest
{
    private AnimatorHelp NewSoldier()
    {
        var soldier = Spawn("Soldier");
        var help = soldier.GetComponent<AnimatorHelp>()!;
        Lua.SetGlobal("help", help);
        return help;
    }

    [Fact]
    public void A_played_state_calls_back_once_when_it_finishes()
    {
        var help = NewSoldier();
        var animator = help.GetComponent<Animator>()!;
        Assert.Equal("", help.PlayingName());
        Lua.DoString("help:SetPlayFinshFunction(Note) help:PlayAnimation('attack')");
        Assert.Equal("attack", (string)Lua.DoString("return help:PlayingName()")[0]!);
        RunFrames(20);
        Assert.Empty(Heard);
        RunFrames(12); // 0.53 s: the 0.5 s attack has ended
        Assert.Equal(["attack"], Heard);
        Assert.Equal("", help.PlayingName());
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        // The animator stays in attack, so these 60 frames would expose a callback repeated on
        // each later frame.
        RunFrames(60);
        Assert.Equal(["attack"], Heard);

        // Playing the finished state again starts it over rather than finishing at once.
        help.PlayAnimation("attack");
        // One frame is enough to tell: a normalized time left over from the first run is already
        // past 1 and would finish here.
        RunFrames(1);
        Assert.Equal(["attack"], Heard);
        // With the frame above this makes 32 again, about 0.53 s.
        RunFrames(31);
        Assert.Equal(["attack", "attack"], Heard);
    }

    [Fact]
    public void A_looping_state_finishes_at_the_end_of_its_first_pass()
    {
        var help = NewSoldier();
        Lua.DoString("help:SetPlayFinshFunction(Note) help:PlayAnimation('idle')");
        // Idle lasts 1 s: 59 frames stop just short at 0.98 s, and two more reach 1.02 s.
        RunFrames(59);
        Assert.Empty(Heard);
        RunFrames(2);
        Assert.Equal(["idle"], Heard);
        RunFrames(120);
        Assert.Equal(["idle"], Heard);
        Assert.True(help.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).normalizedTime > 2);
    }

    [Fact]
    public void The_callback_may_play_the_next_state()
    {
        var help = NewSoldier();
        Lua.DoString("""
            function Chain(name)
              Note(name)
              if name == "attack" then help:PlayAnimation("combo") end
            end
            help:SetPlayFinshFunction(Chain)
            help:PlayAnimation("attack")
            """);
        // Attack ends after about 30 frames and Chain starts combo inside the callback.
        // PlayingName must then be "combo", so clearing the finished name may not wipe one set by
        // the callback.
        RunFrames(33);
        Assert.Equal(["attack"], Heard);
        Assert.Equal("combo", help.PlayingName());
        // The combo goes on to idle by itself; what is watched is the layer's current state, so the
        // combo is reported when idle, which took over, reaches the end of its first pass.
        RunFrames(60);
        Assert.True(help.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.Equal(["attack"], Heard);
        // Combo plays the 0.5 s attack clip and idle then needs 1 s, so the report falls about 90
        // frames after combo began, within this second run of 60.
        RunFrames(60);
        Assert.Equal(["attack", "combo"], Heard);
        Assert.True(help.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void Failures_are_logged_and_no_animator_means_nothing_plays()
    {
        var help = NewSoldier();
        Lua.DoString("help:SetPlayFinshFunction(Fail) help:PlayAnimation('attack')");
        RunFrames(35);
        Assert.Contains(Errors, e => e.Contains("listener failed on attack"));
        // The name is cleared even though the listener raised an error.
        Assert.Equal("", help.PlayingName());

        help.PlayAnimation("nothing");
        Assert.Contains(m_Log.Lines, l => l.text.Contains("no state 'nothing'"));

        var plain = new GameObject("Plain").AddComponent<AnimatorHelp>();
        plain.SetPlayFinshFunction(Function("Note"));
        plain.PlayAnimation("attack");
        RunFrames(40);
        Assert.Equal("", plain.PlayingName());
        // Fail raises without writing to Heard, so an entry here could come only from the Note
        // callback on the object that has no animator.
        Assert.Empty(Heard);
    }
}
