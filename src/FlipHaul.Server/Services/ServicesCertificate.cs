using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Logging;

namespace FlipHaul.Server.Services;

/// <summary>
/// The certificate the services serve TLS with: the configured PEM certificate and key, or else a
/// self-signed one made on first start and kept (the key readable by this user only) so that a game
/// told to trust it keeps trusting it across restarts.
/// </summary>
internal static class ServicesCertificate
{
    public const string SelfSignedFile = "fliphaul-services-cert.pem";
    public const string SelfSignedKeyFile = "fliphaul-services-key.pem";

    /// <exception cref="InvalidOperationException">The configured files cannot be read as a certificate with its key.</exception>
    public static X509Certificate2 Load(ServicesOptions options, Log log)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.CertificatePath is { } path)
        {
            return FromPem(path, options.CertificateKeyPath);
        }

        var folder = options.CertificateFolder
            ?? (options.PostgresConnection is null ? Path.GetDirectoryName(Path.GetFullPath(options.DatabasePath)) : null)
            ?? Directory.GetCurrentDirectory();
        var certificate = Path.Combine(folder, SelfSignedFile);
        var key = Path.Combine(folder, SelfSignedKeyFile);
        if (TryCreate(folder, key))
        {
            log.Warning($"Game services: no certificate configured; made a self-signed one, {certificate}. Games trust it only when told to (FLIPHAUL_SERVICES_CA={certificate}); give the server a certificate of a trusted authority for players.");
        }
        else
        {
            log.Info($"Game services: no certificate configured; serving the self-signed one in {certificate}");
        }

        // The key file holds the certificate too, so one rename makes both; the public copy follows it.
        var served = FromPem(key, null);
        var pem = served.ExportCertificatePem();
        if (!File.Exists(certificate) || File.ReadAllText(certificate) != pem)
        {
            var temporary = certificate + "." + Guid.NewGuid().ToString("N");
            File.WriteAllText(temporary, pem);
            File.Move(temporary, certificate, overwrite: true);
        }

        return served;
    }

    /// <summary>A self-signed server certificate for this machine's names and the loopback addresses.</summary>
    public static X509Certificate2 CreateSelfSigned(string subject, IEnumerable<string> names, TimeSpan validFor)
    {
        ArgumentNullException.ThrowIfNull(names);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={subject}", key, HashAlgorithmName.SHA256);
        var alternative = new SubjectAlternativeNameBuilder();
        foreach (var name in names.Distinct(StringComparer.OrdinalIgnoreCase))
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

        request.CertificateExtensions.Add(alternative.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        return request.CreateSelfSigned(now.AddMinutes(-5), now + validFor);
    }

    /// <summary>Makes the key file (key and certificate, readable by this user only) unless it is there; true when this call made it.</summary>
    private static bool TryCreate(string folder, string keyPath)
    {
        if (File.Exists(keyPath))
        {
            return false;
        }

        Directory.CreateDirectory(folder);
        using var certificate = CreateSelfSigned("FlipHaul game services", ["localhost", Dns.GetHostName(), "127.0.0.1", "::1"], TimeSpan.FromDays(825));
        using var key = certificate.GetECDsaPrivateKey()!;
        var keyOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            keyOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        // Written aside and moved in whole: two servers starting at once in one folder serve one certificate.
        var temporary = keyPath + "." + Guid.NewGuid().ToString("N");
        using (var writer = new StreamWriter(temporary, System.Text.Encoding.ASCII, keyOptions))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
            writer.Write('\n');
            writer.Write(certificate.ExportCertificatePem());
        }

        try
        {
            File.Move(temporary, keyPath, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(keyPath))
        {
            File.Delete(temporary);
            return false;
        }
    }

    private static X509Certificate2 FromPem(string certificatePath, string? keyPath)
    {
        try
        {
            using var pem = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
            if (!pem.HasPrivateKey)
            {
                throw new InvalidOperationException($"the certificate '{certificatePath}' comes without its private key");
            }

            // Through PKCS #12 so the key is one TLS can use on every platform.
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        catch (Exception ex) when (ex is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new InvalidOperationException($"the certificate '{certificatePath}'{(keyPath is null ? string.Empty : $" with the key '{keyPath}'")} cannot be read: {ex.Message}", ex);
        }
    }
}
