/*
 * Draws the update panel in a real engine run and leaves two screenshots as its result. Run writes
 * the static folder and bundle settings, then starts the engine loop, whose start callback adds a
 * Driver component. The Driver's coroutine loads the texts and the template, fills in the panel,
 * waits for the launch image, takes both shots and quits. Its Failure field carries a message back
 * to Run, which turns that and the presence of both files into the exit code.
 */
using System.Collections;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.Startup.Window;

/// <summary>
/// Shows the update panel of a built application folder in a 1280 × 720 window the way start-up
/// drives it: host texts from the shipped file, the panel from its template bundle, the launch image,
/// 35 % progress with a Chinese tip, the second line and the versions; a screenshot; then the
/// new-package dialog and a second screenshot.
/// </summary>
internal static class UpdatePanelWindowProgram
{
    public const int Width = 1280, Height = 720;

    public static int Run(string folder, string shot, string dialogShot)
    {
        Application.dataPath = folder;
        AppConst.EnablePakFile = false;
        AppConst.AssetBundleOffset = 10;
        // Declared outside the callback so that Failure can be read once the loop has ended.
        var driver = (Driver?)null;
        EngineLoop.Run(new EngineOptions
        {
            Width = Width,
            Height = Height,
            Title = "Update panel",
            FrameLimit = 1200,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = new Color32(0, 0, 0, 255),
        }, () =>
        {
            driver = new GameObject("Driver").AddComponent<Driver>();
            driver.Shots = (Path.GetFullPath(shot), Path.GetFullPath(dialogShot));
        });
        if (driver?.Failure is { } failure)
        {
            Console.Error.WriteLine(failure);
            return 1;
        }
        // Without a failure message the files still decide: a loop that ended before the second
        // capture gives 1.
        return File.Exists(shot) && File.Exists(dialogShot) ? 0 : 1;
    }

    /// <summary>The UI group "First" under the UI root canvas, where start-up puts the panel.</summary>
    private static Transform FirstGroup()
    {
        var ui = new GameObject("UI", typeof(RectTransform));
        ui.AddComponent<Canvas>();
        var scaler = ui.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The reference size equals the window size, so the scale is 1 and one layout unit covers
        // one pixel.
        scaler.referenceResolution = new System.Numerics.Vector2(Width, Height);
        ui.AddComponent<GraphicRaycaster>();
        var form = Stretched("UIForm", ui.transform);
        return Stretched("UIGroup_First", form).transform;

        static Transform Stretched(string name, Transform parent)
        {
            // Anchors on the parent's opposite corners with a zero size delta make the rect
            // exactly as large as its parent.
            var rect = (RectTransform)new GameObject(name, typeof(RectTransform), parent).transform;
            rect.anchorMin = System.Numerics.Vector2.Zero;
            rect.anchorMax = System.Numerics.Vector2.One;
            rect.sizeDelta = System.Numerics.Vector2.Zero;
            return rect;
        }
    }

    private sealed class Driver : Behaviour
    {
        public (string panel, string dialog) Shots;
        public string? Failure;

        protected override void Start() => StartCoroutine(Show());

        private IEnumerator Show()
        {
            var lang = Lang.instance();
            yield return lang.LoadLocalizeFile();
            var template = UpdatePanelTemplate.Load();
            if (template == null)
            {
                Failure = "no update panel template";
                Application.Quit();
                yield break;
            }
            var panel = Instantiate(template, FirstGroup()).GetComponent<UIExtractBundleRes>()!;
            bool imageDone = false;
            // Set before the coroutine yields again, so an image that finishes loading in a later
            // frame finds the handler.
            panel.LoadLaunchImageFinish = () =>
            {
                panel.ShowBgPanel();
                imageDone = true;
            };
            // 7 of 20 is 0.35, the 35 % that the bar has to show.
            panel.UpdateProgress(7, 20);
            panel.UpdateProgressTip(lang.GetLocalizeWithKey("tex_jieyaziyuanwenjian_value") + "ui/updatepanel");
            panel.ShowTip2();
            panel.SetCurrentVersion("1.0.0");
            panel.SetLatestVersion("1.0.3");
            panel.ShowVersionPanel();
            // The limit counts real seconds, because simulated time advances 1/60 s per frame
            // however long the frame takes.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!imageDone)
            {
                if (clock.Elapsed.TotalSeconds > 20)
                {
                    Failure = "the launch image step did not finish";
                    Application.Quit();
                    yield break;
                }
                yield return null;
            }
            // A few frames pass so that the background just shown and the panel's texts are on
            // screen before the capture.
            for (int i = 0; i < 3; i++) yield return null;
            ScreenCapture.CaptureScreenshot(Shots.panel);
            // The dialog opens only after another frame, which keeps it out of the first shot.
            yield return null;

            panel.ShowDialog(lang.GetLocalizeWithKey("tex_youzuixinbanben2_value"), () => { });
            for (int i = 0; i < 3; i++) yield return null;
            ScreenCapture.CaptureScreenshot(Shots.dialog);
            // The loop runs on for two frames so that the capture can be written before quitting;
            // Run checks for the file.
            yield return null;
            yield return null;
            Application.Quit();
        }
    }
}
