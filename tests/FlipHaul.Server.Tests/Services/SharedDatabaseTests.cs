/*
 * Runs two servers on one database and checks that what is stored through the first is seen
 * through the second. A player signs in and reports a score to the first server; a viewer on the
 * second then loads the board, and a wrong secret for that player is tried there. The test builds
 * its servers itself because RunningServices pairs each server with a database of its own.
 */
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Server.Services;
using TestSupport.Certificates;
using static FlipHaul.Server.Tests.Services.RunningServices;

namespace FlipHaul.Server.Tests.Services;

/// <summary>Several servers on one database serve one set of leaderboards.</summary>
public sealed class SharedDatabaseTests
{
    private const string Legends = "leaderboard_the_legends";

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_value_reported_to_one_server_is_on_the_board_another_server_shows(string engine)
    {
        // Declared before the servers, so it is disposed after them.
        using var database = TestDatabase.Of(engine);
        using var certificates = new TestCertificates();
        // Gives each server its own options object over the same database and certificates.
        ServicesOptions Options()
        {
            var options = database.ServerOptions();
            (options.CertificatePath, options.CertificateKeyPath) = (certificates.ServerPath, certificates.ServerKeyPath);
            return options;
        }

        var trust = ServiceTrust.FromFile(certificates.AuthorityPath);
        using var first = new GameServicesServer(Options(), new Engine.Logging.Log());
        using var second = new GameServicesServer(Options(), new Engine.Logging.Log());
        Assert.True(await first.StartAsync());
        Assert.True(await second.StartAsync());
        var (id, secret) = NewIdentity();

        using (var toFirst = await ServiceChannel.ConnectAsync("127.0.0.1", first.Port, TimeSpan.FromSeconds(5), trust))
        {
            Assert.True((await toFirst.SendAsync(SignIn(id, secret, "Shared"))).Ok);
            Assert.True((await toFirst.SendAsync(Score(Legends, 41))).Ok);
        }

        using var toSecond = await ServiceChannel.ConnectAsync("127.0.0.1", second.Port, TimeSpan.FromSeconds(5), trust);
        var (other, otherSecret) = NewIdentity();
        Assert.True((await toSecond.SendAsync(SignIn(other, otherSecret, "Viewer"))).Ok);
        var top = await toSecond.SendAsync(new ServiceRequest { Op = ServiceOps.LoadScores, Board = Legends, Start = ServiceOps.StartAtTop, Rows = 5 });
        // The viewer has reported nothing, so the board holds just the first player's row, with
        // the name given to the other server.
        Assert.Equal([(id, "Shared", 41L)], top.Rows!.Select(r => (r.PlayerId, r.Name, r.Value)));

        using var sameOnSecond = await ServiceChannel.ConnectAsync("127.0.0.1", second.Port, TimeSpan.FromSeconds(5), trust);
        // The player signed up on the first server only, yet the second knows the id and refuses
        // the viewer's secret for it.
        Assert.Equal(ServiceErrors.BadCredentials, (await sameOnSecond.SendAsync(SignIn(id, otherSecret, "Shared"))).Error);
    }
}
