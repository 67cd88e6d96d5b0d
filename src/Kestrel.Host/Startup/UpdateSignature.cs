using System.Security.Cryptography;
using System.Text;

namespace Kestrel;

/// <summary>
/// Signatures of version files. A version file lists every file of a version with its MD5, so a valid
/// signature over it vouches for every file it lists. The signature is ECDSA on the P-256 curve with
/// SHA-256, over the version's number and the version file's bytes (so a version file cannot be passed
/// off as another version's), written as Base64 text of the 64-byte signature beside the version file
/// under its name plus <see cref="SUFFIX"/>. The public key is Base64 of its SubjectPublicKeyInfo.
/// </summary>
public static class UpdateSignature
{
    public const string SUFFIX = ".sig";
    private const string DOMAIN = "kestrel version file\n";

    /// <summary>The public key of a settings value; a value that is no P-256 public key is a <see cref="FormatException"/>.</summary>
    public static ECDsa ImportPublicKey(string base64)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64.Trim());
        }
        catch (FormatException e)
        {
            throw new FormatException("the public key is not Base64 text: " + e.Message, e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out int read);
            if (read != der.Length) throw new FormatException("the public key has bytes after its end");
            if (key.KeySize != 256) throw new FormatException($"the public key is on a {key.KeySize}-bit curve, not P-256");
            return key;
        }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new FormatException("the public key is not an ECDSA public key: " + e.Message, e);
        }
        catch (FormatException)
        {
            key.Dispose();
            throw;
        }
    }

    public static string ExportPublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>The signature text of <paramref name="versionFile"/> as version <paramref name="version"/>.</summary>
    public static string Sign(ECDsa privateKey, string version, byte[] versionFile) =>
        Convert.ToBase64String(privateKey.SignData(Message(version, versionFile), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>Whether <paramref name="signatureText"/> is the key owner's signature of <paramref name="versionFile"/> as version <paramref name="version"/>.</summary>
    public static bool Verify(ECDsa publicKey, string version, byte[] versionFile, string signatureText)
    {
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        return publicKey.VerifyData(Message(version, versionFile), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    private static byte[] Message(string version, byte[] versionFile)
    {
        var head = Encoding.UTF8.GetBytes(DOMAIN + version + "\n");
        var message = new byte[head.Length + versionFile.Length];
        head.CopyTo(message, 0);
        versionFile.CopyTo(message, head.Length);
        return message;
    }
}
