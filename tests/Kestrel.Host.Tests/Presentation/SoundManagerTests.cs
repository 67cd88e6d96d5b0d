/*
 * Tests the sound manager against real bundles of short WAV files, told apart by name and length.
 * The constructor points the global settings at the fixture's folder, adds the sound and resource
 * managers to the facade and waits until the resource manager is ready; Dispose puts the settings
 * back. The tests then request effects, music and queued sounds, run frames, and look at the
 * AudioSource children that the manager made. A first request has to load its clip, so tests wait
 * with Pump, while a cached clip starts within the call and can be checked at once.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Presentation;

/// <summary>
/// xUnit makes a new instance for each test, so managers and settings are set up each time, but the
/// bundles are built once and shared through the class fixture.
/// </summary>
public sealed class SoundManagerTests : HostTest, IClassFixture<SoundBundles>
{
    private readonly LogCapture m_Log = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the settings as they were
    /// before the constructor overwrites them.
    /// </summary>
    private readonly (bool debug, bool pak, bool editor, string data) m_Saved =
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath);
    private readonly ResourceManager m_Res;
    private readonly SoundManager m_Sound;

    public SoundManagerTests(SoundBundles bundles)
    {
        Application.dataPath = bundles.DataFolder;
        AppConst.DebugMode = true; // the data folder is the shipped content folder
        AppConst.EnablePakFile = false;
        AppConst.EditorMode = false;
        _ = new GameObject(ManagerName.Game);
        var facade = AppFacade.Instance;
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        m_Sound = facade.GetManager<SoundManager>(ManagerName.Sound)!;
        m_Res = facade.GetManager<ResourceManager>(ManagerName.Resource)!;
        bool ready = false;
        // Readiness is reported through the callback, so frames are run until it comes; tests can
        // then request sounds straight away.
        m_Res.Initialize(() => ready = true);
        Pump(() => ready);
    }

    public override void Dispose()
    {
        // The settings go back last, so the base teardown still runs under the ones the test used.
        m_Log.Dispose();
        base.Dispose();
        (AppConst.DebugMode, AppConst.EnablePakFile, AppConst.EditorMode, Application.dataPath) = m_Saved;
    }

    /// <summary>Runs frames until the condition holds (bundle files open on worker threads).</summary>
    private void Pump(Func<bool> until) =>
        Assert.True(RunFramesUntil(until), "never happened; the log said:\n" + string.Join("\n", m_Log.Lines.Select(l => l.text)));

    /// <summary>
    /// Searched afresh on each read, so sources made since the last read are found. Disabled ones
    /// are included, which is why a retired source still counts in the length checks.
    /// </summary>
    private AudioSource[] Effects => m_Sound.GetComponentsInChildren<AudioSource>(true).Where(s => s.name == "effectSound").ToArray();

    /// <summary>
    /// Null until the manager has made its music source. SingleOrDefault throws if there are two,
    /// so each read also checks that there is at most one.
    /// </summary>
    private AudioSource? Music => m_Sound.GetComponentsInChildren<AudioSource>(true).SingleOrDefault(s => s.name == "BackgroundSound");

    /// <summary>
    /// Single throws unless exactly one source is sounding this clip, so the lookup is itself a
    /// check.
    /// </summary>
    private AudioSource PlayingEffect(string clip) => Effects.Single(s => s.isPlaying && s.clip!.name == clip);

    /// <summary>Plays an effect and waits until it sounds (the first play loads the clip).</summary>
    private AudioSource Play(string name, float volume = -1f, bool loop = false)
    {
        m_Sound.PlaySound("sounds", name, volume, loop);
        Pump(() => Effects.Any(s => s.isPlaying && s.clip!.name == name));
        return PlayingEffect(name);
    }

    /// <summary>
    /// Turns seconds into frames at 60 a second: 0.2 s is 12 frames and 1.5 s is 90.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds * 60);

    [Fact]
    public void The_manager_makes_its_template_and_its_sources_as_children()
    {
        Assert.Equal("tempAudio", m_Sound.tempAudio!.name);
        Assert.Same(m_Sound.transform, m_Sound.tempAudio.transform.parent);
        Assert.False(m_Sound.tempAudio.isPlaying);
        Play("click");
        m_Sound.PlayBackgroundSound("sounds", "bgm");
        Pump(() => Music is { isPlaying: true });
        Assert.All(Effects.Append(Music!), s => Assert.Same(m_Sound.transform, s.transform.parent));
        Assert.True(Music!.loop);
    }

    [Fact]
    public void An_effect_sounds_once_at_a_time_and_its_source_is_reused_once_it_has_ended()
    {
        var source = Play("click", 1f);
        RunFrames(3);
        float time = source.time;
        // No frame runs between reading the time and this request, so a restart would show as a
        // changed time.
        m_Sound.PlaySound("sounds", "click", 1f);
        Assert.Single(Effects);
        Assert.Equal(time, source.time); // not restarted
        // With the 3 frames before, this makes 15 frames or 0.25 s, past the clip's 0.2 s.
        RunFrames(Frames(0.2));
        Assert.False(source.isPlaying);

        m_Sound.PlaySound("sounds", "click", 1f); // cached now: it starts at once, on the same source
        Assert.Same(source, Assert.Single(Effects));
        Assert.True(source.isPlaying);

        m_Sound.PlaySound("sounds", "click"); // the default volume while it sounds: stop, and retire the source
        Assert.False(source.isPlaying);
        Assert.False(source.enabled);
        // The retired source is disabled and is not taken again, so a second one appears beside
        // it.
        m_Sound.PlaySound("sounds", "click");
        Assert.Equal(2, Effects.Length);
        Assert.NotSame(source, PlayingEffect("click"));
    }

    [Fact]
    public void Volume_zero_stops_a_sounding_loop_and_a_later_request_gets_a_new_source()
    {
        var loop = Play("loop", 0.8f, loop: true);
        // One second is four lengths of the 0.25 s clip, so it can only still be sounding if it
        // loops.
        RunFrames(Frames(1));
        Assert.True(loop.isPlaying);
        Assert.Equal(0.8f, loop.volume);
        // Volume zero acts as a stop request: the source stops, loses its loop flag and is
        // disabled, so the next request needs a new one.
        m_Sound.PlaySound("sounds", "loop", 0f, true);
        Assert.False(loop.isPlaying);
        Assert.False(loop.loop);
        Assert.False(loop.enabled);
        m_Sound.PlaySound("sounds", "loop", -1f, true);
        var again = PlayingEffect("loop");
        Assert.NotSame(loop, again);
        Assert.Equal(2, Effects.Length);
    }

    [Fact]
    public void With_effects_off_nothing_is_loaded_or_started_and_what_sounds_goes_on()
    {
        // Playing "menu" first puts it in the cache, so its refusal below cannot be explained by a
        // missing clip. The clip lasts 0.5 s, longer than the 10 frames it must survive.
        var playing = Play("menu");
        var loaded = new Dictionary<string, int>();
        m_Res.GetLoadedAssetBundles(loaded);
        m_Sound.EffectSoundEnable = false;
        Assert.True(playing.isPlaying);

        m_Sound.PlaySound("sounds", "click");
        m_Sound.PlaySound("sounds", "menu"); // cached, but refused too
        RunFrames(10);
        Assert.Single(Effects);
        var after = new Dictionary<string, int>();
        m_Res.GetLoadedAssetBundles(after);
        Assert.Equal(loaded, after); // no load was asked for
        Assert.True(playing.isPlaying);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volumes_are_stored_between_0_and_1_and_applied_to_every_source(float set, float stored)
    {
        Play("click", 0.9f);
        Play("menu");
        m_Sound.PlayBackgroundSound("sounds", "bgm");
        Pump(() => Music is { isPlaying: true });

        // NaN has to be turned into 0 explicitly, because it compares false with both ends of the
        // range.
        m_Sound.BackgroundVolume = set;
        m_Sound.EffectSoundVal = set;
        Assert.Equal((stored, stored), (m_Sound.BackgroundVolume, m_Sound.EffectSoundVal));
        Assert.Equal(stored, Music!.volume);
        // The check covers sources whether or not they still sound; the 0.2 s "click" may be over
        // by now.
        Assert.All(Effects, s => Assert.Equal(stored, s.volume)); // also the one started with 0.9
    }

    [Fact]
    public void Switching_the_music_off_and_on_restarts_the_track_from_the_beginning()
    {
        m_Sound.BackgroundEnable = true; // the same value: nothing happens
        m_Sound.PlayBackgroundSound("sounds", "bgm");
        Pump(() => Music is { isPlaying: true });
        RunFrames(Frames(1.5)); // a looping 1 s track
        Assert.True(Music!.isPlaying);
        // 1.5 s into a looping 1 s track is 0.5 s into its second round.
        Assert.Equal(0.5f, Music.time, 0.02f);

        m_Sound.BackgroundEnable = false;
        Assert.False(Music.isPlaying);
        m_Sound.PlayBackgroundSound("sounds", "menu"); // switched off: the track changes but stays silent
        Pump(() => Music.clip!.name == "menu");
        Assert.False(Music.isPlaying);
        Assert.Equal("menu", Music.clip!.name);

        m_Sound.BackgroundEnable = true;
        Assert.True(Music.isPlaying);
        // No frame has run since the switch, so a restarted track stands at exactly 0; a resumed
        // one would not.
        Assert.Equal(0f, Music.time);
    }

    [Fact]
    public void A_newer_music_request_is_not_replaced_by_an_older_track_that_finishes_loading_later()
    {
        m_Sound.PlayBackgroundSound("sounds", "menu");
        Pump(() => Music is { isPlaying: true });
        m_Sound.PlayBackgroundSound("sounds", "bgm"); // not cached: it loads
        m_Sound.PlayBackgroundSound("sounds", "menu"); // cached: at once
        // Get gives the clip once the older load has cached it. The two extra frames leave time
        // for a late switch of the track to show.
        Pump(() => m_Sound.Get("bgm") != null);
        RunFrames(2);
        Assert.Equal("menu", Music!.clip!.name);
        // No frames are run before the check, so the track must come from the cache.
        m_Sound.PlayBackgroundSound("sounds", "bgm"); // the older load did cache its track
        Assert.Equal("bgm", Music.clip!.name);
    }

    [Fact]
    public void A_sound_missing_from_its_bundle_plays_its_numbered_variants_at_random()
    {
        // "hit" exists only as hit_1 and hit_2: the first request plays the first variant that arrives.
        m_Sound.PlaySound("sounds", "hit");
        Pump(() => Effects.Any(s => s.isPlaying));
        Assert.StartsWith("hit_", Effects.Single(s => s.isPlaying).clip!.name);
        // Gives the other variant time to load, since the loop below runs no frames and needs both
        // in the cache.
        RunFrames(10);

        var heard = new HashSet<string>();
        for (int i = 0; i < 60 && heard.Count < 2; i++)
        {
            // Without the stop, the previous variant could still be sounding and Single would find
            // two.
            m_Sound.StopAllEffect();
            m_Sound.PlaySound("sounds", "hit");
            heard.Add(Effects.Single(s => s.isPlaying).clip!.name);
        }
        // A HashSet has no set order, so the names are sorted before comparing.
        Assert.Equal(["hit_1", "hit_2"], heard.Order());
        // The loader reported "hit" and "hit_3" missing; nothing else went wrong.
        Assert.Contains(m_Log.Lines, l => l.text.Contains("[hit_3]"));
        Assert.DoesNotContain(m_Log.Lines, l => l.type == LogType.Error);

        m_Sound.PlayBackgroundSound("sounds", "hit"); // the music shares the cache
        Assert.StartsWith("hit_", Music!.clip!.name);
    }

    [Fact]
    public void A_sound_that_exists_in_no_form_plays_nothing()
    {
        m_Sound.PlaySound("sounds", "nothing");
        m_Sound.PlayBackgroundSound("sounds", "nothing");
        m_Sound.PlaySound("no/such/bundle", "click");
        // Half a second of frames, so that a late load result could still start something.
        RunFrames(30);
        Assert.Empty(Effects);
        // The music source may or may not have been made by a failed request; both are accepted,
        // as long as it is silent.
        Assert.True(Music is null || !Music.isPlaying);
    }

    [Fact]
    public void Queued_sounds_play_one_after_another_once_each()
    {
        // Asks for looping on purpose: if the queue honoured it, "a" would never end and "b" would
        // never play.
        m_Sound.PlaySoundQue("sounds", "a", -1f, true); // queued sounds never loop
        m_Sound.PlaySoundQue("sounds", "nothing"); // missing: skipped
        m_Sound.PlaySoundQue("sounds", "b");
        var order = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            RunFrames(1);
            // Bundle files open on worker threads, which need real time; simulated frames alone
            // could run out before the load ends.
            Thread.Sleep(1);
            // A sound lasts several frames, so its name is added only when it differs from the
            // last one heard.
            foreach (var s in Effects.Where(s => s.isPlaying))
                if (order.Count == 0 || order[^1] != s.clip!.name) order.Add(s.clip!.name);
            Assert.True(Effects.Count(s => s.isPlaying) <= 1, "two queued sounds at once");
        }
        Assert.Equal(["a", "b"], order);
        Assert.DoesNotContain(Effects, s => s.isPlaying);

        m_Sound.PlaySoundQue("sounds", "a"); // the queue is idle again: it plays at once
        Assert.True(PlayingEffect("a").isPlaying);
    }

    [Fact]
    public void StopAllEffect_stops_every_effect_and_keeps_the_sources_ready()
    {
        Play("click");
        Play("loop", 1f, loop: true);
        // Unlike a stop by volume zero, this leaves the sources enabled with their clips, so the
        // next request for "loop" reuses one and the count stays at 2.
        m_Sound.StopAllEffect();
        Assert.All(Effects, s => Assert.False(s.isPlaying));
        Assert.All(Effects, s => Assert.True(s.enabled && s.clip != null));
        m_Sound.PlaySound("sounds", "loop", 1f, true);
        Assert.Equal(2, Effects.Length);
    }

    [Fact]
    public void Scripts_play_with_the_default_arguments_and_set_the_switches()
    {
        using var rig = new Script.ScriptRig();
        var lua = Script.ScriptRig.CreateManager().lua!;
        lua.SetGlobal("sound", m_Sound);
        // Leaving out volume and loop must give the C# defaults. The effect volume is written
        // after the request, and the effect that then sounds has it.
        lua.DoString("sound:PlaySound('sounds', 'loop') sound:PlayBackgroundSound('sounds', 'bgm') sound.EffectSoundVal = 0.5");
        Pump(() => Effects.Any(s => s.isPlaying) && Music is { isPlaying: true });
        var loop = PlayingEffect("loop");
        Assert.Equal((0.5f, false), (loop.volume, loop.loop));
        lua.DoString("sound.BackgroundEnable = false sound:StopAllEffect()");
        Assert.False(Music!.isPlaying);
        Assert.False(loop.isPlaying);
        // Lua numbers come back as doubles, so the expected values are 0.5 and 1.0 and not floats.
        Assert.Equal(new object?[] { false, 0.5, true, 1.0 },
            lua.DoString("return sound.BackgroundEnable, sound.EffectSoundVal, sound.EffectSoundEnable, sound.BackgroundVolume"));
    }
}
