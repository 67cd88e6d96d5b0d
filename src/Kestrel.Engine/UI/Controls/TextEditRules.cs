namespace Kestrel.Engine.UI;

/// <summary>
/// The character rules of a text field: steps that never stop inside a surrogate pair, counting
/// characters (a pair is one), and which characters a content type lets in where.
/// </summary>
internal static class TextEditRules
{
    /// <summary>The index one character before <paramref name="index"/> (a whole pair back when it ends in one).</summary>
    public static int Previous(string text, int index)
    {
        if (index <= 0) return 0;
        int i = index - 1;
        if (i > 0 && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1])) i--;
        return i;
    }

    /// <summary>The index one character after <paramref name="index"/> (a whole pair on when one starts there).</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        int i = index + 1;
        if (i < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[i])) i++;
        return i;
    }

    /// <summary>Moves an index that falls between the halves of a pair back to the pair's start.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        if (index > 0 && index < text.Length && char.IsLowSurrogate(text[index]) && char.IsHighSurrogate(text[index - 1])) index--;
        return index;
    }

    /// <summary>Characters in <paramref name="text"/> up to <paramref name="end"/>, a surrogate pair counting once.</summary>
    public static int Count(string text, int end = -1)
    {
        if (end < 0 || end > text.Length) end = text.Length;
        int n = 0;
        for (int i = 0; i < end; i = Next(text, i)) n++;
        return n;
    }

    /// <summary>
    /// The characters of <paramref name="typed"/>, whole: a surrogate pair stays together, and a lone half
    /// (which no keyboard sends) is dropped.
    /// </summary>
    public static IEnumerable<string> Characters(string typed)
    {
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                yield return typed.Substring(i++, 2);
            }
            else if (!char.IsSurrogate(c))
            {
                yield return c.ToString();
            }
        }
    }

    /// <summary>Whether <paramref name="ch"/> (one character, maybe a pair) may go into <paramref name="text"/> at <paramref name="at"/>.</summary>
    public static bool Allows(InputField.ContentType type, bool multiLine, string text, int at, string ch)
    {
        char c = ch[0];
        if (ch.Length == 1 && char.IsControl(c)) return multiLine && c is ('\n' or '\t');
        switch (type)
        {
            case InputField.ContentType.IntegerNumber:
            case InputField.ContentType.DecimalNumber:
                bool signed = text.StartsWith('-');
                // Nothing goes in front of a minus sign.
                if (at == 0 && signed) return false;
                if (c is >= '0' and <= '9') return true;
                if (c == '-') return at == 0;
                return c == '.' && type == InputField.ContentType.DecimalNumber && !text.Contains('.');
            case InputField.ContentType.Alphanumeric:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z';
            default:
                return true;
        }
    }

}
