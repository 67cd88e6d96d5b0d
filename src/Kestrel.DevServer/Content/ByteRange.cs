namespace Kestrel.DevServer.Content;

/// <summary>A single byte range of a "Range" header, resolved against the file's length.</summary>
public readonly record struct ByteRange(long Start, long Length)
{
    public long End => Start + Length - 1;

    /// <summary>
    /// Resolves "bytes=a-b", "bytes=a-" and "bytes=-n". Null means "serve the whole file" (no header,
    /// another unit, several ranges or bad syntax: all may be ignored); <paramref name="unsatisfiable"/>
    /// is set when the range lies past the end of the file.
    /// </summary>
    public static ByteRange? Parse(string? header, long fileLength, out bool unsatisfiable)
    {
        unsatisfiable = false;
        if (header == null || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return null;
        var rangeText = header[6..].Trim();
        if (rangeText.Contains(',')) return null;
        int dash = rangeText.IndexOf('-');
        if (dash < 0) return null;
        var first = rangeText[..dash].Trim();
        var last = rangeText[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, System.Globalization.NumberStyles.None, null, out var suffix)) return null;
            if (suffix == 0 || fileLength == 0) { unsatisfiable = true; return null; }
            long n = Math.Min(suffix, fileLength);
            return new ByteRange(fileLength - n, n);
        }
        if (!long.TryParse(first, System.Globalization.NumberStyles.None, null, out var start)) return null;
        long end = fileLength - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, System.Globalization.NumberStyles.None, null, out end) || end < start) return null;
            end = Math.Min(end, fileLength - 1);
        }
        if (start >= fileLength) { unsatisfiable = true; return null; }
        return new ByteRange(start, end - start + 1);
    }
}
