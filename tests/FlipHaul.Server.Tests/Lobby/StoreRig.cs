using Engine.Logging;
using FlipHaul.Server.Lobby;
using FlipHaul.Server.Tests.Services;
using Net.Lobby;

namespace FlipHaul.Server.Tests.Lobby;

/// <summary>
/// Lobby processes' store members on one engine ("memory": one in-memory store; "postgres": a schema
/// of its own in the test database), each collecting what it hears, polled from the test.
/// </summary>
public sealed class StoreRig : IDisposable
{
    private readonly TestDatabase? _database;
    private readonly InMemorySessionStore _memory = new();
    private readonly List<Member> _members = [];

    public StoreRig(string engine, TimeSpan lease)
    {
        Lease = lease;
        _database = engine == "postgres" ? TestDatabase.Postgres() : null;
    }

    public TimeSpan Lease { get; }

    public Log Log { get; } = new();

    public string? ConnectionString => _database?.ConnectionString;

    public async Task<Member> ConnectAsync()
    {
        ISessionStore store = _database is null
            ? _memory.Connect(Lease)
            : await PostgresSessionStore.OpenAsync(new LobbyStoreOptions { PostgresConnection = _database.ConnectionString, Lease = Lease }, "127.0.0.1:0", Log)
                ?? throw new InvalidOperationException("the test database did not open");
        var member = new Member(store);
        _members.Add(member);
        return member;
    }

    /// <summary>Polls every member that is not stopped until the condition holds, or fails after the limit.</summary>
    public async Task UntilAsync(Func<bool> condition, TimeSpan? limit = null)
    {
        var deadline = DateTime.UtcNow + (limit ?? TimeSpan.FromSeconds(10));
        while (!condition() && DateTime.UtcNow < deadline)
        {
            foreach (var member in _members.Where(m => !m.Stopped))
            {
                member.Poll();
            }

            await Task.Delay(5);
        }

        Assert.True(condition(), "timed out");
    }

    /// <summary>Polls every member that is not stopped for a while, to see that nothing comes.</summary>
    public async Task PollForAsync(TimeSpan time)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await UntilAsync(() => watch.Elapsed >= time, time + TimeSpan.FromSeconds(5));
    }

    public static SessionInfo Session(string name, int players = 1) =>
        new() { Name = name, Region = "EU", PlayerCount = players, MaxPlayers = 4, HostAddress = "192.0.2.7", HostPort = 4000 };

    public void Dispose()
    {
        foreach (var member in _members.Where(m => !m.Disposed))
        {
            member.Dispose();
        }

        _database?.Dispose();
    }

    /// <summary>One process's store and the list it has put together from what it heard.</summary>
    public sealed class Member(ISessionStore store) : IDisposable
    {
        public ISessionStore Store { get; } = store;

        public Dictionary<string, (SessionInfo Info, long Order)> Heard { get; } = new(StringComparer.Ordinal);

        public List<SessionStoreChange> Changes { get; } = [];

        /// <summary>No longer polled, as a killed or hung process: its lease is not renewed.</summary>
        public bool Stopped { get; set; }

        public bool Disposed { get; private set; }

        public void Poll()
        {
            foreach (var change in Store.Poll())
            {
                Changes.Add(change);
                if (change.Info is { } info)
                {
                    Heard[change.Name] = (info, change.Order);
                }
                else
                {
                    Heard.Remove(change.Name);
                }
            }
        }

        public void Dispose()
        {
            Disposed = true;
            Stopped = true;
            Store.Dispose();
        }
    }
}
