namespace Kestrel.Engine;

/// <summary>A stream that only keeps time: it takes its samples at the rate they would be heard.</summary>
public sealed class SilentPcmStream(int sampleRate, int channels) : PcmStream(sampleRate, channels)
{
    private double m_Owed;

    protected override void Feed(float realSeconds)
    {
        m_Owed += realSeconds * SampleRate;
        int frames = (int)Math.Min(m_Owed, int.MaxValue);
        m_Owed -= Skip(frames);
        // What the writer had not yet written is not owed later: silence was heard in its place.
        if (QueuedFrames == 0) m_Owed = Math.Min(m_Owed, 1);
    }

    protected override void BackendStart() => m_Owed = 0;
    protected override void BackendStop() => m_Owed = 0;
    protected override void BackendPause() { }
    protected override void BackendResume() { }
    protected override void ApplyVolume(float volume) { }
    protected override void Release() { }
}
