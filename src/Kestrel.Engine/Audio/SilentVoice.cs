namespace Kestrel.Engine;

/// <summary>A voice that only keeps time: the clock of <see cref="AudioVoice"/> is all there is.</summary>
public sealed class SilentVoice(AudioClip clip) : AudioVoice(clip)
{
    protected override void BackendStart(float seconds) { }
    protected override void BackendStop() { }
    protected override void BackendPause() { }
    protected override void BackendResume() { }
    protected override void ApplyVolume(float volume) { }
    protected override void ApplyPitch(float pitch) { }
    protected override void Release() { }
}
