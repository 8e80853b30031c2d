namespace FlipHaul.Server.Hosting;

/// <summary>Where the server is in its life, as /readyz tells it.</summary>
internal enum ServerState
{
    Starting,
    Running,
    Stopping,
}
