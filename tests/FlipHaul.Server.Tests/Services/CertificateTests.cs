/*
 * Starts real game services with chosen certificates and connects to them as a game would, so both
 * ends of the TLS handshake are exercised. The theory pairs what the server serves with what the
 * game trusts; the other tests cover the server's own choice of certificate at start.
 * ServiceTrust.FromFile takes either an authority's certificate or the server's own one, and the
 * self-signed test depends on the latter.
 */
using FlipHaul.GameServices.Client;
using FlipHaul.Server.Services;
using TestSupport.Certificates;
using static FlipHaul.Server.Tests.Services.RunningServices;

namespace FlipHaul.Server.Tests.Services;

/// <summary>Which certificates a game takes from the services, and the one the server makes when it is given none.</summary>
public sealed class CertificateTests
{
    /// <summary>
    /// A case picks both the served certificate and the game's trust, through two separate
    /// switches. A case missing from a switch takes its default arm, so a new one must be checked
    /// against both.
    /// </summary>
    public enum Served
    {
        TrustedAuthority,
        OtherAuthority,
        SystemTrustOnly,
        OtherName,
        Expired,
        OwnCertificatePinned,
    }

    [Theory]
    [InlineData(Served.TrustedAuthority, null)]
    [InlineData(Served.OwnCertificatePinned, null)]
    [InlineData(Served.OtherAuthority, "is not issued by the certificates in")]
    [InlineData(Served.SystemTrustOnly, "is not trusted by this computer")]
    [InlineData(Served.OtherName, "not this address")]
    [InlineData(Served.Expired, "is not issued by the certificates in")]
    public async Task A_game_signs_in_only_over_a_certificate_it_trusts_and_says_why_it_refused_one(Served served, string? refusal)
    {
        using var authority = new TestCertificates();
        using var other = new TestCertificates();
        // Only a wrong name or a past lifetime needs a different certificate. Otherwise this is
        // the same object as authority, which both using declarations then dispose, so its Dispose
        // must bear a second call.
        using var server = served switch
        {
            Served.OtherName => new TestCertificates(names: ["services.example.invalid"]),
            Served.Expired => new TestCertificates(validFor: TimeSpan.FromDays(-1)),
            _ => authority,
        };
        using var services = new RunningServices(configure: o => (o.CertificatePath, o.CertificateKeyPath) = (server.ServerPath, server.ServerKeyPath));
        // Expired trusts the authority of the very certificate served, which leaves the lifetime
        // as the reason to refuse it. Its expected text is nevertheless the one used for a foreign
        // authority.
        var trust = served switch
        {
            Served.SystemTrustOnly => ServiceTrust.System,
            Served.OwnCertificatePinned => ServiceTrust.FromFile(server.ServerPath),
            Served.OtherAuthority => ServiceTrust.FromFile(other.AuthorityPath),
            Served.Expired => ServiceTrust.FromFile(server.AuthorityPath),
            _ => ServiceTrust.FromFile(authority.AuthorityPath),
        };
        // Connecting must succeed even in the refused cases: the assertion below expects the
        // exception from SendAsync, and one thrown here would fail the test.
        using var channel = await ServiceChannel.ConnectAsync("127.0.0.1", services.Server.Port, TimeSpan.FromSeconds(5), trust);
        var (id, secret) = NewIdentity();

        if (refusal is null)
        {
            Assert.True((await channel.SendAsync(SignIn(id, secret, "Trusting"))).Ok);
            return;
        }

        var refused = await Assert.ThrowsAsync<ServiceUnavailableException>(() => channel.SendAsync(SignIn(id, secret, "Wary")));
        Assert.Contains("was refused: ", refused.Message, StringComparison.Ordinal);
        Assert.Contains(refusal, refused.Message, StringComparison.Ordinal);
        // The refused sign-in must leave no trace: a player found here would mean the id had
        // reached the server over a certificate the game did not accept.
        Assert.Null(await services.Server.Store.FindPlayerAsync(id));
    }

    [Fact]
    public async Task Given_no_certificate_the_server_makes_one_keeps_its_key_private_and_serves_it_again_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("fliphaul-selfsigned-").FullName;
        try
        {
            var certificate = Path.Combine(folder, ServicesCertificate.SelfSignedFile);
            string first;
            // A null CertificatePath together with a folder is what makes the server create its
            // own certificate; the log entry confirms it took that path.
            using (var services = new RunningServices(configure: o => (o.CertificatePath, o.CertificateFolder) = (null, folder)))
            {
                Assert.Contains(services.Captured.Entries, e => e.Message.Contains("made a self-signed one", StringComparison.Ordinal));
                first = await File.ReadAllTextAsync(certificate);
                await SignsInAsync(services.Server.Port, certificate);
            }

            // Unix file modes are not supported on Windows. Elsewhere the mode must be exactly
            // owner read and write (0600), with nothing for group or others.
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, ServicesCertificate.SelfSignedKeyFile)));
            }

            using (var again = new RunningServices(configure: o => (o.CertificatePath, o.CertificateFolder) = (null, folder)))
            {
                // Identical text shows the second server reused the file. A newly made certificate
                // would break games that had already pinned the first one.
                Assert.Equal(first, await File.ReadAllTextAsync(certificate));
                await SignsInAsync(again.Server.Port, certificate);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_certificate_file_that_cannot_be_read_stops_the_start_with_the_reason()
    {
        var broken = Path.GetTempFileName();
        try
        {
            // The PEM markers are right but the body cannot be decoded, so the file exists and
            // fails only on its content. The key path below points to a proper key, which leaves
            // the certificate as the cause.
            File.WriteAllText(broken, "-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----\n");
            var log = new Engine.Logging.Log();
            var captured = new Engine.Logging.CaptureLogSink();
            log.AddSink(captured);
            using var certificates = new TestCertificates();
            // Port 0 lets the system pick a free port, so this server cannot collide with others
            // running at the same time.
            var options = new ServicesOptions { Address = System.Net.IPAddress.Loopback, Port = 0, DatabasePath = Path.Combine(certificates.Folder, "s.db"), CertificatePath = broken, CertificateKeyPath = certificates.ServerKeyPath };
            using var server = new GameServicesServer(options, log);

            // A failed start is reported by returning false, not by throwing, so the reason has to
            // be looked for in the log, whose sink was added before the server was built.
            Assert.False(await server.StartAsync());
            Assert.Contains(captured.Entries, e => e.Message.StartsWith("Game services have no certificate to serve: the certificate '" + broken, StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(broken);
        }
    }

    /// <summary>
    /// Trusts just the given file and signs in with a new identity each time, so the check does not
    /// depend on players from an earlier start.
    /// </summary>
    private static async Task SignsInAsync(int port, string trustFile)
    {
        using var channel = await ServiceChannel.ConnectAsync("127.0.0.1", port, TimeSpan.FromSeconds(5), ServiceTrust.FromFile(trustFile));
        var (id, secret) = NewIdentity();
        Assert.True((await channel.SendAsync(SignIn(id, secret, "Local"))).Ok);
    }
}
