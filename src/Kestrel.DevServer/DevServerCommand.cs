namespace Kestrel.DevServer;

/// <summary>
/// Local servers for development and tests, one sub-command each; every server binds to loopback.
/// </summary>
public static class DevServerCommand
{
    /// <summary>Sub-command name → runner (arguments, output, errors) → exit code.</summary>
    public static readonly Dictionary<string, Func<string[], TextWriter, TextWriter, int>> Commands = new(StringComparer.Ordinal)
    {
        ["content"] = Content.ContentServerCommand.Run,
        ["game"] = Game.GameServerCommand.Run,
        ["logs"] = Logs.LogServerCommand.Run,
    };

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var run))
        {
            error.WriteLine("usage: Kestrel.DevServer <command> [options]");
            error.WriteLine("commands: " + (Commands.Count == 0 ? "(none yet)" : string.Join(", ", Commands.Keys.Order())));
            return 2;
        }
        return run(args[1..], output, error);
    }
}
