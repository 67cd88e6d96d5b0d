using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Moves a finished download from its temporary name to its final path. The move replaces the old
/// final file in one step; when it fails the file is copied instead, and a copy that fails part-way
/// is removed, so the final path never holds a half-written file.
/// </summary>
internal static class FilePlacement
{
    /// <summary>True when the final path now holds the downloaded file.</summary>
    public static bool Place(string temporary, string final, Action<string, string> move)
    {
        try
        {
            var folder = Path.GetDirectoryName(final);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            move(temporary, final);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can not Rename file " + temporary + ", now copy it : " + e.Message);
        }
        try
        {
            File.Copy(temporary, final, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Can not copy file " + temporary + " to " + final + " : " + e.Message);
            TryDelete(final);
            TryDelete(temporary);
            return false;
        }
        // The temporary file stays only when it cannot be removed (the reason the move failed, often).
        TryDelete(temporary);
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next update to replace.
        }
    }
}
