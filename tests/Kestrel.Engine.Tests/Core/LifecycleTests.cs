/*
 * Pins when and in which order the engine calls behaviour hooks, from creation through the phases
 * of a frame to destruction and shutdown. Recorder writes "tag:hook" entries into the static
 * Journal, while the private behaviours here keep their own records or misbehave on purpose. Tests
 * step the engine with RunFrames and compare the entries, so an added, lost or reordered hook call
 * shows up as a different list.
 */
using System.Collections;

namespace Kestrel.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this empties the static journal every time;
    /// entries from an earlier test would otherwise break the exact comparisons.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    private sealed class FrameProbe : Behaviour
    {
        public List<string> Seen = [];
        /// <summary>
        /// The routine is started from the start hook, so it begins in the first frame the probe
        /// lives through.
        /// </summary>
        protected override void Start() => StartCoroutine(Routine());

        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Seen.Add("routine");
                // Posted from within the routine, and expected to run later in the same frame,
                // before LateUpdate.
                MainThreadDispatcher.Post(() => Seen.Add("dispatch"));
                // Resumes after OnGUI in the same frame; the loop then yields null and so waits
                // for the next frame's routine phase.
                yield return new WaitForEndOfFrame();
                Seen.Add("endOfFrame");
            }
        }

        protected override void Update() => Seen.Add("update");
        protected override void LateUpdate() => Seen.Add("late");
        protected override void FixedUpdate() => Seen.Add("fixed");
        protected override void OnGUI() => Seen.Add("gui");
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order_from_creation_to_destruction()
    {
        Time.fixedDeltaTime = Frame; // one fixed step per frame
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Tag = "r";
        // Creation and enable run at once, while the component is attached (before its tag was set).
        Assert.Equal([":Awake", ":OnEnable"], Recorder.Journal);
        Recorder.Journal.Clear();

        RunFrames(2);
        // Frame 1: its fixed step comes before start hooks, so the fresh behaviour first steps on frame 2.
        Assert.Equal(
            ["r:Start", "r:Update", "r:LateUpdate", "r:OnGUI",
             "r:FixedUpdate", "r:Update", "r:LateUpdate", "r:OnGUI"],
            Recorder.Journal);

        Recorder.Journal.Clear();
        go.SetActive(false);
        // The inactive frame must add nothing, which is why only the disable and enable entries
        // are expected below. Start is not repeated on enabling again.
        RunFrames(1);
        go.SetActive(true);
        EngineObject.Destroy(go);
        Assert.Equal(["r:OnDisable", "r:OnEnable"], Recorder.Journal);
        Assert.False(go == null); // deferred to the end of the frame
        RunFrames(1);
        // The journal was not cleared, so the first two entries are the earlier ones. The doomed
        // object still gets every phase of its last frame, and OnDisable comes before OnDestroy.
        Assert.Equal(
            ["r:OnDisable", "r:OnEnable", "r:FixedUpdate", "r:Update", "r:LateUpdate", "r:OnGUI", "r:OnDisable", "r:OnDestroy"],
            Recorder.Journal);
        Assert.True(go == null);
    }

    [Fact]
    public void Frame_phases_follow_the_documented_order()
    {
        Time.fixedDeltaTime = Frame;
        var probe = new GameObject("p").AddComponent<FrameProbe>();
        // One frame makes seven entries here, so taking the last seven isolates a single complete
        // frame.
        RunFrames(3);
        // Frame 1 runs the start hook, which starts the routine; the phases of frame 3 are the last seven entries.
        Assert.Equal(["fixed", "update", "routine", "dispatch", "late", "gui", "endOfFrame"], probe.Seen.TakeLast(7));
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_one()
    {
        var go = new GameObject("a");
        RunFrames(1);
        go.AddComponent<Recorder>().Tag = "late";
        // Attaching runs Awake and OnEnable at once, but Start waits for a frame to run.
        Assert.DoesNotContain("late:Start", Recorder.Journal);
        RunFrames(1);
        Assert.Contains("late:Start", Recorder.Journal);
    }

    [Fact]
    public void Disabled_component_gets_no_update_and_starts_when_first_enabled()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Tag = "r";
        // Disabled before any frame has run, so Start is still owed and must not be lost.
        r.enabled = false;
        RunFrames(2);
        Assert.DoesNotContain("r:Start", Recorder.Journal);
        Assert.DoesNotContain("r:Update", Recorder.Journal);
        r.enabled = true;
        RunFrames(1);
        Assert.Contains("r:Start", Recorder.Journal);
        Assert.Contains("r:Update", Recorder.Journal);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_first_activation()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        // The child's own flag is on; it counts as inactive only through its parent.
        var child = new GameObject("child", null, parent.transform);
        child.AddComponent<Recorder>().Tag = "c";
        Assert.Empty(Recorder.Journal);
        parent.SetActive(true);
        // The tag is present this time because Awake was held back until after it had been set.
        Assert.Equal(["c:Awake", "c:OnEnable"], Recorder.Journal);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected override void Update()
        {
            // Counted before the throw, so a total of 2 proves the hook is called again after it
            // has failed.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<string>();
        void OnLog(string m, string s, LogType t) => logged.Add(m);
        Log.messageReceived += OnLog;
        var output = Log.Output;
        // Mutes the log text while the event still delivers the messages that the test collects.
        Log.Output = TextWriter.Null;
        try
        {
            var t = new GameObject("t").AddComponent<Thrower>();
            // Added after the thrower, so it updates later in the pass and would miss its updates
            // if the exception escaped the loop.
            var r = new GameObject("r").AddComponent<Recorder>();
            r.Tag = "r";
            RunFrames(2);
            Assert.Equal(2, t.Updates);
            Assert.Equal(2, Recorder.Journal.Count(j => j == "r:Update"));
            Assert.Contains(logged, m => m.Contains("boom"));
        }
        finally
        {
            // Both the handler and the output are static, so leaving them changed would affect
            // other tests.
            Log.messageReceived -= OnLog;
            Log.Output = output;
        }
    }

    private sealed class SelfDestroyer : Behaviour
    {
        public GameObject? Other;
        protected override void Update()
        {
            // A plain reference check, unlike "== null", which also reports destroyed objects as
            // null.
            if (Other is not null) EngineObject.DestroyImmediate(Other);
            EngineObject.DestroyImmediate(gameObject);
        }
    }

    [Fact]
    public void Destroying_objects_during_the_update_pass_is_safe()
    {
        var victim = new GameObject("victim");
        victim.AddComponent<Recorder>().Tag = "v";
        var killer = new GameObject("killer").AddComponent<SelfDestroyer>();
        killer.Other = victim;
        // The killer updates after the victim on frame 1 (registration order); both vanish without errors.
        RunFrames(3);
        Assert.True(victim == null);
        Assert.True(killer == null);
        // The victim had its one update before the killer ran, and the two later frames must not
        // call it again.
        Assert.Equal(1, Recorder.Journal.Count(j => j == "v:Update"));
        Assert.Equal(1, Recorder.Journal.Count(j => j == "v:OnDestroy"));
    }

    [Fact]
    public void Shutting_the_engine_down_runs_every_destruction_hook()
    {
        var root = new GameObject("root");
        new GameObject("child", null, root.transform).AddComponent<Recorder>().Tag = "c";
        // Kept objects outlive scene loads, so this checks that shutdown reaches them as well.
        EngineObject.DontDestroyOnLoad(root);
        Recorder.Journal.Clear();
        EngineLoop.Shutdown();
        Assert.Equal(["c:OnDisable", "c:OnDestroy"], Recorder.Journal);
        // Starts the engine again in headless mode, so that whatever runs after this test finds it
        // up.
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
    }

    private sealed class AppEvents : Behaviour
    {
        public List<string> Seen = [];
        protected internal override void OnApplicationFocus(bool focused) => Seen.Add("focus " + focused);
        protected internal override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);
    }

    [Fact]
    public void Window_focus_and_minimising_reach_enabled_behaviours()
    {
        var events = new GameObject("e").AddComponent<AppEvents>();
        // The cast holds only while the engine runs headless; this window lets the test set focus
        // and minimising by hand.
        var window = (Windowing.HeadlessWindow)EngineLoop.Window;
        // Lets the engine see the starting state first; no event is expected for it.
        RunFrames(1);
        window.IsFocused = false;
        RunFrames(1);
        window.IsMinimized = true;
        RunFrames(1);
        // Both changes fall between two frames, and focus is reported before pause although the
        // minimised flag was set first. Order within a frame follows the engine, not the
        // assignments.
        window.IsMinimized = false;
        window.IsFocused = true;
        RunFrames(1);
        Assert.Equal(["focus False", "pause True", "focus True", "pause False"], events.Seen);
        Assert.True(Application.isFocused);
    }
}
