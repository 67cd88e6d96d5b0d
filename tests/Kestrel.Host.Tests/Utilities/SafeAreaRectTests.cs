/*
 * Checks that `SafeAreaRect` turns a safe area in pixels into anchors, as fractions of the screen.
 * The constructor starts the headless engine at phone size, a test sets the simulated area and
 * perhaps marks the device as special, and only then does `Node` create and activate the
 * rectangle, which fits it at once. Later changes of the area are picked up by running frames. The
 * simulated area is static, so it is saved and put back.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Host.Tests.UI.Forms;

namespace Kestrel.Host.Tests.Utilities;

/// <summary>Fitting a node to the safe area of a 1080 × 2340 phone screen, simulated on the headless engine.</summary>
public sealed class SafeAreaRectTests : HostTest
{
    private const int W = 1080, H = 2340;
    /// <summary>
    /// Read by the field initializer, before the constructor body or a test can change the static
    /// value that `Dispose` restores.
    /// </summary>
    private readonly Rect? m_SavedArea = Screen.simulatedSafeArea;
    private readonly LogCapture m_Log = new();

    public SafeAreaRectTests()
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame, Width = W, Height = H });
    }

    public override void Dispose()
    {
        Screen.simulatedSafeArea = m_SavedArea;
        m_Log.Dispose();
        base.Dispose();
    }

    private static RectTransform Node(bool everyFrame = true)
    {
        // The object is inactive while it is set up, so `UpdateEveryFrame` already has its value
        // when activation starts the fit. The odd position and size are there to show that the fit
        // zeroes them.
        var go = new GameObject("Safe", typeof(RectTransform));
        go.SetActive(false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = new Vector2(5, 7);
        rt.sizeDelta = new Vector2(30, 40);
        go.AddComponent<SafeAreaRect>().UpdateEveryFrame = everyFrame;
        go.SetActive(true);
        return rt;
    }

    /// <summary>
    /// Registers the model of the machine running the test, in lower case, so the special case
    /// applies on any computer. The notch must be refreshed after the model is added, and both must
    /// happen before the node is fitted.
    /// </summary>
    private static void MakeSpecialDevice()
    {
        var mgr = FormsScene.Load("[]");
        mgr.AddSpecialNotchDeviceModel(SystemInfo.deviceModel.ToLowerInvariant());
        mgr.RefreshNotch();
    }

    public static TheoryData<Rect?, bool, Vector2, Vector2> Areas => new()
    {
        // The platform's area is the whole screen.
        { null, false, Vector2.Zero, Vector2.One },
        // A notch of 102 pixels at the top and a home bar of 63 at the bottom.
        { new Rect(0, 63, W, H - 165), false, new Vector2(0, 63f / H), new Vector2(1, (H - 102f) / H) },
        // Landscape-style side insets.
        { new Rect(90, 0, W - 180, H), false, new Vector2(90f / W, 0), new Vector2((W - 90f) / W, 1) },
        // A special device uses its own area whatever the platform reports.
        { new Rect(0, 63, W, H - 165), true, Vector2.Zero, new Vector2(1, 0.96f) },
        { null, true, Vector2.Zero, new Vector2(1, 0.96f) },
    };

    [Theory]
    [MemberData(nameof(Areas))]
    public void The_node_covers_the_safe_area_as_anchors_of_the_screen(Rect? platformArea, bool special, Vector2 min, Vector2 max)
    {
        // Anchors are the area's edges divided by the screen size, with y counted from the bottom:
        // 63/2340 = 0.027 for the lower edge and (63 + 2175)/2340 = 0.956 for the upper.
        Screen.simulatedSafeArea = platformArea;
        if (special) MakeSpecialDevice();
        var rt = Node();
        Assert.Equal(min, rt.anchorMin);
        Assert.True(Vector2.Distance(max, rt.anchorMax) < 1e-6f, $"{rt.anchorMax} is not {max}");
        Assert.Equal((Vector2.Zero, Vector2.Zero), (rt.anchoredPosition, rt.sizeDelta));
    }

    [Fact]
    public void An_unchanged_area_leaves_the_node_alone_and_a_changed_one_is_fitted_in_the_next_frame()
    {
        var rt = Node();
        // Moved by hand after the fit: with the area unchanged the next frames do not touch it.
        rt.anchorMin = new Vector2(0.25f, 0.25f);
        rt.anchoredPosition = new Vector2(3, 4);
        RunFrames(2);
        Assert.Equal((new Vector2(0.25f, 0.25f), new Vector2(3, 4)), (rt.anchorMin, rt.anchoredPosition));

        // The top inset of 117 is a twentieth of 2340, so the upper anchor becomes 0.95.
        Screen.simulatedSafeArea = new Rect(0, 0, W, H - 117);
        RunFrames(1);
        Assert.Equal((Vector2.Zero, new Vector2(1, (H - 117f) / H), Vector2.Zero), (rt.anchorMin, rt.anchorMax, rt.anchoredPosition));

        // A forced refresh fits again even when nothing changed.
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.GetComponent<SafeAreaRect>()!.Refresh(force: true);
        Assert.Equal(Vector2.Zero, rt.anchorMin);
    }

    [Fact]
    public void Fitted_once_at_creation_when_not_every_frame()
    {
        Screen.simulatedSafeArea = new Rect(0, 63, W, H - 63);
        var rt = Node(everyFrame: false);
        Assert.Equal(new Vector2(0, 63f / H), rt.anchorMin);
        // The area really changes here, back to the whole screen, so the unchanged anchor shows
        // that later frames do not look at it.
        Screen.simulatedSafeArea = null;
        RunFrames(3);
        Assert.Equal(new Vector2(0, 63f / H), rt.anchorMin);
    }

    [Fact]
    public void A_node_without_a_rectangle_says_so_and_is_left_alone()
    {
        var go = new GameObject("Plain");
        go.AddComponent<SafeAreaRect>();
        RunFrames(1);
        // The text names the object, so the faulty node can be found from the log alone.
        lock (m_Log.Lines) Assert.Contains(m_Log.Lines, l => l.type == LogType.Error && l.text == "SafeAreaRect on 'Plain' needs a RectTransform: the node is not fitted");
    }
}
