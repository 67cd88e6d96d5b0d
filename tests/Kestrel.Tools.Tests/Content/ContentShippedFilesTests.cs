/*
 * Checks what ContentBuilder puts beside the scripts: copied files, asset bundles and videos. The
 * constructor writes a game with one file of each plain kind, and the video tests add clips or
 * recipes of their own. Builds are run in process against a temporary folder, and their output
 * files, log text and exceptions are examined. The video tests need an ffmpeg with libx264 that
 * can be started by name, both for the recipes and for MakeVideo.
 */
using Kestrel.Engine;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Tests.Content;

/// <summary>The content build's shipped files: the source's own shipped folder and built-in resources as they are, and the asset bundles.</summary>
public sealed class ContentShippedFilesTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "kestrel-shipped-" + Guid.NewGuid().ToString("N"));

    public ContentShippedFilesTests()
    {
        Write("game/kestrel.json", """{ "Title": "T", "PakEncryptKey": "ContentTestKey16", "AesCommonKey": ["Cont", "entT", "estA", "es16"] }""");
        // Characters outside ASCII make a copy that changes the encoding show up in the
        // comparison.
        Write("game/StreamingAssets/localizeFile.text", "tex_a_value|甲#乙#A");
        Write("game/Resources/config/chinese.txt", "的一是");
        // This template refers to a built-in font instead of a file, so the bundle can be built
        // without a font among the sources.
        Write("game/Bundles/UI/Panel/Panel.template.json", """
            { "objects": [ { "name": "Panel", "components": [ { "type": "Text", "fields": { "m_Font": { "$builtin": "DefaultFont" } } } ] } ] }
            """);
    }

    public void Dispose()
    {
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }

    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    [Fact]
    public void Shipped_files_are_copied_and_bundles_are_built_after_the_leading_bytes_with_their_manifest()
    {
        new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null);
        Assert.Equal("tex_a_value|甲#乙#A", File.ReadAllText(P("out/StreamingAssets/localizeFile.text")));
        Assert.Equal("的一是", File.ReadAllText(P("out/Resources/config/chinese.txt"))); // built-in resources beside the shipped content
        // The folder Bundles/UI/Panel becomes the bundle ui/panel, in lower case, while the asset
        // in its table keeps the case of its file name.
        using (var handle = File.OpenHandle(P("out/StreamingAssets/ui/panel")))
        {
            // The table lies behind the leading bytes, so reading has to start at
            // AssetBundleOffset rather than at 0.
            var table = BundleFormat.ReadTable(handle, AppConst.AssetBundleOffset, RandomAccess.GetLength(handle), "panel");
            Assert.Equal("ui/panel", table.BundleName);
            Assert.Equal(["Panel.template.json"], table.Assets.Select(a => a.Name));
        }
        Assert.True(File.Exists(P("out/StreamingAssets/StreamingAssets")));

        // A second build changes nothing on disk.
        var before = File.GetLastWriteTimeUtc(P("out/StreamingAssets/ui/panel"));
        // The pause lets the clock move on, so a file written again would get a later time stamp
        // and fail the comparison.
        Thread.Sleep(20);
        new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null);
        Assert.Equal(before, File.GetLastWriteTimeUtc(P("out/StreamingAssets/ui/panel")));
    }

    [Fact]
    public void A_broken_bundle_source_fails_the_build_naming_the_file()
    {
        // The JSON ends inside an open array, so it cannot be parsed; the valid Panel template
        // beside it must not hide the error.
        Write("game/Bundles/UI/Panel/Broken.template.json", "{ \"objects\": [ ");
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null));
        Assert.Contains(P("game/Bundles/UI/Panel/Broken.template.json"), e.Message);
    }

    [Fact]
    public void Shipped_videos_are_probed_and_a_broken_one_fails_the_build_before_anything_is_written()
    {
        // ffmpeg does not create missing folders for its output file, so the folder has to exist
        // before MakeVideo runs.
        Directory.CreateDirectory(P("game/StreamingAssets/videos"));
        MakeVideo(P("game/StreamingAssets/videos/intro.mp4"));
        var log = new StringWriter();
        new ContentBuilder(P("game"), P("out")).Build(log);
        Assert.Equal(File.ReadAllBytes(P("game/StreamingAssets/videos/intro.mp4")), File.ReadAllBytes(P("out/StreamingAssets/videos/intro.mp4")));
        // One second at 5 frames a second gives the 5 frames expected in the log, with the size
        // taken from the test source.
        Assert.Contains("videos/intro.mp4 (32x24, 5 frames", log.ToString());

        Write("game/StreamingAssets/videos/cut.mp4", "not a video");
        // Builds into a folder not used before: "out" already exists from the first build, so it
        // could not show that the failing build wrote nothing.
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(P("game"), P("fresh")).Build(TextWriter.Null));
        Assert.Contains(P("game/StreamingAssets/videos/cut.mp4"), e.Message);
        Assert.Contains("not a readable video", e.Message);
        Assert.False(Directory.Exists(P("fresh")));
    }

    [Fact]
    public void Video_recipes_are_run_by_ffmpeg_without_a_shell_and_a_failing_one_names_its_recipe()
    {
        // A shell would run the command in the title; ffmpeg only stores it as text.
        var marker = P("ran-by-a-shell");
        // A recipe holds one argument per line, so the title stays a single argument despite its
        // spaces and semicolon. The comment line and the blank line must not reach ffmpeg as
        // arguments. Rate 5 for a duration of 1 second gives the 5 frames checked below.
        Write("game/Videos/clip.ffmpeg", $"""
            # a test card
            -f
            lavfi
            -i
            testsrc=size=32x24:rate=5:duration=1

            -metadata
            title=$(touch {marker}); touch {marker}
            -c:v
            libx264
            -pix_fmt
            yuv420p
            """);
        var log = new StringWriter();
        new ContentBuilder(P("game"), P("out")).Build(log);
        Assert.Contains("video made: Videos/clip.mp4 (32x24, 5 frames", log.ToString());
        // The result is probed from the output folder, so this checks the shipped file itself and
        // not just the log line.
        Assert.Equal((32, 24), (VideoProbe.Read(P("out/StreamingAssets/Videos/clip.mp4")).Width, VideoProbe.Read(P("out/StreamingAssets/Videos/clip.mp4")).Height));
        // The marker would exist if either touch command in the title had been run.
        Assert.False(File.Exists(marker));

        // A changed recipe is built again; one ffmpeg refuses stops the build with its name and leaves no part-made file.
        Write("game/Videos/clip.ffmpeg", "-f\nlavfi\n-i\nnosuchsource=size=32x24\n");
        var e = Assert.Throws<ContentBuildException>(() => new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null));
        Assert.Contains(P("game/Videos/clip.ffmpeg"), e.Message);
        Assert.Contains("ffmpeg failed", e.Message);
        // The earlier clip.mp4 may be in this folder, so the check looks just for the names of
        // part-made files.
        Assert.Empty(Directory.GetFiles(P("out/StreamingAssets/Videos"), "*.part.mp4"));
        // With its comment line ignored the recipe has no arguments left, which is an error of its
        // own and is reported before any ffmpeg message.
        Write("game/Videos/clip.ffmpeg", "# nothing\n");
        Assert.Contains("no ffmpeg arguments", Assert.Throws<ContentBuildException>(() => new ContentBuilder(P("game"), P("out")).Build(TextWriter.Null)).Message);
    }

    /// <summary>A one-second 32 × 24 video at 5 frames a second, made with ffmpeg.</summary>
    private static void MakeVideo(string path)
    {
        // Without the shell, and with ArgumentList, each string reaches ffmpeg as one argument, so
        // a temporary path with spaces needs no quoting.
        var psi = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The test source has no end of its own, so "-t 1" is what makes ffmpeg stop.
        foreach (var a in new[] { "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=32x24:rate=5", "-t", "1", "-c:v", "libx264", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Reading starts before the wait, so a long error text cannot fill the pipe and keep
        // ffmpeg from exiting.
        var err = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // The error text becomes the assertion message, so a missing encoder, for example, is
        // named in the test result.
        Assert.True(p.ExitCode == 0, err.Result);
    }
}
