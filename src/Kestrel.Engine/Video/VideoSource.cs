namespace Kestrel.Engine;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSource
{
    /// <summary>The <see cref="VideoPlayer.clip"/> asset.</summary>
    VideoClip,
    /// <summary>The file that <see cref="VideoPlayer.url"/> names.</summary>
    Url,
}
