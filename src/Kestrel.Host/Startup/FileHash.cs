using System.Security.Cryptography;

namespace Kestrel;

/// <summary>The MD5 of a file's bytes as 32 lower-case hexadecimal digits, as version files list it.</summary>
public static class FileHash
{
    /// <summary>A read failure is an <see cref="IOException"/> with the text "md5file() fail, error:" and the cause.</summary>
    public static string Md5File(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>Whether <paramref name="text"/> is an MD5 as hexadecimal digits (either case).</summary>
    public static bool IsMd5Text(string text) => text.Length == 32 && text.All(Uri.IsHexDigit);
}
