using System.CommandLine;
using System.CommandLine.Parsing;

namespace Kestrel.Tools;

/// <summary>
/// Messages for a command line that does not parse: a missing argument is named with what it is, an
/// unknown option gets the nearest option of the command as a suggestion, anything else keeps the
/// parser's own message.
/// </summary>
public static class CommandLineErrors
{
    public static IEnumerable<string> Describe(ParseResult parse)
    {
        var command = parse.CommandResult.Command;
        bool missingReported = false;
        // An option typed wrong is taken for an argument's value by the parser: it is still a wrong option.
        foreach (var token in parse.Tokens.TakeWhile(t => t.Value != "--"))
        {
            if (token.Type != TokenType.Argument || !token.Value.StartsWith("--", StringComparison.Ordinal)) continue;
            var nearest = Nearest(token.Value, command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)));
            yield return nearest is null ? $"unknown option {token.Value}" : $"unknown option {token.Value}; did you mean {nearest}?";
        }
        foreach (var error in parse.Errors)
        {
            var text = error.Message;
            if (text.StartsWith("Required command was not provided", StringComparison.Ordinal))
            {
                if (!parse.Errors.Any(e => e.Message.StartsWith("Unrecognized command or argument", StringComparison.Ordinal)))
                    yield return $"missing command: one of {string.Join(", ", command.Subcommands.Select(c => c.Name))}";
                continue;
            }
            if (text.StartsWith("Required argument missing", StringComparison.Ordinal))
            {
                if (missingReported) continue;
                missingReported = true;
                foreach (var argument in command.Arguments.Where(a => parse.GetResult(a) is null || parse.GetResult(a)!.Tokens.Count == 0))
                    yield return $"missing <{argument.Name}>: {argument.Description}";
                continue;
            }
            var unknown = error.Message.StartsWith("Unrecognized command or argument", StringComparison.Ordinal)
                ? text.Split('\'').ElementAtOrDefault(1) : null;
            if (unknown is not null && unknown.StartsWith("--", StringComparison.Ordinal) && parse.Tokens.Any(t => t.Value == unknown && t.Type == TokenType.Argument))
                continue; // reported above
            if (unknown is not null && unknown.StartsWith('-'))
            {
                var nearest = Nearest(unknown, command.Options.Where(o => !o.Hidden).SelectMany(o => o.Aliases.Prepend(o.Name)));
                yield return nearest is null ? $"unknown option {unknown}" : $"unknown option {unknown}; did you mean {nearest}?";
                continue;
            }
            if (unknown is not null && command.Subcommands.Count > 0)
            {
                var nearest = Nearest(unknown, command.Subcommands.Select(c => c.Name));
                yield return nearest is null ? $"unknown command {unknown}" : $"unknown command {unknown}; did you mean {nearest}?";
                continue;
            }
            yield return text;
        }
    }

    /// <summary>The command names from the root to <paramref name="result"/>, without the root.</summary>
    public static IEnumerable<string> Path(CommandResult result)
    {
        var names = new Stack<string>();
        for (SymbolResult? r = result; r is CommandResult c && c.Parent is not null; r = c.Parent) names.Push(c.Command.Name);
        return names;
    }

    /// <summary>The candidate closest in edit distance, when it is close enough to be what was meant.</summary>
    internal static string? Nearest(string typed, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var candidate in candidates.Distinct())
        {
            int d = Distance(typed, candidate);
            if (d < bestDistance) (best, bestDistance) = (candidate, d);
        }
        return best is not null && bestDistance <= Math.Max(2, best.Length / 3) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var row = Enumerable.Range(0, b.Length + 1).ToArray();
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
