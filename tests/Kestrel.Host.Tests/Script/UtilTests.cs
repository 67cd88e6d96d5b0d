/*
 * Checks the static Util helpers against fixed values and a running engine: number conversion,
 * random ranges, text, object lookup, files, logging and pointer hits. Pure helpers are compared
 * directly with the expected result. Tests that destroy objects or move the mouse call RunFrames
 * before asserting, so that the change has been processed by then. The log and multi-touch
 * switches are static and outlive a test, so the test that turns them off also turns them on
 * again.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Script;

public sealed class UtilTests : HostTest
{
    /// <summary>
    /// A half goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4; rounding away from zero
    /// would give 3 for the first.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(7.0, 7)]
    [InlineData(true, 1)]
    public void Int_rounds_halves_to_even_and_parses_texts(object value, int expected) => Assert.Equal(expected, Util.Int(value));

    /// <summary>
    /// The value 0.125 is exact in binary and so a true half at the third decimal: it goes to the
    /// even digit, 0.12. The value -1.239 is no tie and goes to the nearer -1.24.
    /// </summary>
    [Theory]
    [InlineData(1.234, 1.23f)]
    [InlineData("2.5", 2.5f)]
    [InlineData(0.125, 0.12f)]
    [InlineData(-1.239, -1.24f)]
    public void Float_rounds_to_two_places(object value, float expected) => Assert.Equal(expected, Util.Float(value));

    [Fact]
    public void Long_converts_large_values_and_bad_text_is_an_error()
    {
        // This number is 2^53 + 1, which a double cannot hold, so the test fails if the text is
        // converted by way of a double.
        Assert.Equal(9007199254740993L, Util.Long("9007199254740993"));
        Assert.Equal(4L, Util.Long(4.5));
        Assert.Throws<FormatException>(() => Util.Int("twelve"));
        // 1e12 is beyond the int limit of 2147483647 and must throw rather than wrap.
        Assert.Throws<OverflowException>(() => Util.Int(1e12));
    }

    [Fact]
    public void Random_keeps_to_its_range()
    {
        Assert.Equal(3, Util.Random(3, 3));
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive for integers, which leaves 0 as the only result here.
            Assert.Equal(0, Util.Random(0, 1));
            Assert.InRange(Util.Random(-5, 5), -5, 4);
            // With the bounds reversed the first is still included and the second still excluded,
            // so 5 and 2 give 3, 4 or 5.
            Assert.InRange(Util.Random(5, 2), 3, 5);
            Assert.InRange(Util.Random(0.5f, 0.75f), 0.5f, 0.75f);
        }
        Assert.Equal(2f, Util.Random(2f, 2f));
        // With an even spread, the chance that 400 draws miss one of four values is far below
        // 1e-40, so this does not fail by luck.
        var seen = Enumerable.Range(0, 400).Select(_ => Util.Random(0, 4)).ToHashSet();
        Assert.Equal([0, 1, 2, 3], seen.Order());
    }

    [Theory]
    [InlineData("player_12_345", "345")]
    [InlineData("345", "345")]
    [InlineData("trailing_", "")]
    [InlineData("_lead", "lead")]
    public void Uid_keeps_what_follows_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Md5_is_lower_case_hex(string text, string expected) => Assert.Equal(expected, Util.md5(text));

    [Fact]
    public void GetTime_is_unix_milliseconds()
    {
        // Readings taken before and after the call bracket its result, so no tolerance is needed.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long t = Util.GetTime();
        Assert.InRange(t, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Child_and_Peer_find_objects_by_path_and_a_root_has_no_peers()
    {
        var root = new GameObject("Root");
        var a = new GameObject("A", null, root.transform);
        var b = new GameObject("B", null, root.transform);
        var deep = new GameObject("Deep", null, b.transform);

        Assert.Same(deep, Util.Child(root, "B/Deep"));
        Assert.Same(deep, Util.Child(root.transform, "B/Deep"));
        Assert.Null(Util.Child(root, "B/None"));
        Assert.Same(b, Util.Peer(a, "B"));
        Assert.Same(deep, Util.Peer(a.transform, "B/Deep"));
        Assert.Null(Util.Peer(a, "C"));
        // A missing peer gives null, but asking a root for a peer is an error, even for a name
        // that exists nowhere.
        var e = Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "A"));
        Assert.Contains("'Root' has no parent", e.Message);
    }

    [Fact]
    public void ClearChild_destroys_every_child_and_ignores_null()
    {
        var root = new GameObject("Root");
        for (int i = 0; i < 4; i++) _ = new GameObject("c" + i, null, root.transform);
        // Hangs below the second child, to show that destruction reaches deeper than the direct
        // children.
        var grandChild = new GameObject("g", null, root.transform.GetChild(1));
        Util.ClearChild(root.transform);
        RunFrames(1);
        Assert.Equal(0, root.transform.childCount);
        Assert.True(grandChild.IsDestroyed);
        Util.ClearChild(null);
    }

    [Fact]
    public void Files_read_whole_and_a_missing_file_has_size_zero()
    {
        using var dir = new TempDir();
        var path = dir.Write("t.txt", "héllo\nworld"u8.ToArray());
        Assert.Equal("héllo\nworld", Util.GetFileText(path));
        // There are 11 characters but 12 bytes, because é takes two bytes in UTF-8.
        Assert.Equal(12, Util.FileSize(path));
        Assert.Equal(0, Util.FileSize(dir["missing.txt"]));
        Assert.Equal(0, Util.FileSize(""));
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText(dir["missing.txt"]));
    }

    [Fact]
    public void Log_switches_and_levels_reach_the_engine_log()
    {
        using var log = new LogCapture();
        Util.Log("info line");
        Util.LogWarning("warning line");
        Util.LogError("error line");
        Util.LogEnable(false);
        try
        {
            Util.Log("silenced");
        }
        finally
        {
            // Runs even if the silenced call throws; otherwise logging would stay off for later
            // tests.
            Util.LogEnable(true);
        }
        Assert.Equal([(LogType.Log, "info line"), (LogType.Warning, "warning line"), (LogType.Error, "error line")], log.Lines);
        Util.SetInputMultiTouchEnabled(false);
        Assert.False(Input.multiTouchEnabled);
        Util.SetInputMultiTouchEnabled(true);
    }

    [Fact]
    public void The_pointer_is_over_a_UI_object_only_when_a_ray_cast_hits_one()
    {
        Assert.False(Util.IsPointerOverGameObject());
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var image = new GameObject("Image", typeof(RectTransform), canvasObject.transform).AddComponent<Image>();
        image.rectTransform.sizeDelta = new System.Numerics.Vector2(100, 100);
        _ = new GameObject("EventSystem").AddComponent<EventSystem>();
        var window = (Kestrel.Engine.Windowing.HeadlessWindow)EngineLoop.Window;
        // The centre of the window is where the 100 by 100 image is expected; the later point (5,
        // 5) lies outside it.
        window.Next = input => input.MoveMouse(new System.Numerics.Vector2(window.Width / 2f, window.Height / 2f));
        RunFrames(2);
        Assert.True(Util.IsPointerOverGameObject());
        window.Next = input => input.MoveMouse(new System.Numerics.Vector2(5, 5));
        RunFrames(2);
        Assert.False(Util.IsPointerOverGameObject());
    }

    [Fact]
    public void The_small_checks_and_the_agreement_version()
    {
        using var rig = new ScriptRig();
        Assert.True(Util.CheckEnvironment());
        Assert.Equal(0, Util.CheckRuntimeFile());
        Directory.CreateDirectory(Util.DataPath);
        // Before the version file is written, the application's own version is the answer;
        // afterwards the file's text wins, without its line break.
        Assert.Equal(Application.version, Util.GetCheckAgreementData());
        File.WriteAllText(Util.DataPath + "version", "1.2.3\n"); // read as the game manager reads it
        Assert.Equal("1.2.3", Util.GetCheckAgreementData());
        Assert.Equal(Application.internetReachability != NetworkReachability.NotReachable, Util.NetAvailable);
    }
}
