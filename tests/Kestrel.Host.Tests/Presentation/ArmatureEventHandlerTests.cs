using Kestrel.Engine;

namespace Kestrel.Host.Tests.Presentation;

/// <summary>
/// Sound events of animated characters. No skeletal-animation runtime exists yet, so the armature here
/// is a component of the test that raises named events through the interface the runtime will offer.
/// </summary>
public sealed class ArmatureEventHandlerTests : HostTest
{
    private sealed class TestArmature : Behaviour, IArmatureEventSource
    {
        public readonly Dictionary<string, List<Action<string>>> Listeners = [];

        public void AddEventListener(string type, Action<string> listener)
        {
            if (!Listeners.TryGetValue(type, out var list)) Listeners[type] = list = [];
            list.Add(listener);
        }

        public void RemoveEventListener(string type, Action<string> listener) =>
            Listeners.GetValueOrDefault(type)?.Remove(listener);

        public void Raise(string type, string name)
        {
            foreach (var l in Listeners.GetValueOrDefault(type)?.ToArray() ?? []) l(name);
        }

        public int Count(string type) => Listeners.GetValueOrDefault(type)?.Count ?? 0;
    }

    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromBytes(name, Resources.BundleFixture.Wav((int)(seconds * 8000)), "wav");

    private readonly AudioClip m_Step = Clip("step", 0.3f);

    private (GameObject go, TestArmature? armature, AudioSource source, ArmatureEventHandler handler) Character(bool withArmature = true)
    {
        var go = new GameObject("hero");
        go.SetActive(false);
        var armature = withArmature ? go.AddComponent<TestArmature>() : null;
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var handler = go.AddComponent<ArmatureEventHandler>();
        handler.m_AudioEvents =
        [
            new AudioEvent { type = "Step", clip = null }, // a different name: case counts
            new AudioEvent { type = "step", clip = m_Step },
            new AudioEvent { type = "step", clip = Clip("second", 1f) },
            new AudioEvent { type = "silent", clip = null },
        ];
        go.SetActive(true);
        RunFrames(1);
        return (go, armature, source, handler);
    }

    private static SoundManager SoundManagerOn()
    {
        _ = new GameObject(ManagerName.Game);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        return AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
    }

    [Fact]
    public void A_sound_event_plays_the_first_clip_of_its_exact_name_once_each_time_over_each_other()
    {
        var sound = SoundManagerOn();
        sound.EffectSoundVal = 0.2f;
        var (_, armature, source, _) = Character();
        armature!.Raise(ArmatureEventHandler.SOUND_EVENT, "step");
        RunFrames(6);
        armature.Raise(ArmatureEventHandler.SOUND_EVENT, "step");
        Assert.Equal(2, source.oneShotCount);
        Assert.Equal(1f, source.volume); // the manager's effect volume is not applied
        RunFrames(14); // the first play (0.3 s) has ended, the second has not
        Assert.Equal(1, source.oneShotCount);

        armature.Raise(ArmatureEventHandler.SOUND_EVENT, "STEP");
        armature.Raise(ArmatureEventHandler.SOUND_EVENT, "silent");
        armature.Raise("otherEvent", "step");
        Assert.Equal(1, source.oneShotCount);
    }

    [Fact]
    public void Without_the_sound_manager_or_with_effects_off_events_play_nothing()
    {
        var (_, armature, source, _) = Character();
        armature!.Raise(ArmatureEventHandler.SOUND_EVENT, "step");
        Assert.Equal(0, source.oneShotCount);

        var sound = SoundManagerOn();
        sound.EffectSoundEnable = false;
        armature.Raise(ArmatureEventHandler.SOUND_EVENT, "step");
        Assert.Equal(0, source.oneShotCount);
        sound.EffectSoundEnable = true;
        armature.Raise(ArmatureEventHandler.SOUND_EVENT, "step");
        Assert.Equal(1, source.oneShotCount);
    }

    [Fact]
    public void The_handler_listens_only_to_an_armature_on_its_object_and_stops_when_destroyed()
    {
        SoundManagerOn();
        var (go, armature, _, handler) = Character();
        Assert.Equal(1, armature!.Count(ArmatureEventHandler.SOUND_EVENT));
        EngineObject.DestroyImmediate(handler);
        Assert.Equal(0, armature.Count(ArmatureEventHandler.SOUND_EVENT));

        var (_, none, source, _) = Character(withArmature: false);
        Assert.Null(none);
        RunFrames(2); // started without an armature: nothing to listen to, nothing fails
        Assert.Equal(0, source.oneShotCount);
        Assert.True(go != null);
    }
}
