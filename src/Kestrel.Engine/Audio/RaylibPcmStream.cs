using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>
/// A PCM stream on raylib's audio stream: two buffers of <see cref="ChunkFrames"/> frames that the device
/// plays in turn and the engine refills once per frame. Raylib plays silence from a buffer it finds
/// empty and moves on only when it is filled, so an emptied buffer is always refilled at once — with
/// silence when nothing is queued — which keeps the two buffers, and the sound, in order.
/// </summary>
internal sealed unsafe class RaylibPcmStream : PcmStream
{
    private readonly short[] m_Chunk;
    private AudioStream m_Stream;

    /// <exception cref="AudioDeviceException">The device could not open a stream of this format.</exception>
    public RaylibPcmStream(int sampleRate, int channels) : base(sampleRate, channels)
    {
        // A tenth of a second per buffer: long enough to ride out a slow frame, and longer than the
        // device's own period (raylib would otherwise enlarge the buffer beyond what is written to it).
        ChunkFrames = Math.Max(1024, sampleRate / 10);
        m_Chunk = new short[ChunkFrames * channels];
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        try
        {
            m_Stream = Raylib.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        }
        finally
        {
            Raylib.SetAudioStreamBufferSizeDefault(0);
        }
        if (!Raylib.IsAudioStreamValid(m_Stream))
        {
            Dispose();
            throw new AudioDeviceException($"the sound device cannot play a stream of {sampleRate} Hz, {channels} channel(s)");
        }
    }

    public int ChunkFrames { get; }

    public override int StartFrames => 2 * ChunkFrames;

    private bool IsOpen => m_Stream.Buffer != 0;

    protected override void Feed(float realSeconds) => Refill();

    /// <summary>Fills every buffer the device has emptied (both at most), padding with silence what is not queued.</summary>
    private void Refill()
    {
        for (int i = 0; i < 2 && IsOpen && Raylib.IsAudioStreamProcessed(m_Stream); i++)
        {
            int n = Take(m_Chunk);
            // After the last sample the device plays silence from the emptied buffers by itself.
            if (n == 0 && IsComplete) return;
            m_Chunk.AsSpan(n).Clear();
            fixed (short* p = m_Chunk) Raylib.UpdateAudioStream(m_Stream, p, ChunkFrames);
        }
    }

    protected override void BackendStart()
    {
        if (!IsOpen) return;
        Raylib.StopAudioStream(m_Stream);
        Raylib.SetAudioStreamVolume(m_Stream, Volume);
        Refill();
        Raylib.PlayAudioStream(m_Stream);
    }

    protected override void BackendStop()
    {
        if (IsOpen) Raylib.StopAudioStream(m_Stream);
    }

    protected override void BackendPause()
    {
        if (IsOpen) Raylib.PauseAudioStream(m_Stream);
    }

    protected override void BackendResume()
    {
        if (IsOpen) Raylib.ResumeAudioStream(m_Stream);
    }

    protected override void ApplyVolume(float volume)
    {
        if (IsOpen) Raylib.SetAudioStreamVolume(m_Stream, volume);
    }

    protected override void Release()
    {
        if (IsOpen) Raylib.UnloadAudioStream(m_Stream);
        m_Stream = default;
    }
}
