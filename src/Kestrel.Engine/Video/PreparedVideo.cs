namespace Kestrel.Engine;

/// <summary>What preparing a video gives: its file, its shape, and a running decoder with the first picture ready.</summary>
internal sealed class PreparedVideo(VideoSourceFile file, VideoInfo info, VideoDecoder decoder) : IDisposable
{
    public VideoSourceFile File { get; } = file;
    public VideoInfo Info { get; } = info;
    public VideoDecoder Decoder { get; set; } = decoder;

    public void Dispose()
    {
        Decoder.Dispose();
        File.Dispose();
    }
}
