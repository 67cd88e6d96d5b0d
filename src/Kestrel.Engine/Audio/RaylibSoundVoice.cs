using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>
/// A voice of a short clip: an alias of the clip's decoded sound, or, when started part-way through, a
/// sound of the rest of the clip. Raylib tells when the sound has ended; the clock tells the time.
/// </summary>
internal sealed class RaylibSoundVoice : AudioVoice
{
    private readonly RaylibDecodedClip m_Decoded;
    private Sound m_Alias;
    private Sound? m_Tail;

    public RaylibSoundVoice(AudioClip clip, RaylibDecodedClip decoded) : base(clip)
    {
        m_Decoded = decoded;
        m_Alias = decoded.Alias();
    }

    private Sound Current => m_Tail ?? m_Alias;

    protected override void BackendStart(float seconds)
    {
        if (m_Decoded.IsFreed) return;
        Raylib.StopSound(Current);
        DropTail();
        int frame = (int)(seconds * m_Decoded.SampleRate);
        if (frame > 0) m_Tail = m_Decoded.Tail(frame);
        Raylib.SetSoundVolume(Current, Volume);
        Raylib.SetSoundPitch(Current, Math.Max(Pitch, 0.01f));
        Raylib.PlaySound(Current);
        if (Pitch <= 0f) Raylib.PauseSound(Current);
    }

    protected override void BackendStop()
    {
        if (m_Decoded.IsFreed) return;
        Raylib.StopSound(Current);
        DropTail();
    }

    protected override void BackendPause()
    {
        if (!m_Decoded.IsFreed) Raylib.PauseSound(Current);
    }

    protected override void BackendResume()
    {
        if (!m_Decoded.IsFreed && Pitch > 0f) Raylib.ResumeSound(Current);
    }

    protected override void ApplyVolume(float volume)
    {
        if (!m_Decoded.IsFreed) Raylib.SetSoundVolume(Current, volume);
    }

    protected override void ApplyPitch(float pitch)
    {
        if (m_Decoded.IsFreed) return;
        // Raylib cannot play at speed 0: the sound is held instead.
        if (pitch <= 0f)
        {
            if (IsPlaying && !Held) Raylib.PauseSound(Current);
            return;
        }
        Raylib.SetSoundPitch(Current, pitch);
        if (IsPlaying && !Held) Raylib.ResumeSound(Current);
    }

    protected override double BackendPosition(double counted) => Math.Min(counted, Clip.length);

    protected override bool BackendReachedEnd(bool clockSaysEnded) =>
        m_Decoded.IsFreed ? clockSaysEnded : Pitch > 0f && !Raylib.IsSoundPlaying(Current);

    private void DropTail()
    {
        if (m_Tail is not { } tail) return;
        Raylib.UnloadSound(tail);
        m_Tail = null;
    }

    protected override void Release()
    {
        if (m_Decoded.IsFreed) return;
        DropTail();
        m_Decoded.ReturnAlias(m_Alias);
    }
}
