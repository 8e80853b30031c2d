using LiteNetLib.Utils;
using Net.Transport;

namespace LobbySoak;

/// <summary>The lobby protocol's bytes as a client writes and reads them (message kinds and fields).</summary>
internal static class LobbyWire
{
    public const byte JoinLobby = 1;
    public const byte Publish = 3;
    public const byte Unpublish = 5;
    public const byte Resolve = 6;
    public const byte Joined = 101;
    public const byte Published = 103;
    public const byte Resolved = 104;
    public const int NameBytes = 128;

    public static NetDataWriter Handshake(HandshakeKind kind, int version, string session = "")
    {
        var writer = new NetDataWriter();
        writer.Put(new Handshake(kind, version, session, []).Encode());
        return writer;
    }

    public static byte[] JoinLobbyMessage(string lobby) => new PacketWriter().Byte(JoinLobby).Text(lobby, NameBytes).ToArray();

    /// <summary>
    /// The port must fit in 16 bits; GoodClient passes 40000 + index, which does up to index 25535.
    /// </summary>
    public static byte[] PublishMessage(string lobby, string name, int port) =>
        new PacketWriter().Byte(Publish).Text(lobby, NameBytes)
            .Text(name, NameBytes).Text("eu", 64).Byte(1).Byte(4).Bool(true).Bool(true).Text(string.Empty, 64).UShort((ushort)port)
            .ToArray();

    public static byte[] UnpublishMessage(string name) => new PacketWriter().Byte(Unpublish).Text(name, NameBytes).ToArray();

    /// <summary>
    /// GoodClient reads the id back right after the answer's kind byte, which pairs answers with
    /// requests in any order.
    /// </summary>
    public static byte[] ResolveMessage(int id, string lobby, string name) =>
        new PacketWriter().Byte(Resolve).Int(id).Text(lobby, NameBytes).Text(name, NameBytes).ToArray();
}
