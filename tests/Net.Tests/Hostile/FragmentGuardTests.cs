/*
 * Feeds hand-built datagrams to FragmentGuard, set to a 16 KiB cap, and checks which it keeps and
 * what happens to one it drops. Channeled and Merged write the raw header bytes that the cases
 * need, so no network runs. The theory asks IsAcceptable for a yes or no, while the fact goes
 * through ProcessInboundPacket, which changes the caller's length and raises the dropped count.
 */
using Net.Transport;

namespace Net.Tests.Hostile;

/// <summary>The datagram check that runs before the transport reassembles anything.</summary>
public sealed class FragmentGuardTests
{
    private static readonly FragmentGuard Guard = new(16 * 1024);

    /// <summary>
    /// The cap falls between 17 announced parts, which pass, and 18, which do not. The merged cases
    /// put a harmless packet first, so a check that stopped after it would miss the second. The
    /// truncated header has its fragment bit set but ends after five bytes, before the part count
    /// at offset 8, and is let through.
    /// </summary>
    public static TheoryData<string, byte[], bool> Datagrams => new()
    {
        { "an unfragmented reliable datagram", Channeled(fragmented: false, parts: 0), true },
        { "a fragment of a message within the cap", Channeled(fragmented: true, parts: 17), true },
        { "a fragment announcing one part too many", Channeled(fragmented: true, parts: 18), false },
        { "a fragment announcing a 50 MB message", Channeled(fragmented: true, parts: 50_000), false },
        { "a merged datagram of small packets", Merged(Channeled(false, 0), Channeled(true, 3)), true },
        { "a merged datagram hiding an oversized fragment", Merged(Channeled(false, 0), Channeled(true, 40_000)), false },
        { "a truncated fragment header", [0x81, 0, 0, 0, 0], true },
        { "a ping", [4, 1, 0], true },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void Drops_only_fragments_of_messages_over_the_cap(string what, byte[] datagram, bool kept)
    {
        Assert.True(Guard.IsAcceptable(datagram) == kept, what);
    }

    [Fact]
    public void A_dropped_datagram_is_emptied_and_counted()
    {
        var guard = new FragmentGuard(16 * 1024);
        var data = Channeled(fragmented: true, parts: 1000);
        var length = data.Length;
        var from = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 1);
        guard.ProcessInboundPacket(ref from, ref data, ref length);
        Assert.Equal(0, length);
        Assert.Equal(1, guard.TakeDropped());
        // Taking the count also resets it, so a second call finds zero.
        Assert.Equal(0, guard.TakeDropped());
    }

    private static byte[] Channeled(bool fragmented, int parts)
    {
        var bytes = new byte[fragmented ? 30 : 12];
        bytes[0] = (byte)(1 | (fragmented ? 0x80 : 0));
        bytes[3] = 2; // reliable ordered channel
        if (fragmented)
        {
            // The clamp keeps a large count large: 70,000 becomes 65,535, where a bare cast would
            // wrap to 4,464.
            BitConverter.TryWriteBytes(bytes.AsSpan(8), (ushort)Math.Min(parts, ushort.MaxValue));
        }

        return bytes;
    }

    private static byte[] Merged(params byte[][] packets)
    {
        // Layout is one type byte, then a two-byte length before each packet. A 12-byte and a
        // 30-byte packet give 1 + 14 + 32 = 47 bytes.
        var merged = new List<byte> { 13 };
        foreach (var packet in packets)
        {
            merged.AddRange(BitConverter.GetBytes((ushort)packet.Length));
            merged.AddRange(packet);
        }

        return [.. merged];
    }
}
