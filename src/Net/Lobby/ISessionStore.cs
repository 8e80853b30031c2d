namespace Net.Lobby;

/// <summary>
/// The listings several lobby processes of one region share. Each process writes only its own
/// sessions, which live on its lease: the lease is renewed by <see cref="Poll"/>, so a process that
/// stops (killed, hung) loses its sessions from every other process's list once the lease runs out.
/// Every member runs on its lobby server's loop thread; writes never wait for the store.
/// </summary>
public interface ISessionStore : IDisposable
{
    /// <summary>This process's name among the store's writers, unique per run.</summary>
    string Owner { get; }

    /// <summary>How long this process's sessions outlive its last renewal.</summary>
    TimeSpan Lease { get; }

    /// <summary>Lists or changes one of this process's sessions, with the join code that finds it (listed or private).</summary>
    void Put(string lobby, SessionInfo info, long order, string code);

    /// <summary>Removes one of this process's sessions.</summary>
    void Remove(string lobby, string name);

    /// <summary>Renews this process's lease when due and takes what the other processes changed since the last call, expiries included.</summary>
    List<SessionStoreChange> Poll();
}
