namespace Net.Transport;

/// <summary>What a connecting peer wants: a place in the session lobby or in a game session.</summary>
public enum HandshakeKind : byte
{
    Lobby = 1,
    Session = 2,
}
