using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace FlipHaul.GameServices.Client;

/// <summary>
/// Which certificates a game takes from a game-services server: those the system trusts, or those
/// issued by (or equal to) the certificates of a configured PEM file. Either way the certificate
/// must name the host the game connects to and be within its dates.
/// </summary>
public sealed class ServiceTrust
{
    private readonly X509Certificate2Collection? _roots;

    private ServiceTrust(X509Certificate2Collection? roots, string description)
    {
        _roots = roots;
        Description = description;
    }

    /// <summary>Certificates the operating system trusts.</summary>
    public static ServiceTrust System { get; } = new(null, "the certificates this computer trusts");

    /// <summary>Where the trust comes from, in words for a log line.</summary>
    public string Description { get; }

    /// <summary>The certificates of a PEM file (a certificate authority, or the server's own certificate).</summary>
    /// <exception cref="ArgumentException">The file cannot be read or holds no certificate.</exception>
    public static ServiceTrust FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var roots = new X509Certificate2Collection();
        try
        {
            roots.ImportFromPemFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
        {
            throw new ArgumentException($"the certificate file '{path}' cannot be read: {ex.Message}", nameof(path), ex);
        }

        if (roots.Count == 0)
        {
            throw new ArgumentException($"the certificate file '{path}' holds no certificate", nameof(path));
        }

        return new ServiceTrust(roots, $"the certificates in '{path}'");
    }

    /// <summary>Null when the server's certificate is taken, else why not.</summary>
    public string? Check(X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
        {
            return "the server sent no certificate";
        }

        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
        {
            return $"the certificate is for {certificate.GetNameInfo(X509NameType.DnsName, false)}, not this address";
        }

        if (_roots is null)
        {
            return errors == SslPolicyErrors.None ? null : $"the certificate of {certificate.Subject} is not trusted by this computer ({Describe(chain)})";
        }

        if (_roots.Any(root => root.RawDataMemory.Span.SequenceEqual(certificate.RawDataMemory.Span)))
        {
            // The server's own certificate, given as the one to trust: its dates still hold.
            var now = DateTime.Now;
            return now >= certificate.NotBefore && now <= certificate.NotAfter ? null : $"the certificate of {certificate.Subject} is out of its dates ({certificate.NotBefore:u} to {certificate.NotAfter:u})";
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(_roots);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements.Skip(1))
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(certificate) ? null : $"the certificate of {certificate.Subject} is not issued by {Description} ({Describe(custom)})";
    }

    private static string Describe(X509Chain? chain)
    {
        var problems = chain?.ChainStatus.Select(s => s.StatusInformation.Trim()).Where(s => s.Length > 0).Distinct().ToList() ?? [];
        return problems.Count > 0 ? string.Join("; ", problems) : "no chain to a trusted root";
    }
}
