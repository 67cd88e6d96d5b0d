using System.Globalization;

namespace Kestrel;

/// <summary>Resource and application versions of the form a.b.c.</summary>
public static class VersionNumber
{
    /// <summary>a.b.c as a × 1000000 + b × 1000 + c; 0 for anything that is not three 32-bit whole numbers.</summary>
    public static long Parse(string? version) => TryParse(version, out long value) ? value : 0;

    /// <summary>a.b.c as a × 1000000 + b × 1000 + c; false for anything that is not three 32-bit whole numbers.</summary>
    public static bool TryParse(string? version, out long value)
    {
        value = 0;
        if (version == null) return false;
        var parts = version.Split('.');
        if (parts.Length != 3) return false;
        long result = 0;
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return false;
            result = result * 1000 + n;
        }
        value = result;
        return true;
    }

    /// <summary>Whether the text splits into exactly three parts at ".".</summary>
    public static bool HasThreeParts(string? version) => version != null && version.Split('.').Length == 3;
}
