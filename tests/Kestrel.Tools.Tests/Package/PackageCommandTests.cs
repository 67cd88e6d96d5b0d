/*
 * Checks the refusals of `kestrel package` and the naming of executables without building a game.
 * The refusal cases run the whole command in-process through Run and look at its exit code, error
 * text and output folder; the others call PackageTarget and PackageBuilder directly.
 */
using Kestrel.Tools.Package;

namespace Kestrel.Tools.Tests.Package;

/// <summary>What `kestrel package` refuses before it builds anything, and how it names a game's executable.</summary>
public class PackageCommandTests
{
    private static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // Tuple elements are evaluated left to right, so both writers are read only after the
        // command has returned.
        return (KestrelCommand.Run(args, output, errors), output.ToString(), errors.ToString());
    }

    [Theory]
    [InlineData("osx-arm64", "macOS builds are made on a Mac")]
    [InlineData("osx-x64", "macOS builds are made on a Mac")]
    [InlineData("linux-arm64", "packages are made for linux-x64 and win-x64")]
    [InlineData("win-x86", "packages are made for linux-x64 and win-x64")]
    public void A_platform_it_cannot_build_for_is_refused_with_what_to_do(string rid, string message)
    {
        var output = Directory.CreateTempSubdirectory("kestrel-package-refused-").FullName;
        try
        {
            // The game folder is a made-up name, so the expected message appears only if the
            // platform is refused before a missing game is reported.
            var (code, _, errors) = Run("package", Path.Combine(AppContext.BaseDirectory, "no-such-game"), output, "--rid", rid);
            Assert.Equal(1, code);
            Assert.Contains(message, errors);
            Assert.Empty(Directory.EnumerateFileSystemEntries(output));
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }

    [Fact]
    public void The_macOS_refusal_says_what_to_run_on_a_Mac()
    {
        var e = Assert.Throws<ToolException>(() => PackageTarget.Parse("osx-arm64"));
        Assert.Contains("--rid osx-arm64", e.Message);
        Assert.Contains("brew install luajit", e.Message);
    }

    /// <summary>
    /// Spaces and punctuation drop out while digits stay; a wholly Chinese title gives an empty
    /// name, so the filter is narrower than char.IsLetterOrDigit, which accepts those characters.
    /// </summary>
    [Theory]
    [InlineData("Kestrel Demo", "KestrelDemo")]
    [InlineData("Star-Fighter: 2!", "StarFighter2")]
    [InlineData("龙之谷", "")]
    public void The_executable_is_named_after_the_games_title(string title, string name) =>
        Assert.Equal(name, PackageBuilder.ExecutableName(title));
}
