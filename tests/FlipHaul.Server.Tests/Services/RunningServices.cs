/*
 * Starts a game-services listener for one test and supplies connections, identities and ready-made
 * requests for talking to it. The constructor takes options from a test database, adds
 * certificates, lets the test adjust them, then starts the server and fails the test if it does
 * not come up. ConnectAsync opens a channel that trusts the test authority, and SignedInAsync
 * builds on it with a fresh identity. Dispose stops the server before the database and
 * certificates it runs on.
 */
using System.Security.Cryptography;
using Engine.Logging;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Server.Services;
using TestSupport.Certificates;

namespace FlipHaul.Server.Tests.Services;

/// <summary>The game-services listener on a free loopback port, over a fresh database.</summary>
internal sealed class RunningServices : IDisposable
{
    private readonly TestDatabase _database;
    private readonly TestCertificates _certificates = new();

    public RunningServices(string engine = "sqlite", Action<ServicesOptions>? configure = null)
    {
        _database = TestDatabase.Of(engine);
        var options = _database.ServerOptions();
        (options.CertificatePath, options.CertificateKeyPath) = (_certificates.ServerPath, _certificates.ServerKeyPath);
        // Runs after the defaults are set, so a test's own settings win over them.
        configure?.Invoke(options);
        // The sink is attached before the server is built, so a failed start can be explained by
        // the captured entries in the assertion below.
        Log.AddSink(Captured);
        Server = new GameServicesServer(options, Log);
        Assert.True(Server.StartAsync().GetAwaiter().GetResult(), string.Join('\n', Captured.Entries.Select(e => e.Message)));
    }

    public Log Log { get; } = new();

    public CaptureLogSink Captured { get; } = new();

    public GameServicesServer Server { get; }

    /// <summary>What a game told to trust the run's test authority trusts.</summary>
    public ServiceTrust Trust => ServiceTrust.FromFile(_certificates.AuthorityPath);

    public Task<ServiceChannel> ConnectAsync(System.Net.IPAddress? from = null) => ServiceChannel.ConnectAsync("127.0.0.1", Server.Port, TimeSpan.FromSeconds(5), Trust, from);

    /// <summary>A connection signed in as a new player.</summary>
    public async Task<(ServiceChannel Channel, string Id, string Secret)> SignedInAsync(string name = "Tester")
    {
        var channel = await ConnectAsync();
        var (id, secret) = NewIdentity();
        var answer = await channel.SendAsync(SignIn(id, secret, name));
        Assert.True(answer.Ok, answer.Reason);
        return (channel, id, secret);
    }

    /// <summary>
    /// 16 random bytes become 32 lower-case hex digits, and the secret is 32 bytes in base64, the
    /// form a sign-in must have to be accepted.
    /// </summary>
    public static (string Id, string Secret) NewIdentity() =>
        (Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));

    public static ServiceRequest SignIn(string id, string secret, string name) => new() { Op = ServiceOps.SignIn, Player = id, Secret = secret, Name = name };

    public static ServiceRequest Score(string board, long value) => new() { Op = ServiceOps.ReportScore, Board = board, Value = value };

    public void Dispose()
    {
        Server.Dispose();
        _database.Dispose();
        _certificates.Dispose();
    }
}
