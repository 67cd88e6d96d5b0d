using System.Globalization;

namespace Kestrel;

/// <summary>Byte counts as the update panel shows them: KB up to and with 1 MB, MB above, two decimals.</summary>
public static class ByteSizeText
{
    public static string Format(long length)
    {
        // The count goes through single precision first, as the panel has always shown it.
        float bytes = length;
        return length <= 1048576
            ? string.Format(CultureInfo.InvariantCulture, "{0}KB", (bytes / 1024d).ToString("0.00", CultureInfo.InvariantCulture))
            : string.Format(CultureInfo.InvariantCulture, "{0}MB", (bytes / 1048576d).ToString("0.00", CultureInfo.InvariantCulture));
    }
}
