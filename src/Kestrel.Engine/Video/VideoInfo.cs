namespace Kestrel.Engine;

/// <summary>
/// The shape of a video as its file describes it: picture size, frame rate (as a number and as the exact
/// fraction the decoder is given), frame count, duration in seconds and its sound tracks.
/// </summary>
public sealed record VideoInfo(int Width, int Height, double FrameRate, string FrameRateText, ulong FrameCount, double Length,
    IReadOnlyList<VideoAudioTrack> AudioTracks);

/// <summary>One sound track of a video.</summary>
public readonly record struct VideoAudioTrack(int SampleRate, int Channels);
