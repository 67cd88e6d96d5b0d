using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// The game's music and sound effects, registered as "SoundManager". Sounds are named by bundle and
/// asset; clips are loaded once through the resource manager and cached by asset name. A sound missing
/// from its bundle may exist in numbered variants ("name_1", "name_2", …), of which a random one plays.
/// One looping source plays the music; effects play on a pool of sources, one per clip, that only grows.
/// Music and effects each have a switch and a volume, kept in memory only. Main thread only.
/// </summary>
public class SoundManager : Manager
{
    /// <summary>Seconds a queued sound may take to start before the queue moves on without it.</summary>
    internal const float QUEUE_START_TIMEOUT = 5f;

    /// <summary>The highest variant number tried for a sound missing from its bundle.</summary>
    public int soundTypeNumMax = 3;

    /// <summary>The template of the music and effect sources; a child "tempAudio" is made when none is set.</summary>
    public AudioSource? tempAudio;

    private readonly Dictionary<string, List<AudioClip>> cacheClipsDic = new(StringComparer.Ordinal);
    private AudioSource? backgroundAudioSource;
    private bool backgroundSoundEnable = true;
    private float backgroundSoundVal = 1f;
    private readonly List<AudioSource> effectAudioSourceList = [];
    private bool effectSoundEnable = true;
    private float effectSoundVal = 1f;
    private readonly Queue<WaitPlayData> waitingPlayQue = new();
    private bool isQueuePlaying;

    private readonly object m_QueueLock = new();
    private int m_MusicRequest;
    private AudioSource? m_QueueSource;
    private bool m_QueueHeadDone;
    private double m_QueueHeadSince;

    public bool BackgroundEnable
    {
        get => backgroundSoundEnable;
        set
        {
            if (backgroundSoundEnable == value) return;
            backgroundSoundEnable = value;
            if (backgroundAudioSource == null) return;
            if (value) Restart(backgroundAudioSource);
            else backgroundAudioSource.Stop();
        }
    }

    public float BackgroundVolume
    {
        get => backgroundSoundVal;
        set
        {
            backgroundSoundVal = Clamp01(value);
            if (backgroundAudioSource != null) backgroundAudioSource.volume = backgroundSoundVal;
        }
    }

    /// <summary>Switching effects off refuses new ones; what is playing goes on.</summary>
    public bool EffectSoundEnable
    {
        get => effectSoundEnable;
        set => effectSoundEnable = value;
    }

    /// <summary>Applied to every effect source, also to those started with a volume of their own.</summary>
    public float EffectSoundVal
    {
        get => effectSoundVal;
        set
        {
            effectSoundVal = Clamp01(value);
            foreach (var source in effectAudioSourceList)
                if (source != null) source.volume = effectSoundVal;
        }
    }

    protected override void Awake()
    {
        if (tempAudio != null) return;
        var template = new GameObject("tempAudio");
        template.transform.SetParent(transform, false);
        tempAudio = template.AddComponent<AudioSource>();
        tempAudio.playOnAwake = false;
    }

    // ---- offered to scripts ----

    /// <summary>Plays <paramref name="asName"/> of bundle <paramref name="abName"/> as the music, replacing the current track at once.</summary>
    public void PlayBackgroundSound(string abName, string asName)
    {
        int request = ++m_MusicRequest;
        var cached = Get(asName);
        if (cached != null)
        {
            PlayBgSound(cached);
            return;
        }
        // A track that arrives after a newer music request is kept in the cache but not played.
        LoadClipOrVariants(abName, asName, clip => { if (request == m_MusicRequest) PlayBgSound(clip); });
    }

    /// <summary>Plays an effect; a volume of −1 means the effect volume. A volume of 0 or less stops the effect when it is sounding.</summary>
    public void PlaySound(string abName, string asName, float volume = -1f, bool isLoop = false) =>
        PlayClip(abName, asName, volume, isLoop, false);

    /// <summary>Queues an effect; queued effects play one after the other, each once.</summary>
    public void PlaySoundQue(string abName, string asName, float volume = -1f, bool isLoop = false)
    {
        lock (m_QueueLock)
        {
            waitingPlayQue.Enqueue(new WaitPlayData(abName, asName, volume, isLoop));
            if (isQueuePlaying) return;
            isQueuePlaying = true;
            StartQueueHead();
        }
    }

    /// <summary>Stops every effect source; they stay enabled and keep their clips.</summary>
    public void StopAllEffect()
    {
        foreach (var source in effectAudioSourceList)
            if (source != null) source.Stop();
    }

    // ---- cache ----

    internal void Add(string key, AudioClip? clip)
    {
        if (clip == null) return;
        if (!cacheClipsDic.TryGetValue(key, out var list)) cacheClipsDic[key] = list = [];
        if (!list.Contains(clip)) list.Add(clip);
    }

    /// <summary>The clip cached under <paramref name="key"/>; a random one when the sound has variants.</summary>
    internal AudioClip? Get(string key)
    {
        if (!cacheClipsDic.TryGetValue(key, out var list)) return null;
        list.RemoveAll(c => c == null); // clips of an unloaded bundle are gone
        return list.Count switch
        {
            0 => null,
            1 => list[0],
            _ => list[System.Random.Shared.Next(list.Count)],
        };
    }

    // ---- music ----

