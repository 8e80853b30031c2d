namespace Net.Transport;

/// <summary>
/// The bytes a peer sends with its connection request: a magic word, the protocol version,
/// what it connects for and, for sessions, the session name and a short token.
/// </summary>
public sealed record Handshake(HandshakeKind Kind, int ProtocolVersion, string SessionName, byte[] Token)
{
    public const uint Magic = 0x4C484846; // "FHHL"
    public const int MaxSessionNameBytes = 64;
    public const int MaxTokenBytes = 128;

    public byte[] Encode()
    {
        var writer = new PacketWriter();
        writer.UInt(Magic).Int(ProtocolVersion).Byte((byte)Kind).Text(SessionName, MaxSessionNameBytes).Bytes(Token);
        return writer.ToArray();
    }

    /// <summary>Decodes a connection request; a wrong magic word or layout is malformed.</summary>
    public static Handshake Decode(PacketReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        if (reader.ReadUInt() != Magic)
        {
            throw new MalformedMessageException("The connection request does not start with the handshake's magic word.");
        }

        var version = reader.ReadInt();
        var kind = reader.ReadByte();
        if (kind is not ((byte)HandshakeKind.Lobby or (byte)HandshakeKind.Session))
        {
            throw new MalformedMessageException($"Unknown handshake kind {kind}.");
        }

        var name = reader.ReadText(MaxSessionNameBytes);
        var token = reader.ReadBytes(MaxTokenBytes);
        reader.ExpectEnd();
        return new Handshake((HandshakeKind)kind, version, name, token);
    }

    /// <summary>The refusal a host or lobby server sends back: a code and the refuser's protocol version.</summary>
    public static byte[] Refusal(RefusalCode code, int protocolVersion) =>
        new PacketWriter().Byte((byte)code).Int(protocolVersion).ToArray();

    public static bool TryReadRefusal(byte[]? data, out RefusalCode code, out int protocolVersion)
    {
        code = 0;
        protocolVersion = 0;
        if (data is null || data.Length != 5)
        {
            return false;
        }

        var reader = new PacketReader(data);
        code = (RefusalCode)reader.ReadByte();
        protocolVersion = reader.ReadInt();
        return Enum.IsDefined(code);
    }
}
