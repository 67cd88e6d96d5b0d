namespace Kestrel.Engine;

/// <summary>
/// Prepares a video off the main thread: finds its file, probes it, starts the decoder and waits for
/// the first picture (and the first part of the sound). The main thread looks at <see cref="IsDone"/> once
/// a frame; a preparation given up on disposes of whatever it still makes.
/// </summary>
internal sealed class VideoPreparation
{
    /// <summary>Seconds of sound decoded before playback starts, so the sound device starts with whole buffers.</summary>
    public const double SoundLeadSeconds = 0.3;

    private static readonly TimeSpan s_FirstPictureTimeout = TimeSpan.FromSeconds(30);

    private readonly CancellationTokenSource m_Cancel = new();
    private readonly Task<PreparedVideo> m_Task;

    private VideoPreparation(Func<VideoSourceFile> open, int? soundTrack)
    {
        var token = m_Cancel.Token;
        m_Task = Task.Run(() => Run(open, soundTrack, token), token);
    }

    /// <param name="open">Makes the local file (runs on the worker).</param>
    /// <param name="soundTrack">The sound track to decode, or null for none.</param>
    public static VideoPreparation Start(Func<VideoSourceFile> open, int? soundTrack) => new(open, soundTrack);

    public bool IsDone => m_Task.IsCompleted;

    /// <summary>The prepared video, or null with the reason in <paramref name="error"/>. Only once <see cref="IsDone"/>.</summary>
    public PreparedVideo? Result(out string? error)
    {
        error = null;
        if (m_Task.IsCompletedSuccessfully) return m_Task.Result;
        var e = m_Task.Exception?.GetBaseException();
        error = e is VideoException ? e.Message : $"preparing failed: {e?.Message ?? "it was given up"}";
        if (e is not null and not VideoException) Log.Exception(e);
        return null;
    }

    /// <summary>Gives the preparation up; what it has made, or makes later, is disposed of.</summary>
    public void Abandon()
    {
        m_Cancel.Cancel();
        m_Task.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Dispose();
            else _ = t.Exception; // a failure nobody waits for any more is not news
        }, TaskScheduler.Default);
    }

    private static PreparedVideo Run(Func<VideoSourceFile> open, int? soundTrack, CancellationToken cancel)
    {
        var file = open();
        VideoDecoder? decoder = null;
        try
        {
            var info = VideoProbe.Read(file.Path);
            cancel.ThrowIfCancellationRequested();
            decoder = VideoDecoder.Start(file.Path, info, soundTrack);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (decoder.NextIndex is null && !decoder.PictureEnded)
            {
                cancel.ThrowIfCancellationRequested();
                if (clock.Elapsed > s_FirstPictureTimeout)
                    throw new VideoException($"'{Path.GetFileName(file.Path)}': the decoder gave no picture in {s_FirstPictureTimeout.TotalSeconds:0} seconds");
                // Takes nothing: frame 0 is later than -1, so it stays held as the next picture.
                decoder.TryTake(-1, TimeSpan.FromMilliseconds(100), out _);
            }
            if (decoder.NextIndex is null)
                throw new VideoException($"'{Path.GetFileName(file.Path)}' could not be decoded: {decoder.Failure ?? "it has no pictures"}");
            if (decoder.HasSound) decoder.WaitForSound((int)(SoundLeadSeconds * decoder.SoundRate), s_FirstPictureTimeout);
            cancel.ThrowIfCancellationRequested();
            return new PreparedVideo(file, info, decoder);
        }
        catch
        {
            decoder?.Dispose();
            file.Dispose();
            throw;
        }
    }
}
