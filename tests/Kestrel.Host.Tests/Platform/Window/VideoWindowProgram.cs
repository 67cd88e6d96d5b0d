using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.Platform.Window;

/// <summary>
/// "video-window folder out.png" (see <see cref="TestProgram"/>): in a 320 × 240 window, plays the test
/// video shipped at "videos/intro.mp4" in the content folder through the video component on a 240 × 180
/// UI object at (40, 30) from the bottom-left, and writes a screenshot while frame 5 is shown. Prints
/// "shot frame=N" for the frame caught and "ended" when the video has played to its end.
/// </summary>
internal static class VideoWindowProgram
{
    public const string NAME = "video-window";
    public const int Width = 320, Height = 240;
    public const string Asset = "videos/intro.mp4";
    public const int ShotVideoFrame = 5;
    public static readonly Vector2 At = new(40, 30), Size = new(240, 180);
    public static readonly Color32 Background = new(20, 23, 28, 255);

    public static int Run(string folder, string output)
    {
        Application.dataPath = folder;
        var path = Path.GetFullPath(output);
        Driver? driver = null;
        EngineLoop.Run(new EngineOptions
        {
            Width = Width,
            Height = Height,
            Title = "Video",
            FrameLimit = 900,
            TimeLimitSeconds = 60,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = Background,
        }, () =>
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var screen = (RectTransform)new GameObject("Video", typeof(RectTransform), canvas.transform).transform;
            screen.anchorMin = screen.anchorMax = screen.pivot = Vector2.Zero;
            screen.anchoredPosition = At;
            screen.sizeDelta = Size;
            var help = screen.gameObject.AddComponent<VideoHelp>();
            driver = new GameObject("Driver").AddComponent<Driver>();
            driver.Help = help;
            driver.Shot = path;
            help.Play(Asset, null);
        });
        return driver is { Ended: true } && File.Exists(path) ? 0 : 1;
    }

    private sealed class Driver : Behaviour
    {
        public VideoHelp? Help;
        public string Shot = "";
        public bool Ended;
        private bool m_Shot;
        private bool m_Played;

        protected override void LateUpdate()
        {
            var player = Help!.videoPlayer!;
            if (!m_Shot && player.frame == ShotVideoFrame)
            {
                m_Shot = true;
                ScreenCapture.CaptureScreenshot(Shot);
                Console.WriteLine($"shot frame={player.frame} texture-shown={ReferenceEquals(Help.rawImage!.texture, player.texture)}");
            }
            m_Played |= Help.IsPlay;
            if (m_Played && !Help.IsPlay && !Ended)
            {
                Ended = true;
                Console.WriteLine("ended");
                Application.Quit();
            }
        }
    }
}
