using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Tools.Content;

/// <summary>
/// Writes what first-run extraction reads from the shipped content folder: the data version file
/// "version" and the file list "files.txt". With packs on the list names the packs and "version" and is
/// encrypted with the game's <c>AesCommonKey</c>; with packs off it names the loose bundles, the version
/// file "fileversion.json" (written here too) and "version", as plain lines. Each entry is the path
/// relative to "StreamingAssets", "|" and the file's MD5.
/// </summary>
public sealed class ShippedListWriter(string streamingAssetsDir, HostSettings settings)
{
    /// <summary>Writes the files and returns the names the list holds, in list order.</summary>
    public IReadOnlyList<string> Write(IReadOnlyList<string> looseFiles, IReadOnlyList<string> packFiles)
    {
        ContentBuilder.WriteFile(Path.Combine(streamingAssetsDir, GameManager.VERSION_FILE), Encoding.UTF8.GetBytes(settings.Version));
        List<string> names;
        if (settings.EnablePakFile)
        {
            names = [.. packFiles.Select(Relative).Order(StringComparer.Ordinal), GameManager.VERSION_FILE];
        }
        else
        {
            var bundles = looseFiles.Select(Relative).Order(StringComparer.Ordinal).ToList();
            ContentBuilder.WriteFile(Path.Combine(streamingAssetsDir, GameManager.FILE_VERSION_FILE), VersionFileJson.Write(streamingAssetsDir, bundles.Select(b => (b, settings.Version))));
            names = [.. bundles, GameManager.FILE_VERSION_FILE, GameManager.VERSION_FILE];
        }
        var entries = names.Select(n => n + "|" + Md5(n)).ToList();
        string text;
        if (settings.EnablePakFile)
        {
            try
            {
                text = ShippedFileList.Encrypt(entries, settings.AesCommonKeyText);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                throw new ContentBuildException($"the file list cannot be encrypted with the game's \"AesCommonKey\" (its pieces must make 16, 24 or 32 bytes): {e.Message}", e);
            }
        }
        else
        {
            text = string.Join("\n", entries) + "\n";
        }
        ContentBuilder.WriteFile(Path.Combine(streamingAssetsDir, ShippedFileList.DefaultName), Encoding.UTF8.GetBytes(text));
        return names;
    }

    private string Relative(string path) => Path.GetRelativePath(streamingAssetsDir, path).Replace('\\', '/');

    private string Md5(string name) => FileHash.Md5File(Path.Combine(streamingAssetsDir, name));
}
