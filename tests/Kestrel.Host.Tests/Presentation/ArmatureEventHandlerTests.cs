using Kestrel.Engine;
using Kestrel.Host.Tests.Utilities;

namespace Kestrel.Host.Tests.Presentation;

/// <summary>
/// Sound events of animated characters, raised by a real armature: the "Hero" template plays "wave"
/// (a 2 s loop) whose sound event "hit" falls at 1 s, and whose "step" at 0.5 s is a plain frame event.
/// </summary>
public sealed class ArmatureEventHandlerTests : AnimationHelperTest
{
    private const int ToFirstHit = 61, LoopFrames = 120;

    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromBytes(name, Resources.BundleFixture.Wav((int)(seconds * 8000)), "wav");

    private (GameObject go, ArmatureComponent? armature, AudioSource source, ArmatureEventHandler handler) Character(
        bool withArmature = true, params AudioEvent[] events)
    {
        var go = withArmature ? Spawn("Hero") : new GameObject("no armature");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var handler = go.AddComponent<ArmatureEventHandler>();
        handler.m_AudioEvents = events.Length > 0 ? events :
        [
            new AudioEvent { type = "Hit", clip = Clip("wrong case", 3f) }, // a different name: case counts
            new AudioEvent { type = "hit", clip = Clip("long hit", 2.5f) },
            new AudioEvent { type = "hit", clip = Clip("second", 0.2f) },
            new AudioEvent { type = "step", clip = Clip("step", 1f) }, // a frame event, not a sound event
        ];
        return (go, go.GetComponent<ArmatureComponent>(), source, handler);
    }

    private static SoundManager SoundManagerOn()
    {
        _ = new GameObject(ManagerName.Game);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        return AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
    }

    [Fact]
    public void A_sound_event_plays_the_first_clip_of_its_exact_name_once_each_pass_over_each_other()
    {
        var sound = SoundManagerOn();
        sound.EffectSoundVal = 0.2f;
        var (_, _, source, _) = Character();
        RunFrames(ToFirstHit - 1);
        Assert.Equal(0, source.oneShotCount); // the frame event "step" at 0.5 s played nothing
        RunFrames(1);
        Assert.Equal(1, source.oneShotCount);
        Assert.Equal(1f, source.volume); // the manager's effect volume is not applied
        RunFrames(60); // 1 s on: the 2.5 s clip (the first "hit"), not the 0.2 s one, still plays
        Assert.Equal(1, source.oneShotCount);
        RunFrames(LoopFrames - 60); // the next pass's hit starts while the first still sounds
        Assert.Equal(2, source.oneShotCount);
        RunFrames(60);
        Assert.Equal(1, source.oneShotCount);
    }

    [Theory]
    [InlineData("HIT")]
    [InlineData("step")]
    public void An_event_list_without_the_sound_s_exact_name_plays_nothing(string type)
    {
        SoundManagerOn();
        var (_, _, source, _) = Character(events: [new AudioEvent { type = type, clip = Clip("x", 1f) }, new AudioEvent { type = "hit", clip = null }]);
        RunFrames(LoopFrames + ToFirstHit);
        Assert.Equal(0, source.oneShotCount);
    }

    [Fact]
    public void Without_the_sound_manager_or_with_effects_off_events_play_nothing()
    {
        var (_, _, source, _) = Character();
        RunFrames(ToFirstHit);
        Assert.Equal(0, source.oneShotCount);

        var sound = SoundManagerOn();
        sound.EffectSoundEnable = false;
        RunFrames(LoopFrames);
        Assert.Equal(0, source.oneShotCount);
        sound.EffectSoundEnable = true;
        RunFrames(LoopFrames);
        Assert.Equal(1, source.oneShotCount);
    }

    [Fact]
    public void The_handler_listens_only_to_an_armature_on_its_object_and_stops_when_destroyed()
    {
        SoundManagerOn();
        var (_, armature, source, handler) = Character();
        RunFrames(1);
        Assert.True(armature!.HasDBEventListener(ArmatureEventHandler.SOUND_EVENT));
        EngineObject.DestroyImmediate(handler);
        Assert.False(armature.HasDBEventListener(ArmatureEventHandler.SOUND_EVENT));
        RunFrames(ToFirstHit);
        Assert.Equal(0, source.oneShotCount);

        var (_, none, other, _) = Character(withArmature: false);
        Assert.Null(none);
        RunFrames(LoopFrames); // started without an armature: nothing to listen to, nothing fails
        Assert.Equal(0, other.oneShotCount);
        Assert.Empty(Errors);
    }
}
