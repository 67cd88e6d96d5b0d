using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.Animation.Window;

/// <summary>
/// "skeleton-window out.png": a 320 × 240 window showing the stick figure 1.5 s into its looping "wave",
/// twice: as an armature through an orthographic camera (its origin at window pixel (80, 10)) and as a UI
/// skeleton graphic (its origin at (220, 10)). Both advance through real frames of 1/60 s; the screenshot
/// is taken on frame 90.
/// </summary>
internal static class SkeletonWindowProgram
{
    public const string NAME = "skeleton-window";
    public const int Width = 320, Height = 240, ShotFrame = 90;
    public static readonly Color32 Background = new(16, 16, 24, 255);

    public static int Run(string output)
    {
        var path = Path.GetFullPath(output);
        EngineLoop.Run(new EngineOptions
        {
            Width = Width,
            Height = Height,
            Title = "skeleton sample",
            FrameLimit = ShotFrame + 2,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = Background,
        }, () =>
        {
            var data = StickFigure.Data();

            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = Height / 200f; // 100 pixels per world unit
            cam.backgroundColor = Background;
            cam.transform.position = new Vector3(0, 0, -10);
            var hero = new GameObject("Hero");
            hero.SetActive(false);
            var armature = hero.AddComponent<ArmatureComponent>();
            armature.skeletonData = data;
            armature.animationName = "wave";
            hero.transform.position = new Vector3(-0.8f, -1.1f, 0);
            hero.SetActive(true);

            var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            var rt = (RectTransform)new GameObject("Stick", typeof(RectTransform), canvas.transform).transform;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = new Vector2(220, 10);
            rt.sizeDelta = new Vector2(10, 10);
            var graphic = rt.gameObject.AddComponent<SkeletonGraphic>();
            graphic.skeletonDataAsset = data;
            graphic.startingAnimation = "wave";
            graphic.startingLoop = true;
            graphic.Initialize(true);

            new GameObject("Shot").AddComponent<ShotOnFrame>().Path = path;
        });
        return File.Exists(path) ? 0 : 1;
    }

    private sealed class ShotOnFrame : Behaviour
    {
        public string Path = "";

        protected override void Update()
        {
            if (Time.frameCount == ShotFrame) ScreenCapture.CaptureScreenshot(Path);
        }
    }
}
