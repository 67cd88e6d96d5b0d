/*
 * Makes a throwaway P-256 key and a certificate signed with that same key, and writes both as PEM
 * files whose paths go to the server's configuration, while the certificate's path alone can also
 * serve a client as its bundle of trusted roots.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Kestrel.Package.Tests;

/// <summary>A self-signed server certificate for one loopback address, written as PEM files for nginx.</summary>
internal static class TestCertificate
{
    public static (string certificate, string key) Write(string folder, string ipAddress)
    {
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + ipAddress, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients match an IP host against an address entry here, not against the CN; text that is
        // no IP address makes Parse throw.
        names.AddIpAddress(IPAddress.Parse(ipAddress));
        request.CertificateExtensions.Add(names.Build());
        // Marked as an authority because the certificate is its own issuer and is itself the
        // trusted root.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(certificateAuthority: true, hasPathLengthConstraint: false, pathLengthConstraint: 0, critical: true));
        // The OID is the server authentication usage of TLS.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        // Starting a day back tolerates clock differences.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        string certificatePath = Path.Combine(folder, "server.crt"), keyPath = Path.Combine(folder, "server.key");
        File.WriteAllText(certificatePath, certificate.ExportCertificatePem());
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        return (certificatePath, keyPath);
    }
}
