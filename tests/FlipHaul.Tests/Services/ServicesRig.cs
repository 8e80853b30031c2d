/*
 * Wires a settings store and the game services into a headless engine and turns the callback-based
 * client into plain calls for tests. SignIn, Report and Load each start a request, call Settle so
 * its callback runs, then return. Without a server address the services work from the folder
 * alone.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using FlipHaul.Services.Client;

namespace FlipHaul.Tests.Services;

/// <summary>A headless engine with a settings store and game services kept in a folder (a scratch one, removed at the end, unless given).</summary>
internal sealed class ServicesRig : IDisposable
{
    private readonly bool _ownsFolder;

    public ServicesRig(ServicesAddress? server = null, string? folder = null, Action<SettingsStore>? stored = null, string? servicesFolder = null, bool removeFolder = false, double retrySeconds = ServerServicesClient.DefaultRetrySeconds)
    {
        // A folder passed in outlives the rig unless removeFolder is set, so a test can read its
        // files afterwards.
        _ownsFolder = folder is null || removeFolder;
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Store = new SettingsStore(Path.Combine(Folder, "settings.json"), Engine.Log);
        // Runs before the services are added, so they start with these values already stored.
        stored?.Invoke(Store);
        Engine.AddSubsystem(new SettingsSubsystem(Store));
        Services = Engine.AddSubsystem(new GameServicesSubsystem(server, servicesFolder ?? Folder) { RetrySeconds = retrySeconds });
    }

    public string Folder { get; }

    public HeadlessHost Host { get; } = new();

    public GameEngine Engine => Host.Engine;

    public SettingsStore Store { get; }

    public GameServicesSubsystem Services { get; }

    public IGameServicesClient Client => Services.Client;

    /// <summary>Lets the work given so far finish and its callbacks run, then steps one frame.</summary>
    public void Settle()
    {
        // Repeated because a callback run by one flush may queue more work, which the next flush
        // then waits for.
        for (var i = 0; i < 4; i++)
        {
            Services.Flush(TimeSpan.FromSeconds(10));
        }

        Host.Step();
    }

    public SignInStatus SignIn()
    {
        SignInStatus? status = null;
        Client.Authenticate(s => status = s);
        Settle();
        // Throws if the callback has not run by now, so an unanswered sign-in cannot pass for a
        // status.
        return status!.Value;
    }

    public void Report(string board, long value)
    {
        Client.ReportScore(value, board, _ => { });
        Settle();
    }

    public ScoreLoad Load(string board, ScoreStart start, int rows = 10)
    {
        ScoreLoad? load = null;
        Client.LoadScores(board, start, rows, ScoreCollection.Public, ScoreTimeSpan.AllTime, l => load = l);
        Settle();
        return load!;
    }

    public void Dispose()
    {
        // The services go first so that their connections are closed before the pools are cleared
        // and the folder is deleted.
        Services.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (!_ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
