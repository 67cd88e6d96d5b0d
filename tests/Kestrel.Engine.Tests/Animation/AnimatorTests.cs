/*
 * Checks the animator by playing a small two-layer controller on a game object and reading state
 * info, heard events and log lines after whole frames. Make parses the controller and ties its
 * clip names to two clips parsed in memory; NewAnimator puts the animator beside a Receiver that
 * writes down the events it is called for. The expected numbers rest on frames of 1/60 s, so 30
 * frames are 0.5 s. A change to a clip's length, a state's speed or an event's time therefore
 * moves the frame counts and times in several tests.
 */
using System.Text;

namespace Kestrel.Engine.Tests.Animation;

/// <summary>The state-machine animator in headless frames: state info, finishing, next states, speeds and clip events.</summary>
public class AnimatorTests : EngineTest
{
    /// <summary>
    /// "attack" and "die" share one clip but differ in speed and in having a next state, so one
    /// clip shows both endings. "Face" names no default state, and the tests expect its first
    /// state, "blink", to be current without a Play.
    /// </summary>
    private const string Controller = """
    { "layers": [
        { "name": "Base Layer", "defaultState": "idle", "states": [
            { "name": "idle", "clip": "idle", "loop": true },
            { "name": "attack", "clip": "attack", "next": "idle", "speed": 2 },
            { "name": "die", "clip": "attack" },
            { "name": "pose" } ] },
        { "name": "Face", "states": [ { "name": "blink", "length": 0.5, "loop": true } ] } ] }
    """;

    private static AnimatorController Make()
    {
        // The event times are in clip seconds, before a state's speed is applied: "Hit" at 0.4
        // comes 0.2 s into "attack", which runs at speed 2. Receiver has no method called
        // "Nobody", which the missing-receiver test needs.
        var clips = new Dictionary<string, AnimationClip>
        {
            ["idle"] = AnimationClip.Parse("""{ "length": 1, "events": [ { "time": 0, "name": "Breathe" }, { "time": 0.5, "name": "Blink" } ] }"""u8.ToArray(), "idle.anim.json"),
            ["attack"] = AnimationClip.Parse("""{ "length": 0.8, "events": [ { "time": 0.4, "name": "Hit" }, { "time": 0.6, "name": "Nobody" } ] }"""u8.ToArray(), "attack.anim.json"),
        };
        var c = AnimatorController.Parse(Encoding.UTF8.GetBytes(Controller), "hero.controller.json");
        // A name outside the dictionary resolves to null instead of throwing.
        c.ResolveClips((_, n) => clips.GetValueOrDefault(n));
        return c;
    }

    /// <summary>Receives the clips' events by method name.</summary>
    private sealed class Receiver : Behaviour
    {
        /// <summary>
        /// Entries stand in the order of the calls, so the tests can compare whole sequences.
        /// </summary>
        public readonly List<string> Heard = [];
        /// <summary>
        /// The three handlers differ on purpose in shape: a private one, one taking the
        /// AnimationEvent, and a public one without parameters. Renaming one breaks its link, since
        /// events are matched by method name.
        /// </summary>
        private void Breathe() => Heard.Add($"Breathe {Time.time:0.00}");
        public void Blink(AnimationEvent e) => Heard.Add($"Blink {e.time} {e.animatorStateInfo.IsName("idle")}");
        public void Hit() => Heard.Add($"Hit {Time.time:0.00}");
    }

    private (Animator animator, Receiver receiver) NewAnimator()
    {
        var go = new GameObject("Hero");
        var receiver = go.AddComponent<Receiver>();
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Make();
        return (animator, receiver);
    }

    [Fact]
    public void The_state_info_tells_name_time_and_length()
    {
        var (a, _) = NewAnimator();
        Assert.Equal(2, a.layerCount);
        Assert.Equal("Face", a.GetLayerName(1));
        RunFrames(30);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        // A state answers to its short name and to the name prefixed with its layer.
        Assert.True(info.IsName("Base Layer.idle"));
        Assert.False(info.IsName("attack"));
        Assert.Equal(0.5f, info.normalizedTime, 2);
        Assert.Equal(1f, info.length);
        Assert.True(info.loop);
        Assert.Equal(Animator.StringToHash("idle"), info.shortNameHash);
        // A looping state's time counts the passes on.
        RunFrames(60);
        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        // A state without a clip lasts its own length.
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(1).length);
        // There is no layer 5; asking for it gives an info at time 0 rather than an exception.
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(5).normalizedTime);
    }

    [Fact]
    public void A_finished_state_goes_to_its_next_or_stays_past_its_end()
    {
        var (a, r) = NewAnimator();
        a.Play("attack");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("attack"));
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).length); // 0.8 s at speed 2
        RunFrames(12);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        // 25 frames are 0.417 s, and "attack" ends after 0.4 s, so about 0.017 s is left over.
        // "idle" lasts 1 s, which makes its normalized time about 0.017.
        RunFrames(13);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("idle"));
        Assert.InRange(info.normalizedTime, 0.01f, 0.05f); // what was left of the step runs in idle
        Assert.Contains("Hit 0.20", r.Heard);

        // "die" has no next state and does not loop, so its time runs on past 1: 120 frames are 2
        // s, and 2 / 0.8 = 2.5 passes.
        a.Play("die", 0, 0);
        RunFrames(120);
        info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("die"));
        Assert.InRange(info.normalizedTime, 2.4f, 2.6f);
    }

    [Fact]
    public void Play_without_a_time_lets_the_current_state_go_on()
    {
        var (a, _) = NewAnimator();
        RunFrames(30);
        a.Play("idle");
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
        a.Play("idle", 0, 0.25f);
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // Without a layer argument the state is searched for across the layers; "blink" is found
        // on layer 1.
        a.Play("blink");
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("blink"));
        // Neither call finds its state: the name is unknown, or layer 1 has no "idle". Layer 0
        // must stay as it was.
        a.Play("nothing");
        a.Play("idle", 1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // Half speed turns 0.5 s of frames into 0.25 s of play, added to the 0.25 set above.
        a.speed = 0.5f;
        RunFrames(30);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 2);
    }

    [Fact]
    public void Clip_events_reach_the_behaviours_once_per_pass()
    {
        var (a, r) = NewAnimator();
        var lines = new List<string>();
        void OnLog(string text, string stack, LogType type) => lines.Add(text);
        Log.messageReceivedThreaded += OnLog;
        try
        {
            RunFrames(150); // 2.5 s of idle
            a.Play("attack");
            RunFrames(30);
            a.Play("attack", 0, 0);
            RunFrames(30);
        }
        finally
        {
            // Detaching in finally keeps the handler from outliving the test when a step throws.
            Log.messageReceivedThreaded -= OnLog;
        }
        // "Breathe" prints the clock, so its event at time 0 shows the first frame, 1/60 s.
        // "Blink" prints the event's own clip time, which is 0.5 on every pass. Take(6) leaves out
        // what "idle" adds after "attack" ends.
        Assert.Equal(["Breathe 0.02", "Blink 0.5 True", "Breathe 1.00", "Blink 0.5 True", "Breathe 2.00", "Blink 0.5 True"], r.Heard.Take(6));
        Assert.Equal(2, r.Heard.Count(h => h.StartsWith("Hit")));
        // An event nobody receives is reported once.
        Assert.Single(lines, l => l.Contains("the event 'Nobody'") && l.Contains("no receiver"));
    }
}
