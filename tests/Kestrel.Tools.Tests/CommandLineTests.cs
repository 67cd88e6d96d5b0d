/*
 * Runs the command-line tool in process and checks its exit code and text for wrong command lines
 * and for help requests. Each row is one string that the test splits at spaces and hands to Run,
 * which collects the tool's text in memory. The rows expect 2 for a line that cannot be
 * understood, 1 for a game folder that does not exist and 0 for help.
 */
namespace Kestrel.Tools.Tests;

/// <summary>What the tool says to a command line it cannot run: the missing argument by name, the nearest option or command, the file and what to do.</summary>
public sealed class CommandLineTests
{
    private static (int code, string output) Run(params string[] args)
    {
        var output = new StringWriter();
        // The same writer fills both writer parameters, so an assertion finds the text whichever
        // of the two the tool chose.
        int code = KestrelCommand.Run(args, output, output);
        return (code, output.ToString());
    }

    [Theory]
    [InlineData("content build", 2, "error: missing <source>: the game's source folder")]
    [InlineData("content build", 2, "error: missing <out>: the application data folder to write")]
    [InlineData("new", 2, "error: missing <folder>: the folder to create the game in")]
    [InlineData("run game --wach", 2, "error: unknown option --wach; did you mean --watch?")]
    [InlineData("run game --headles --frames 3", 2, "error: unknown option --headles; did you mean --headless?")]
    [InlineData("new game --nmae x", 2, "error: unknown option --nmae; did you mean --name?")]
    [InlineData("contnet build a b", 2, "error: unknown command contnet; did you mean content?")]
    [InlineData("content biuld a b", 2, "error: unknown command biuld; did you mean build?")]
    [InlineData("", 2, "error: missing command: one of new, run, content")]
    [InlineData("run /nonexistent/game", 1, "error: /nonexistent/game: the game's source folder does not exist.")]
    [InlineData("content build /nonexistent/game /tmp/x", 1, "error: /nonexistent/game: the game's source folder does not exist.")]
    public void A_wrong_command_line_is_explained(string line, int code, string expected)
    {
        // Dropping empty entries turns the row "" into no arguments at all; a plain split would
        // pass one empty argument instead.
        var (exit, output) = Run(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(code, exit);
        Assert.Contains(expected, output);
        // Rows with code 1 are well-formed lines with a bad folder, so no pointer to the help is
        // required there.
        if (code == 2) Assert.Contains("--help", output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("new --help")]
    [InlineData("run --help")]
    [InlineData("content build --help")]
    [InlineData("content updates --help")]
    [InlineData("api --help")]
    [InlineData("pak build --help")]
    [InlineData("bundle build --help")]
    [InlineData("lua build --help")]
    public void Every_command_has_help(string line)
    {
        var (exit, output) = Run(line.Split(' '));
        Assert.Equal(0, exit);
        Assert.Contains("Usage:", output);
        Assert.DoesNotContain("error:", output);
    }
}
