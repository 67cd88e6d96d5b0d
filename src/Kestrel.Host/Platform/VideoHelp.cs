using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// Plays a video file shipped with the game full-size in its UI object, with its sound, and tells the
/// Lua game when it has ended or was stopped: the script calls <see cref="Play"/> with the file's path
/// inside the shipped content folder and a function, which gets that path back. The object's video
/// player, raw image and audio source do the work. A video that cannot be prepared is reported by the
/// player's error and never calls the function; a video that fails while playing (its decoder stalls)
/// counts as stopped and does. Main thread only.
/// </summary>
public class VideoHelp : Behaviour
{
    public VideoPlayer? videoPlayer;
    public RawImage? rawImage;
    public AudioSource? audioSource;

    /// <summary>Called with <see cref="assetName"/> when playback ends or is stopped; a copy of the object does not share it.</summary>
    [NonSerialized] public LuaFunction? luaFunction;

    /// <summary>The video file's path inside the shipped content folder.</summary>
    public string assetName = "";

    /// <summary>A video is playing.</summary>
    public bool IsPlay;

    /// <summary>The number of frames of the prepared video.</summary>
    public ulong frameCount;

    protected override void Awake()
    {
        videoPlayer = GetComponent<VideoPlayer>() ?? AddPart<VideoPlayer>();
        rawImage = GetComponent<RawImage>() ?? gameObject.AddComponent<RawImage>();
        audioSource = GetComponent<AudioSource>() ?? AddPart<AudioSource>();
        videoPlayer.prepareCompleted += OnPrepared;
        videoPlayer.loopPointReached += OnEnded;
        videoPlayer.errorReceived += OnError;
    }

    /// <summary>Parts this component adds start nothing by themselves: playback follows <see cref="Play"/> only.</summary>
    private T AddPart<T>() where T : Component
    {
        var part = gameObject.AddComponent<T>();
        if (part is VideoPlayer player) player.playOnAwake = false;
        if (part is AudioSource source) source.playOnAwake = false;
        return part;
    }

    /// <summary>Prepares and then plays <paramref name="assetName"/>; <paramref name="func"/> is called with it at the end.</summary>
    public void Play(string assetName, LuaFunction? func)
    {
        this.assetName = assetName ?? "";
        if (!ReferenceEquals(luaFunction, func)) luaFunction?.Dispose();
        luaFunction = func;
        if (videoPlayer == null) return;
        videoPlayer.url = Path.Combine(Application.streamingAssetsPath, this.assetName);
        // A new file stops the one playing: until the new one is prepared, nothing plays.
        if (!videoPlayer.isPlaying) IsPlay = false;
        videoPlayer.audioOutputMode = VideoAudioOutputMode.AudioSource;
        videoPlayer.EnableAudioTrack(0, true);
        videoPlayer.SetTargetAudioSource(0, audioSource);
        videoPlayer.Prepare();
    }

    /// <summary>Stops a video that is playing; before it is prepared, nothing happens.</summary>
    public void ForceStop()
    {
        if (IsPlay && videoPlayer != null && videoPlayer.isPlaying) Stop();
    }

    private void OnPrepared(VideoPlayer player)
    {
        if (rawImage != null) rawImage.texture = player.texture;
        frameCount = player.frameCount;
        player.Play();
        IsPlay = true;
    }

    private void OnEnded(VideoPlayer player) => Stop();

    /// <summary>The player has logged the error and stopped; a script waiting for the end of a playing video is told.</summary>
    private void OnError(VideoPlayer player, string message)
    {
        if (IsPlay) Stop();
    }

    private void Stop()
    {
        IsPlay = false;
        if (videoPlayer != null)
        {
            videoPlayer.Stop();
            videoPlayer.clip = null;
        }
        if (luaFunction is { IsAlive: true } f)
            foreach (var r in f.Call(assetName)) (r as IDisposable)?.Dispose();
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null)
        {
            videoPlayer.prepareCompleted -= OnPrepared;
            videoPlayer.loopPointReached -= OnEnded;
            videoPlayer.errorReceived -= OnError;
        }
        luaFunction?.Dispose();
        luaFunction = null;
    }
}
