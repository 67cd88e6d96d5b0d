/*
 * Plays a clip through a raylib music stream, with every backend call guarded by whether that
 * stream is open. The constructor copies the encoded bytes to native memory, opens the stream and
 * only then adds the voice to the shared list. From there Refill has to run regularly to keep
 * sound flowing, while the overrides pass start, pause, volume and pitch on to raylib. Release
 * undoes it all: it leaves the list, closes the stream and frees the bytes.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>
/// A voice of a long clip, streamed from its encoded bytes: the decoder reads from a native copy of the
/// bytes that lives as long as the stream. Raylib keeps the stream's time and restarts a loop by itself.
/// </summary>
internal sealed unsafe class RaylibMusicVoice : AudioVoice
{
    private readonly List<RaylibMusicVoice> m_Streams;
    private byte* m_Bytes;
    private Music m_Music;

    /// <exception cref="InvalidDataException">The clip's bytes are not sound of its format.</exception>
    public RaylibMusicVoice(AudioClip clip, List<RaylibMusicVoice> streams) : base(clip)
    {
        m_Streams = streams;
        try
        {
            Open(clip);
        }
        catch
        {
            // The caller never receives a voice whose constructor threw, so whatever Open had
            // already allocated must be given back here.
            Dispose();
            throw;
        }
        streams.Add(this);
    }

    private void Open(AudioClip clip)
    {
        if (clip.Format is not ("wav" or "ogg" or "mp3"))
            throw new InvalidDataException($"'{clip.Format}' is not a sound format (wav, ogg, mp3)");
        if (clip.Data.Length == 0) throw new InvalidDataException("the sound data is empty");
        m_Bytes = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
        clip.Data.CopyTo(new Span<byte>(m_Bytes, clip.Data.Length));
        // Raylib picks the decoder by a file extension with its dot, passed as a zero-terminated C
        // string: "ogg" becomes ".ogg" plus a zero byte.
        var type = System.Text.Encoding.ASCII.GetBytes("." + clip.Format + "\0");
        fixed (byte* t = type) m_Music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, m_Bytes, clip.Data.Length);
        if (!Raylib.IsMusicValid(m_Music))
            throw new InvalidDataException($"the bytes are not readable {clip.Format.ToUpperInvariant()} sound");
        m_Music.Looping = false;
    }

    /// <summary>
    /// False before a successful load and again after Release resets the stream, which turns the
    /// backend calls into no-ops.
    /// </summary>
    private bool IsOpen => m_Music.CtxData != null;

    /// <summary>Feeds the stream's buffers; called every frame.</summary>
    internal void Refill()
    {
        if (IsOpen && IsActive) Raylib.UpdateMusicStream(m_Music);
    }

    protected override bool BackendLoops => true;

    protected override void ApplyLoop(bool loop)
    {
        if (IsOpen) m_Music.Looping = loop;
    }

    protected override void BackendStart(float seconds)
    {
        if (!IsOpen) return;
        m_Music.Looping = Loop;
        Raylib.SetMusicVolume(m_Music, Volume);
        // Raylib gets a pitch of at least 0.01; a pitch of 0 is therefore set as 0.01 here and the
        // stream is paused below.
        Raylib.SetMusicPitch(m_Music, Math.Max(Pitch, 0.01f));
        Raylib.StopMusicStream(m_Music);
        Raylib.PlayMusicStream(m_Music);
        if (seconds > 0f) Raylib.SeekMusicStream(m_Music, seconds);
        if (Pitch <= 0f) Raylib.PauseMusicStream(m_Music);
    }

    protected override void BackendStop()
    {
        if (IsOpen) Raylib.StopMusicStream(m_Music);
    }

    protected override void BackendPause()
    {
        if (IsOpen) Raylib.PauseMusicStream(m_Music);
    }

    protected override void BackendResume()
    {
        if (IsOpen && Pitch > 0f) Raylib.ResumeMusicStream(m_Music);
    }

    protected override void ApplyVolume(float volume)
    {
        if (IsOpen) Raylib.SetMusicVolume(m_Music, volume);
    }

    protected override void ApplyPitch(float pitch)
    {
        if (!IsOpen) return;
        if (pitch <= 0f)
        {
            // A stream that is stopped or held is left alone, so a pitch change cannot disturb its
            // state.
            if (IsPlaying && !Held) Raylib.PauseMusicStream(m_Music);
            return;
        }
        Raylib.SetMusicPitch(m_Music, pitch);
        if (IsPlaying && !Held) Raylib.ResumeMusicStream(m_Music);
    }

    protected override double BackendPosition(double counted) => IsOpen ? Raylib.GetMusicTimePlayed(m_Music) : counted;

    /// <summary>
    /// A paused stream also counts as not playing in raylib, so at pitch 0 the voice must not be
    /// reported as ended.
    /// </summary>
    protected override bool BackendReachedEnd(bool clockSaysEnded) =>
        IsOpen ? Pitch > 0f && !Raylib.IsMusicStreamPlaying(m_Music) : clockSaysEnded;

    protected override void Release()
    {
        m_Streams.Remove(this);
        // The stream is closed before its bytes are freed, because the decoder reads from them.
        // Resetting both fields makes a second call harmless.
        if (IsOpen) Raylib.UnloadMusicStream(m_Music);
        m_Music = default;
        if (m_Bytes != null) NativeMemory.Free(m_Bytes);
        m_Bytes = null;
    }
}
