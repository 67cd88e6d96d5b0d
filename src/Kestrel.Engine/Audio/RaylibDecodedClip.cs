using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>
/// A short clip decoded for raylib: its samples (kept to start a voice part-way through) and one sound
/// that every voice of the clip plays through an alias. Freed when the clip is destroyed and its last
/// voice is gone, or when the device closes.
/// </summary>
internal sealed class RaylibDecodedClip
{
    private Wave m_Wave;
    private Sound m_Sound;
    private int m_Users;
    private bool m_Orphaned;
    private bool m_Freed;

    /// <exception cref="InvalidDataException">The clip's bytes are not sound of its format.</exception>
    public RaylibDecodedClip(AudioClip clip)
    {
        if (clip.Format is not ("wav" or "ogg" or "mp3"))
            throw new InvalidDataException($"'{clip.Format}' is not a sound format (wav, ogg, mp3)");
        if (clip.Data.Length == 0) throw new InvalidDataException("the sound data is empty");
        NativeLog.Apply();
        m_Wave = Raylib.LoadWaveFromMemory("." + clip.Format, clip.Data);
        if (!Raylib.IsWaveValid(m_Wave) || m_Wave.SampleRate == 0)
        {
            Raylib.UnloadWave(m_Wave);
            throw new InvalidDataException($"the bytes are not readable {clip.Format.ToUpperInvariant()} sound");
        }
        m_Sound = Raylib.LoadSoundFromWave(m_Wave);
        if (!Raylib.IsSoundValid(m_Sound))
        {
            Raylib.UnloadWave(m_Wave);
            throw new InvalidDataException("the device could not take the decoded sound");
        }
    }

    public int SampleRate => (int)m_Wave.SampleRate;

    public int FrameCount => (int)m_Wave.SampleCount;

    /// <summary>A new alias of the clip's sound for one voice.</summary>
    public Sound Alias()
    {
        m_Users++;
        return Raylib.LoadSoundAlias(m_Sound);
    }

    public void ReturnAlias(Sound alias)
    {
        if (m_Freed) return;
        Raylib.UnloadSoundAlias(alias);
        m_Users--;
        if (m_Orphaned && m_Users == 0) Free();
    }

    /// <summary>A sound of the clip from frame <paramref name="firstFrame"/> to its end, owned by the caller.</summary>
    public Sound Tail(int firstFrame)
    {
        var copy = Raylib.WaveCopy(m_Wave);
        Raylib.WaveCrop(ref copy, Math.Clamp(firstFrame, 0, FrameCount - 1), FrameCount);
        var tail = Raylib.LoadSoundFromWave(copy);
        Raylib.UnloadWave(copy);
        return tail;
    }

    public void ReleaseWhenUnused()
    {
        m_Orphaned = true;
        if (m_Users == 0) Free();
    }

    /// <summary>Frees the samples and the sound; aliases still out must not be played afterwards.</summary>
    public void ForceRelease() => Free();

    private void Free()
    {
        if (m_Freed) return;
        m_Freed = true;
        Raylib.UnloadSound(m_Sound);
        Raylib.UnloadWave(m_Wave);
    }

    public bool IsFreed => m_Freed;
}
