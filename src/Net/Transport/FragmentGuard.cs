using System.Buffers.Binary;
using System.Net;
using LiteNetLib.Layers;

namespace Net.Transport;

/// <summary>
/// Sees every datagram before the transport does and drops the fragments of a message whose
/// announced size is over the message cap, so no peer can make the transport reassemble (and
/// hold) a message larger than the cap. Runs on the transport's receive thread: it reads the
/// header in place, allocates nothing and only counts what it dropped.
/// </summary>
internal sealed class FragmentGuard : PacketLayerBase
{
    // The transport's datagram layout: byte 0 holds the kind in its low five bits and the
    // fragmented flag in its top bit; a channelled datagram has a 4-byte header (kind, sequence,
    // channel) and, when fragmented, a fragment id, the part number and the part count after it.
    private const int KindMask = 0x1F;
    private const int FragmentedFlag = 0x80;
    private const int ChanneledKind = 1;
    private const int ReliableMergedKind = 2;
    private const int MergedKind = 13;
    private const int PartCountOffset = 8;
    private const int FragmentedHeaderBytes = 10;

    /// <summary>The smallest datagram the transport sends (its smallest MTU) less the fragment header.</summary>
    private const int SmallestFragmentPayload = 1024 - FragmentedHeaderBytes;

    private long _dropped;

    public FragmentGuard(int maxMessageBytes)
        : base(0)
    {
        MaxParts = Math.Max(1, (maxMessageBytes + SmallestFragmentPayload - 1) / SmallestFragmentPayload);
    }

    /// <summary>The most fragments a message within the cap needs, even at the smallest MTU.</summary>
    public int MaxParts { get; }

    /// <summary>Datagrams dropped since the last call.</summary>
    public long TakeDropped() => Interlocked.Exchange(ref _dropped, 0);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length > 0 && !IsAcceptable(data.AsSpan(0, Math.Min(length, data.Length))))
        {
            Interlocked.Increment(ref _dropped);
            length = 0;
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    /// <summary>False for a datagram carrying a fragment of an oversized message, also inside a merged datagram.</summary>
    internal bool IsAcceptable(ReadOnlySpan<byte> datagram)
    {
        if ((datagram[0] & KindMask) == MergedKind)
        {
            return MergedPartsAcceptable(datagram[1..]);
        }

        return SingleAcceptable(datagram);
    }

    private bool MergedPartsAcceptable(ReadOnlySpan<byte> rest)
    {
        while (rest.Length >= 2)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(rest);
            rest = rest[2..];
            if (size == 0 || size > rest.Length)
            {
                return true; // the transport stops at a bad length itself
            }

            if (!SingleAcceptable(rest[..size]))
            {
                return false;
            }

            rest = rest[size..];
        }

        return true;
    }

    private bool SingleAcceptable(ReadOnlySpan<byte> packet)
    {
        var kind = packet[0] & KindMask;
        if ((packet[0] & FragmentedFlag) == 0 || kind is not (ChanneledKind or ReliableMergedKind))
        {
            return true;
        }

        if (packet.Length < FragmentedHeaderBytes)
        {
            return true; // too short to be a fragment: the transport drops it as malformed
        }

        int parts = BinaryPrimitives.ReadUInt16LittleEndian(packet[PartCountOffset..]);
        return parts <= MaxParts;
    }
}
