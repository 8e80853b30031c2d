namespace Net.Sessions;

/// <summary>The first byte of every message within a session.</summary>
internal enum SessionMessage : byte
{
    Welcome = 1,
    PlayerJoined = 2,
    PlayerLeft = 3,
    Spawn = 4,
    Despawn = 5,
    Frame = 6,
    Rpc = 7,
    Scene = 8,
    TickStates = 9,
    Authority = 10,

    Input = 20,
    ClientRpc = 21,
    BodyAck = 22,
}
