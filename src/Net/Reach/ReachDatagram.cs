using System.Net;
using Net.Transport;

namespace Net.Reach;

/// <summary>
/// The datagrams sent outside any connection while two machines look for a way to each other:
/// a probe that shows the lobby server a session socket's public address, the punches two
/// introduced sockets exchange, and the greeting that binds a socket to its relay.
/// Each starts with a magic word and carries a token; anything else is an outsider's and dropped.
/// </summary>
public static class ReachDatagram
{
    public const uint ProbeMagic = 0x50524846; // "FHRP"
    public const uint PunchMagic = 0x4E504846; // "FHPN"
    public const uint RelayMagic = 0x41524846; // "FHRA"

    /// <summary>The most addresses a machine lists for itself.</summary>
    public const int MaxCandidates = 8;

    /// <summary>Length of a relay greeting's payload: the magic word and the token.</summary>
    public const int RelayGreetingBytes = 4 + ReachToken.Bytes;

    public static PacketWriter Probe(ReachToken token, IReadOnlyList<IPEndPoint> locals)
    {
        var writer = new PacketWriter().UInt(ProbeMagic).Bytes(token.ToBytes());
        WriteEndPoints(writer, locals);
        return writer;
    }

    public static PacketWriter Punch(ReachToken nonce, bool answer) =>
        new PacketWriter().UInt(PunchMagic).Bytes(nonce.ToBytes()).Bool(answer);

    /// <summary>The relay reads this from the end of the datagram, after the transport's own header.</summary>
    public static PacketWriter RelayGreeting(ReachToken token)
    {
        var writer = new PacketWriter().UInt(RelayMagic);
        writer.Data.Put(token.ToBytes());
        return writer;
    }

    /// <summary>The magic word of a datagram, or 0 when it is too short to have one.</summary>
    public static uint MagicOf(PacketReader reader) => reader.Remaining >= 4 ? reader.ReadUInt() : 0;

    public static (ReachToken Token, List<IPEndPoint> Locals) ReadProbe(PacketReader reader)
    {
        var token = ReadToken(reader);
        var locals = ReadEndPoints(reader);
        reader.ExpectEnd();
        return (token, locals);
    }

    public static (ReachToken Nonce, bool Answer) ReadPunch(PacketReader reader)
    {
        var nonce = ReadToken(reader);
        var answer = reader.ReadBool();
        reader.ExpectEnd();
        return (nonce, answer);
    }

    /// <summary>The token of a relay greeting at the end of <paramref name="datagram"/>, if it ends with one.</summary>
    public static bool TryReadRelayGreeting(ReadOnlySpan<byte> datagram, out ReachToken token)
    {
        token = default;
        if (datagram.Length < RelayGreetingBytes)
        {
            return false;
        }

        var tail = datagram[^RelayGreetingBytes..];
        if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(tail) != RelayMagic)
        {
            return false;
        }

        token = ReachToken.FromBytes(tail[4..]);
        return true;
    }

    public static ReachToken ReadToken(PacketReader reader)
    {
        var bytes = reader.ReadBytes(ReachToken.Bytes);
        return bytes.Length == ReachToken.Bytes
            ? ReachToken.FromBytes(bytes)
            : throw new MalformedMessageException($"A token of {bytes.Length} bytes.");
    }

    public static void WriteEndPoints(PacketWriter writer, IReadOnlyList<IPEndPoint> endPoints)
    {
        ArgumentNullException.ThrowIfNull(writer);
        var count = Math.Min(endPoints.Count, MaxCandidates);
        writer.Byte((byte)count);
        for (var i = 0; i < count; i++)
        {
            writer.Bytes(endPoints[i].Address.GetAddressBytes()).UShort((ushort)endPoints[i].Port);
        }
    }

    public static List<IPEndPoint> ReadEndPoints(PacketReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var count = reader.ReadByte();
        if (count > MaxCandidates)
        {
            throw new MalformedMessageException($"{count} addresses, more than {MaxCandidates}.");
        }

        var endPoints = new List<IPEndPoint>(count);
        for (var i = 0; i < count; i++)
        {
            var address = reader.ReadBytes(16);
            var port = reader.ReadUShort();
            if (address.Length is not (4 or 16) || port == 0)
            {
                throw new MalformedMessageException("An address that is neither IPv4 nor IPv6, or port 0.");
            }

            endPoints.Add(new IPEndPoint(new IPAddress(address), port));
        }

        return endPoints;
    }
}
