namespace Kestrel.Tools.Checks;

/// <summary>A Lua token of a source text: names, string literals (with their contents) and single symbols; comments and numbers are skipped.</summary>
public readonly record struct LuaToken(LuaTokenKind Kind, string Text, int Line);

public enum LuaTokenKind { Name, String, Symbol }

/// <summary>
/// A small Lua lexer, enough to find calls with literal arguments: it knows comments, short and long
/// strings and long brackets, so a "require" in a comment or inside a string is not taken for a call.
/// </summary>
public static class LuaTokens
{
    public static IEnumerable<LuaToken> Read(string s)
    {
        int i = 0, line = 1;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '\n') { line++; i++; continue; }
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '-' && At(s, i + 1) == '-')
            {
                i += 2;
                if (At(s, i) == '[' && LongBracket(s, i) is int level and >= 0)
                {
                    i = SkipLong(s, i, level, ref line, out _);
                    continue;
                }
                while (i < s.Length && s[i] != '\n') i++;
                continue;
            }
            if (c == '[' && LongBracket(s, i) is int open and >= 0)
            {
                int start = line;
                i = SkipLong(s, i, open, ref line, out var text);
                yield return new LuaToken(LuaTokenKind.String, text, start);
                continue;
            }
            if (c is '"' or '\'')
            {
                int start = line;
                var text = new System.Text.StringBuilder();
                i++;
                while (i < s.Length && s[i] != c && s[i] != '\n')
                {
                    if (s[i] == '\\' && i + 1 < s.Length)
                    {
                        char e = s[i + 1];
                        text.Append(e switch { 'n' => '\n', 't' => '\t', _ => e });
                        if (e == '\n') line++;
                        i += 2;
                        continue;
                    }
                    text.Append(s[i++]);
                }
                i++;
                yield return new LuaToken(LuaTokenKind.String, text.ToString(), start);
                continue;
            }
            if (char.IsLetter(c) || c == '_')
            {
                int start = i;
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '_')) i++;
                yield return new LuaToken(LuaTokenKind.Name, s[start..i], line);
                continue;
            }
            if (char.IsDigit(c))
            {
                while (i < s.Length && (char.IsLetterOrDigit(s[i]) || s[i] == '.' || (s[i] is '+' or '-' && s[i - 1] is 'e' or 'E' or 'p' or 'P'))) i++;
                continue;
            }
            yield return new LuaToken(LuaTokenKind.Symbol, c.ToString(), line);
            i++;
        }
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    /// <summary>The level of a long bracket "[==[" at <paramref name="i"/>, or -1.</summary>
    private static int LongBracket(string s, int i)
    {
        int j = i + 1, level = 0;
        while (At(s, j) == '=') { level++; j++; }
        return At(s, j) == '[' ? level : -1;
    }

    private static int SkipLong(string s, int i, int level, ref int line, out string text)
    {
        int start = i + level + 2;
        var close = "]" + new string('=', level) + "]";
        int end = s.IndexOf(close, start, StringComparison.Ordinal);
        if (end < 0) end = s.Length;
        text = s[start..end];
        for (int k = i; k < end; k++) if (s[k] == '\n') line++;
        return Math.Min(s.Length, end + close.Length);
    }
}
