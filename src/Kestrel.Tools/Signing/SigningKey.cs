using System.Security.Cryptography;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Signing;

/// <summary>The studio's update signing key: a P-256 private key in a PKCS#8 PEM file that only its owner may read.</summary>
public static class SigningKey
{
    /// <summary>Makes a key pair; writes the private key to <paramref name="path"/> and returns the public key text for kestrel.json.</summary>
    public static string Generate(string path)
    {
        if (File.Exists(path)) throw new ContentBuildException($"{path} exists already: a signing key is never overwritten (games in the field trust its public key).");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(path, System.Text.Encoding.ASCII, options))
            file.Write(key.ExportPkcs8PrivateKeyPem());
        string publicKey = UpdateSignature.ExportPublicKey(key);
        File.WriteAllText(path + ".pub", publicKey + "\n");
        return publicKey;
    }

    /// <summary>Reads a private key written by <see cref="Generate"/>; anything else is a <see cref="ContentBuildException"/>.</summary>
    public static ECDsa Load(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"{path}: the signing key cannot be read: {e.Message}");
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new ContentBuildException($"{path}: the signing key is on a {key.KeySize}-bit curve; `kestrel keygen` makes a P-256 key.");
            // A public key alone cannot sign: export of the private part fails for it.
            key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentBuildException($"{path}: not an ECDSA private key in PEM form ({e.Message}); `kestrel keygen` makes one.");
        }
        catch (ContentBuildException)
        {
            key.Dispose();
            throw;
        }
    }
}
