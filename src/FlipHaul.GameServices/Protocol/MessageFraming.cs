/*
 * Cuts a byte stream into messages and converts them to and from JSON. A sender passes the bytes
 * from Encode to WriteFrameAsync; a receiver passes the body from ReadFrameAsync to Decode. Broken
 * framing throws ProtocolException, while a body that does not parse only yields null.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace FlipHaul.GameServices.Protocol;

/// <summary>Messages on a stream: a four-byte big-endian length, then that many bytes of UTF-8 JSON.</summary>
public static class MessageFraming
{
    private const int HeaderBytes = 4;

    /// <summary>The next message's body, or null when the stream ended cleanly between messages.</summary>
    public static async Task<byte[]?> ReadFrameAsync(Stream stream, int maxBytes, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var header = new byte[HeaderBytes];
        var got = await ReadFullyAsync(stream, header, cancel).ConfigureAwait(false);
        if (got == 0)
        {
            return null;
        }

        // One to three bytes mean the stream was cut inside the header, unlike the clean end at
        // zero.
        if (got < HeaderBytes)
        {
            throw new ProtocolException("the stream ended inside a message header");
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(header);
        // Checked before the body is allocated, so a header cannot demand more than maxBytes. The
        // length is signed: FF FF FF FF reads as -1 and is refused.
        if (length <= 0 || length > maxBytes)
        {
            throw new ProtocolException($"a message of {length} bytes is outside 1 to {maxBytes}");
        }

        var body = new byte[length];
        if (await ReadFullyAsync(stream, body, cancel).ConfigureAwait(false) < length)
        {
            throw new ProtocolException("the stream ended inside a message");
        }

        return body;
    }

    public static async Task WriteFrameAsync(Stream stream, ReadOnlyMemory<byte> body, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Header and body leave in a single write; a 5-byte body makes a 9-byte frame that starts
        // 00 00 00 05.
        var frame = new byte[HeaderBytes + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame.AsMemory(HeaderBytes));
        await stream.WriteAsync(frame, cancel).ConfigureAwait(false);
        await stream.FlushAsync(cancel).ConfigureAwait(false);
    }

    public static byte[] Encode<T>(T message, JsonTypeInfo<T> type) => JsonSerializer.SerializeToUtf8Bytes(message, type);

    /// <summary>The message, or null when the body is not JSON of that shape.</summary>
    public static T? Decode<T>(byte[] body, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(body, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static async Task<int> ReadFullyAsync(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        var total = 0;
        // One read may return fewer bytes than asked for, so this loops until the buffer is full
        // or a read gives 0; a total below buffer.Length tells the caller the stream ended early.
        while (total < buffer.Length)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total;
    }
}
