/*
 * Creates a throwaway certificate chain for TLS tests: a self-signed authority, and a server
 * certificate signed by it. The constructor does all the work and leaves three PEM files, whose
 * paths the properties derive from Folder; Dispose removes the folder. The authority's private key
 * is never written out, so nothing more can be issued once the constructor returns.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace TestSupport.Certificates;

/// <summary>
/// A certificate authority made for one test run and a server certificate it issued for the
/// loopback names, as PEM files in a folder of their own (deleted with the object). Nothing of it
/// is kept in the repository: the keys live as long as the test.
/// </summary>
public sealed class TestCertificates : IDisposable
{
    /// <summary>
    /// Without arguments the folder is a new one under the temp path, the names are the loopback
    /// ones and the certificate lasts 7 days. A folder passed in is deleted by Dispose as well,
    /// with everything in it.
    /// </summary>
    public TestCertificates(string? folder = null, string[]? names = null, TimeSpan? validFor = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "fliphaul-certs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=FlipHaul test authority " + Guid.NewGuid().ToString("N")[..8], authorityKey, HashAlgorithmName.SHA256);
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The server certificate's authority key identifier is copied from this extension, and
        // creating it below would throw if it were missing.
        authorityRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(authorityRequest.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        // The server's dates must lie inside this span or Create throws, so validFor cannot exceed
        // 30 days.
        using var authority = authorityRequest.CreateSelfSigned(now.AddDays(-7), now.AddDays(30));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var serverRequest = new CertificateRequest("CN=FlipHaul test server", serverKey, HashAlgorithmName.SHA256);
        var alternative = new SubjectAlternativeNameBuilder();
        foreach (var name in names ?? ["localhost", "127.0.0.1", "::1"])
        {
            if (IPAddress.TryParse(name, out var address))
            {
                alternative.AddIpAddress(address);
            }
            else
            {
                alternative.AddDnsName(name);
            }
        }

        serverRequest.CertificateExtensions.Add(alternative.Build());
        serverRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        // This identifier marks the certificate for server authentication.
        serverRequest.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        serverRequest.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        // A negative validFor makes a certificate that has already expired: minus one day gives a
        // span from 3 days ago to yesterday. It must stay above minus 3 days, or the end would
        // come before the start. Otherwise the start lies an hour back, which tolerates small
        // clock differences.
        var (from, until) = validFor is { } span && span < TimeSpan.Zero ? (now.AddDays(-3), now + span) : (now.AddHours(-1), now + (validFor ?? TimeSpan.FromDays(7)));
        using var server = serverRequest.Create(authority, from, until, RandomNumberGenerator.GetBytes(12));

        File.WriteAllText(AuthorityPath, authority.ExportCertificatePem());
        File.WriteAllText(ServerPath, server.ExportCertificatePem());
        // Create returns a certificate without its private key, so the key needs a file of its
        // own.
        File.WriteAllText(ServerKeyPath, serverKey.ExportPkcs8PrivateKeyPem());
    }

    public string Folder { get; }

    /// <summary>The authority's certificate: what a game is told to trust.</summary>
    public string AuthorityPath => Path.Combine(Folder, "authority.pem");

    public string ServerPath => Path.Combine(Folder, "server.pem");

    public string ServerKeyPath => Path.Combine(Folder, "server-key.pem");

    public void Dispose()
    {
        // A folder that is already gone raises an IOException too, so disposing twice does no
        // harm.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
