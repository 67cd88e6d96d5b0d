/*
 * Checks that an update's version file is accepted only with a signature by the matching key over
 * the same bytes and version, and that settings with an unusable public key fail to load. The
 * signature cases make fresh P-256 keys, sign a constant file, spoil at most one input and then
 * verify.
 */
using System.Security.Cryptography;
using System.Text;

using Kestrel.Tests;

namespace Kestrel.Host.Tests.Startup;

/// <summary>Version file signatures: only the key owner's signature of these bytes as this version passes.</summary>
public class UpdateSignatureTests
{
    private static readonly byte[] s_File = Encoding.UTF8.GetBytes("""{"files":[{"file":"/lua.tpk","version":"1.0.1","md5":"00112233445566778899aabbccddeeff","length":"10"}]}""");

    [Theory]
    [InlineData("as signed", true)]
    [InlineData("one byte of the file changed", false)]
    [InlineData("another version's number", false)]
    [InlineData("another key's signature", false)]
    [InlineData("a signature that is not Base64", false)]
    [InlineData("an empty signature", false)]
    public void Only_the_owners_signature_of_the_same_bytes_and_version_verifies(string what, bool valid)
    {
        using var owner = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var publicKey = UpdateSignature.ImportPublicKey(UpdateSignature.ExportPublicKey(owner));
        // The static bytes are shared by the cases, so the change below is made to a copy.
        var file = (byte[])s_File.Clone();
        string version = "1.0.1";
        string signature = UpdateSignature.Sign(what == "another key's signature" ? other : owner, "1.0.1", s_File);
        switch (what)
        {
            // Byte 20 is the "l" of "/lua.tpk"; flipping its lowest bit makes it "m", so the file
            // is still well-formed JSON and only the signature can reveal the change.
            case "one byte of the file changed": file[20] ^= 1; break;
            case "another version's number": version = "1.0.2"; break;
            case "a signature that is not Base64": signature = "not*base64"; break;
            case "an empty signature": signature = ""; break;
        }
        // The added line break must be tolerated, as the valid case has it too. Text that is not
        // Base64 has to give false, not an exception.
        Assert.Equal(valid, UpdateSignature.Verify(publicKey, version, file, signature + "\n"));
    }

    [Fact]
    public void A_settings_file_with_a_key_that_is_no_P256_public_key_is_refused_naming_it()
    {
        using var dir = new TempDir();
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        // The keys fail at different depths: not Base64, Base64 of three bytes that form no key, a
        // real key on another curve, and a real key of another algorithm.
        foreach (var key in new[] { "not base64!", Convert.ToBase64String([1, 2, 3]), UpdateSignature.ExportPublicKey(p384), Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) })
        {
            var path = dir.Write("kestrel.json", Encoding.UTF8.GetBytes($$"""{ "Version": "1.0.0", "UpdatePublicKey": "{{key}}" }"""));
            var e = Assert.Throws<InvalidDataException>(() => HostSettings.Load(path));
            Assert.Contains("\"UpdatePublicKey\" is not usable", e.Message);
        }
    }
}
