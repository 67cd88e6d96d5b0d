using System.Globalization;

namespace Kestrel.Lua.Protobuf;

/// <summary>Numbers read from the front of a text the way C's <c>strtod</c> and <c>strtol</c> read them: leading blanks,
/// a sign, as many digits as there are; whatever follows is ignored. Default values in descriptors are read so.</summary>
internal static class CNumbers
{
    /// <summary>The floating-point number at the start of <paramref name="text"/> ("1.5xyz" is 1.5, "inf", "nan"), or null.</summary>
    public static double? ParseDoublePrefix(string text)
    {
        int i = 0;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        int start = i;
        if (i < text.Length && text[i] is '+' or '-') i++;
        var rest = text.AsSpan(i);
        bool negative = start < text.Length && text[start] == '-';
        if (rest.StartsWith("inf", StringComparison.OrdinalIgnoreCase)) return negative ? double.NegativeInfinity : double.PositiveInfinity;
        if (rest.StartsWith("nan", StringComparison.OrdinalIgnoreCase)) return double.NaN;
        int digits = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i])) { i++; digits++; }
        if (i < text.Length && text[i] == '.')
        {
            i++;
            while (i < text.Length && char.IsAsciiDigit(text[i])) { i++; digits++; }
        }
        if (digits == 0) return null;
        if (i < text.Length && text[i] is 'e' or 'E')
        {
            int e = i + 1;
            if (e < text.Length && text[e] is '+' or '-') e++;
            if (e < text.Length && char.IsAsciiDigit(text[e]))
            {
                while (e < text.Length && char.IsAsciiDigit(text[e])) e++;
                i = e;
            }
        }
        return double.Parse(text.AsSpan(start, i - start), NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>The decimal integer at the start of <paramref name="text"/> ("12abc" is 12), saturated at the 64-bit
    /// limits, or null when there are no digits.</summary>
    public static long? ParseIntegerPrefix(string text)
    {
        int i = 0;
        while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
        bool negative = false;
        if (i < text.Length && text[i] is '+' or '-') negative = text[i++] == '-';
        if (i >= text.Length || !char.IsAsciiDigit(text[i])) return null;
        ulong magnitude = 0;
        bool overflow = false;
        for (; i < text.Length && char.IsAsciiDigit(text[i]); i++)
        {
            ulong digit = (ulong)(text[i] - '0');
            if (magnitude > (ulong.MaxValue - digit) / 10) overflow = true;
            else magnitude = magnitude * 10 + digit;
        }
        if (negative) return overflow || magnitude > (ulong)long.MaxValue + 1 ? long.MinValue : (long)(0 - magnitude);
        return overflow || magnitude > long.MaxValue ? long.MaxValue : (long)magnitude;
    }
}
