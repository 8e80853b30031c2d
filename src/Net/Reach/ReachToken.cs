using System.Security.Cryptography;

namespace Net.Reach;

/// <summary>
/// Sixteen random bytes the lobby hands to the members of one introduction or relay: whoever
/// shows one was told it over its lobby connection, so a datagram without one is an outsider's.
/// </summary>
public readonly record struct ReachToken(UInt128 Value)
{
    public const int Bytes = 16;

    public static ReachToken NewRandom()
    {
        Span<byte> bytes = stackalloc byte[Bytes];
        RandomNumberGenerator.Fill(bytes);
        return FromBytes(bytes);
    }

    public static ReachToken FromBytes(ReadOnlySpan<byte> bytes) =>
        bytes.Length == Bytes
            ? new ReachToken(System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(bytes))
            : throw new ArgumentException($"A token has {Bytes} bytes.", nameof(bytes));

    public byte[] ToBytes()
    {
        var bytes = new byte[Bytes];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(bytes, Value);
        return bytes;
    }

    public override string ToString() => $"{(ulong)(Value >> 96):x8}…";
}
