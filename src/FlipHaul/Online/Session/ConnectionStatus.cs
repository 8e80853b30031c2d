namespace FlipHaul.Online.Session;

/// <summary>The state of this machine's connection; its name is the status title shown.</summary>
public enum ConnectionStatus
{
    Disconnected = 0,
    Connecting = 1,
    Failed = 2,
    Connected = 3,
}
