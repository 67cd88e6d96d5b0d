using System.Globalization;

namespace Kestrel;

/// <summary>Resource and application versions of the form a.b.c.</summary>
public static class VersionNumber
{
    /// <summary>a.b.c as a × 1000000 + b × 1000 + c; 0 for anything that is not three 32-bit whole numbers.</summary>
    public static long Parse(string? version)
    {
        if (version == null) return 0;
        var parts = version.Split('.');
        if (parts.Length != 3) return 0;
        long result = 0;
        foreach (var part in parts)
        {
            if (!int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return 0;
            result = result * 1000 + n;
        }
        return result;
    }

    /// <summary>Whether the text splits into exactly three parts at ".".</summary>
    public static bool HasThreeParts(string? version) => version != null && version.Split('.').Length == 3;
}
