using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// Moves a finished download from its temporary name to its final path. The move replaces the old
/// final file in one step; when it fails the file is copied beside the final path and that copy is
/// moved into place, so the final path holds either the old file or the new one, never a half-written
/// one, and a copy that fails leaves the old file as it was.
/// </summary>
internal static class FilePlacement
{
    /// <summary>The suffix of the copy made beside the final path when the move fails.</summary>
    public const string COPY_SUFFIX = ".placing";

    /// <summary>Null when the final path now holds the downloaded file, else why it does not.</summary>
    public static string? Place(string temporary, string final, Action<string, string> move)
    {
        try
        {
            var folder = Path.GetDirectoryName(final);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            move(temporary, final);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can not Rename file " + temporary + ", now copy it : " + e.Message);
        }
        string copy = final + COPY_SUFFIX;
        try
        {
            File.Copy(temporary, copy, overwrite: true);
            File.Move(copy, final, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = "Can not copy file " + temporary + " to " + final + " : " + e.Message;
            Log.Error(why);
            TryDelete(copy);
            TryDelete(temporary);
            return why;
        }
        // The temporary file stays only when it cannot be removed (the reason the move failed, often).
        TryDelete(temporary);
        return null;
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
