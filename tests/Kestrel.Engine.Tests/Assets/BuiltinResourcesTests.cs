/*
 * Checks loading from the Resources folder below Application.dataPath. The constructor points that
 * static path at a temporary folder holding a text and a one-pixel image, the tests ask Resources
 * for them by relative path and type, and Dispose puts the old path back before deleting the
 * folder.
 */
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine.Tests.Assets;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-resources-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this captures the path before it is
    /// replaced.
    /// </summary>
    private readonly string m_SavedData = Application.dataPath;

    public BuiltinResourcesTests()
    {
        Application.dataPath = Path.Combine(m_Root, "app");
        Directory.CreateDirectory(Path.Combine(m_Root, "app", "Resources", "config"));
        // The text starts with a byte order mark, which the loader must drop: the test expects
        // just the two characters after it.
        File.WriteAllText(Path.Combine(m_Root, "app", "Resources", "config", "chinese.txt"), "\uFEFF汉字");
        File.WriteAllBytes(Path.Combine(m_Root, "app", "Resources", "config", "dot.png"), PngWriter.Encode([255, 0, 0, 255], 1, 1));
        File.WriteAllText(Path.Combine(m_Root, "secret.txt"), "outside");
    }

    public void Dispose()
    {
        Application.dataPath = m_SavedData;
        Directory.Delete(m_Root, true);
    }

    [Fact]
    public void Resources_are_found_by_path_without_extension_as_the_asked_kind()
    {
        var text = Resources.Load<TextAsset>("config/chinese")!;
        Assert.Equal(("chinese", "汉字"), (text.name, text.text));
        var image = Resources.Load<Texture2D>("config/dot")!;
        Assert.Equal((1, 1), (image.width, image.height));
        Assert.Equal(new Color32(255, 0, 0, 255), image.GetPixel32(0, 0));
        // A backslash works as a separator too, and asking for the base type gives the kind that
        // the file itself has.
        Assert.IsType<TextAsset>(Resources.Load("config\\chinese", typeof(EngineObject)));
    }

    [Theory]
    [InlineData("config/missing")]
    [InlineData("../secret")]
    [InlineData("config/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void Missing_resources_and_paths_that_leave_the_folder_find_nothing(string path)
    {
        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void A_kind_that_is_not_built_in_or_a_broken_image_gives_nothing()
    {
        // The path exists, but as a text, so the null comes from the requested kind.
        Assert.Null(Resources.Load<AudioClip>("config/chinese"));
        File.WriteAllText(Path.Combine(m_Root, "app", "Resources", "config", "broken.png"), "not an image");
        var logged = new List<string>();
        void OnLog(string t, string s, LogType type) => logged.Add(t);
        // The listener catches the error message, as the null result alone would look the same as
        // a missing file.
        Log.messageReceivedThreaded += OnLog;
        try
        {
            Assert.Null(Resources.Load<Texture2D>("config/broken"));
        }
        finally
        {
            Log.messageReceivedThreaded -= OnLog;
        }
        Assert.Contains(logged, l => l.StartsWith("Built-in resource 'config/broken' cannot be read", StringComparison.Ordinal));
    }
}
