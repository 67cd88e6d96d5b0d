using Kestrel.Engine;

namespace Kestrel;

/// <summary>One sound of an animated character: the animation event name that plays it, and the clip.</summary>
[Serializable]
public sealed class AudioEvent
{
    public string type = "";
    public AudioClip? clip;
}

/// <summary>
/// Plays the sounds that a character's skeletal animation names in its "soundEvent" events, once each on
/// the object's own audio source (plays may overlap). It listens only when the object carries an
/// animation component, and plays only while the sound manager exists with effects switched on; the
/// manager's effect volume is not applied.
/// </summary>
public sealed class ArmatureEventHandler : Behaviour
{
    public const string SOUND_EVENT = EventObject.SOUND_EVENT;

    public AudioEvent[] m_AudioEvents = [];

    private ArmatureComponent? m_Armature;
    private AudioSource? m_AudioSource;

    protected override void Start()
    {
        m_Armature = GetComponent<ArmatureComponent>();
        if (m_Armature == null) return;
        m_AudioSource = GetComponent<AudioSource>();
        m_Armature.AddDBEventListener(SOUND_EVENT, OnSoundEvent);
    }

    private void OnSoundEvent(string type, EventObject eventObject)
    {
        string eventName = eventObject.name;
        AudioEvent? match = null;
        foreach (var e in m_AudioEvents)
        {
            if (e is not null && e.type == eventName)
            {
                match = e;
                break;
            }
        }
        if (match?.clip == null) return;
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
        if (sound == null || !sound.EffectSoundEnable) return;
        if (m_AudioSource != null) m_AudioSource.PlayOneShot(match.clip);
    }

    protected override void OnDestroy()
    {
        if (m_Armature != null) m_Armature.RemoveDBEventListener(SOUND_EVENT, OnSoundEvent);
        m_Armature = null;
    }
}
