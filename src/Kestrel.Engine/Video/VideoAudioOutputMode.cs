namespace Kestrel.Engine;

/// <summary>Where a video player sends the video's sound.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>The sound is not decoded.</summary>
    None,
    /// <summary>Through the audio source set for the track (<see cref="VideoPlayer.SetTargetAudioSource"/>), under its volume.</summary>
    AudioSource,
    /// <summary>Straight to the sound device, at the track's own volume (<see cref="VideoPlayer.SetDirectAudioVolume"/>).</summary>
    Direct,
}