    internal void PlayBgSound(AudioClip? clip)
    {
        if (backgroundAudioSource == null)
        {
            backgroundAudioSource = NewSource("BackgroundSound");
            backgroundAudioSource.loop = true;
        }
        backgroundAudioSource.clip = clip;
        backgroundAudioSource.volume = backgroundSoundVal;
        if (backgroundSoundEnable) Restart(backgroundAudioSource);
        else backgroundAudioSource.Stop();
    }

    // ---- effects ----

    internal void PlayClip(string abName, string asName, float volume, bool isLoop, bool isQueue)
    {
        if (!effectSoundEnable)
        {
            if (isQueue) m_QueueHeadDone = true;
            return;
        }
        var cached = Get(asName);
        if (cached != null)
        {
            PlayEffectSound(cached, volume, isQueue, isLoop);
            return;
        }
        LoadClipOrVariants(abName, asName, clip => PlayEffectSound(clip, volume, isQueue, isLoop),
            nothing: () => { if (isQueue) m_QueueHeadDone = true; });
    }

    /// <summary>Plays <paramref name="clip"/> on the idle source that last played it, or on a new one. While the clip
    /// sounds it is not started again; a volume of 0 or less then stops it and retires its source.</summary>
    internal void PlayEffectSound(AudioClip clip, float volume, bool isQueue, bool isLoop)
    {
        AudioSource? use = null;
        foreach (var source in effectAudioSourceList)
        {
            if (source == null || !source.enabled || source.clip == null || source.clip.name != clip.name) continue;
            if (source.isPlaying)
            {
                if (volume <= 0f)
                {
                    source.loop = false;
                    source.enabled = false;
                }
                if (isQueue) m_QueueHeadDone = true;
                return;
            }
            use = source;
        }
        if (use == null)
        {
            use = NewSource("effectSound");
            effectAudioSourceList.Add(use);
        }
        if (volume == -1f) volume = effectSoundVal;
        use.clip = clip;
        use.volume = volume;
        use.loop = isLoop;
        if (!use.enabled) use.enabled = true;
        Restart(use);
        if (isQueue) m_QueueSource = use;
    }

    // ---- queue ----

    private void StartQueueHead()
    {
        var head = waitingPlayQue.Dequeue();
        m_QueueSource = null;
        m_QueueHeadDone = false;
        m_QueueHeadSince = Time.realtimeSinceStartupAsDouble;
        PlayClip(head.abName, head.asName, head.volume, false, true);
    }

    /// <summary>The next queued sound starts once the current one has ended, could not play, or never started.</summary>
    protected override void Update()
    {
        lock (m_QueueLock)
        {
            if (!isQueuePlaying) return;
            if (m_QueueSource != null)
            {
                if (m_QueueSource.isPlaying) return;
            }
            else if (!m_QueueHeadDone)
            {
                if (Time.realtimeSinceStartupAsDouble - m_QueueHeadSince < QUEUE_START_TIMEOUT) return;
                Log.Warning("a queued sound did not start; the queue goes on with the next one");
            }
            if (waitingPlayQue.Count == 0)
            {
                isQueuePlaying = false;
                m_QueueSource = null;
                return;
            }
            StartQueueHead();
        }
    }

    // ---- loading ----

    /// <summary>
    /// Loads <paramref name="asName"/>; when the bundle lacks it, asks for "asName_1" up to "asName_{soundTypeNumMax}"
    /// (stopping at the first that is reported missing at once) and caches every variant under <paramref name="asName"/>.
    /// <paramref name="play"/> gets the clip, or one random variant: at once when variants arrived during the series,
    /// otherwise the first one that arrives. <paramref name="nothing"/> runs when no clip exists.
    /// </summary>
    private void LoadClipOrVariants(string abName, string asName, Action<AudioClip> play, Action? nothing = null)
    {
        var loader = ResManager;
        if (loader == null)
        {
            Log.Warning($"no resource manager: the sound '{asName}' cannot be loaded");
            nothing?.Invoke();
            return;
        }
        loader.LoadAudioClip(abName, asName, clip =>
        {
            Add(asName, clip);
            play(clip);
        }, () => LoadVariants(loader, abName, asName, play, nothing), false);
    }

    private void LoadVariants(ResourceManager loader, string abName, string asName, Action<AudioClip> play, Action? nothing)
    {
        bool seriesDone = false, played = false;
        int pending = 0;
        for (int i = 1; i <= soundTypeNumMax; i++)
        {
            bool missing = false;
            pending++;
            loader.LoadAudioClip(abName, asName + "_" + i, clip =>
            {
                pending--;
                Add(asName, clip);
                if (!seriesDone || played) return;
                played = true;
                play(clip);
            }, () =>
            {
                pending--;
                missing = true;
                if (seriesDone && !played && pending == 0) nothing?.Invoke();
            }, false);
            if (missing) break;
        }
        seriesDone = true;
        var found = Get(asName);
        if (found != null)
        {
            played = true;
            play(found);
        }
        else if (pending == 0) nothing?.Invoke();
    }

    // ---- sources ----

    private AudioSource NewSource(string name)
    {
        AudioSource source;
        if (tempAudio != null)
        {
            var copy = Instantiate(tempAudio.gameObject, transform);
            copy.name = name;
            source = copy.GetComponent<AudioSource>()!;
        }
        else
        {
            var go = new GameObject(name);
            go.transform.SetParent(transform, false);
            source = go.AddComponent<AudioSource>();
            source.playOnAwake = false;
        }
        if (!source.gameObject.activeSelf) source.gameObject.SetActive(true);
        return source;
    }

    private static void Restart(AudioSource source)
    {
        source.Stop();
        source.Play();
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
