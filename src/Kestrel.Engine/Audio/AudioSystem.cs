namespace Kestrel.Engine;

/// <summary>
/// The engine's audio: the running backend, every live voice, the listener's volume and pause. The frame
/// loop starts it, advances every voice's clock once per frame with the real time that passed, and
/// closes it. A machine without sound runs on the silent backend: the device's failure is logged once per
/// process and nothing else changes for the game.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioVoice> s_Voices = [];
    private static readonly List<AudioVoice> s_Released = [];
    private static readonly List<PcmStream> s_Streams = [];
    private static bool s_DeviceFailed;
    private static float s_Volume = 1f;
    private static bool s_Paused;

    public static IAudioDevice Device { get; private set; } = new NullAudioDevice();

    /// <summary>Voices that have not been disposed.</summary>
    public static int VoiceCount => s_Voices.Count;

    /// <summary>Opens the sound device (the raylib backend unless another opener is given).</summary>
    internal static Func<IAudioDevice> OpenDevice { get; set; } = static () => new RaylibAudioDevice();

    /// <summary>The listener's volume over everything, 0 to 1.</summary>
    public static float Volume
    {
        get => s_Volume;
        set
        {
            s_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Device.MasterVolume = s_Volume;
        }
    }

    /// <summary>While set, every voice holds where it is.</summary>
    public static bool Paused
    {
        get => s_Paused;
        set
        {
            if (s_Paused == value) return;
            s_Paused = value;
            foreach (var v in s_Voices.ToArray()) v.Held = value;
            foreach (var s in s_Streams.ToArray()) s.Held = value;
        }
    }

    internal static void Start(AudioMode mode, bool headless)
    {
        Shutdown();
        s_Volume = 1f;
        s_Paused = false;
        bool wantDevice = mode == AudioMode.Device || (mode == AudioMode.Auto && !headless);
        Device = wantDevice ? TryOpenDevice() : new NullAudioDevice();
        Device.MasterVolume = s_Volume;
    }

    private static IAudioDevice TryOpenDevice()
    {
        if (s_DeviceFailed) return new NullAudioDevice();
        try
        {
            return OpenDevice();
        }
        catch (Exception e) when (e is AudioDeviceException or DllNotFoundException or EntryPointNotFoundException)
        {
            s_DeviceFailed = true;
            Log.Warning($"no sound: {e.Message}; the game runs without sound");
            return new NullAudioDevice();
        }
    }

    /// <summary>Lets the next start try the sound device again after a failure.</summary>
    internal static void ForgetDeviceFailure() => s_DeviceFailed = false;

    /// <summary>Once per frame: the device's own work, then every voice's clock (ended fire-and-forget voices are freed), then the streams.</summary>
    internal static void Update(float realSeconds)
    {
        Device.Update();
        var dt = Math.Max(0f, realSeconds);
        foreach (var v in s_Voices.ToArray())
        {
            v.Advance(dt);
            if (v.ReleaseWhenStopped && !v.IsActive) s_Released.Add(v);
        }
        foreach (var s in s_Streams.ToArray()) s.Advance(dt);
        if (s_Released.Count == 0) return;
        foreach (var v in s_Released) v.Dispose();
        s_Released.Clear();
    }

    internal static void Track(AudioVoice voice)
    {
        s_Voices.Add(voice);
        voice.Held = s_Paused;
    }

    internal static void Untrack(AudioVoice voice) => s_Voices.Remove(voice);

    internal static void Track(PcmStream stream)
    {
        s_Streams.Add(stream);
        stream.Held = s_Paused;
    }

    internal static void Untrack(PcmStream stream) => s_Streams.Remove(stream);

    /// <summary>Frees every voice and closes the device.</summary>
    internal static void Shutdown()
    {
        foreach (var v in s_Voices.ToArray()) v.Dispose();
        s_Voices.Clear();
        foreach (var s in s_Streams.ToArray()) s.Dispose();
        s_Streams.Clear();
        Device.Dispose();
        Device = new NullAudioDevice();
    }
}
