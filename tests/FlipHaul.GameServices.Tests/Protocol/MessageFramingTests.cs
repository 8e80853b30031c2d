/*
 * Checks the framing of messages on a stream: a four-byte big-endian length, then that many bytes
 * of body. Good frames are written by MessageFraming and read back through a slow stream, while
 * broken ones are built by hand with Frame, since their declared length need not match the body.
 * Decoding a body to a request is checked apart from the framing.
 */
using System.Buffers.Binary;
using System.Text;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.GameServices.Tests.Protocol;

public sealed class MessageFramingTests
{
    private const int Max = 64;

    [Fact]
    public async Task Messages_written_back_to_back_read_back_whole_even_a_byte_at_a_time_then_the_clean_end_is_null()
    {
        using var written = new MemoryStream();
        await MessageFraming.WriteFrameAsync(written, Encoding.UTF8.GetBytes("{\"op\":\"a\"}"), default);
        await MessageFraming.WriteFrameAsync(written, Encoding.UTF8.GetBytes("second"), default);
        // With one byte per read, the reader must keep reading to fill the header as well as the
        // body.
        using var trickle = new TrickleStream(written.ToArray());

        Assert.Equal("{\"op\":\"a\"}", Encoding.UTF8.GetString((await MessageFraming.ReadFrameAsync(trickle, Max, default))!));
        Assert.Equal("second", Encoding.UTF8.GetString((await MessageFraming.ReadFrameAsync(trickle, Max, default))!));
        // Null is only for a stream that ends between messages; ending after two header bytes is
        // an error, as the first row of Broken shows.
        Assert.Null(await MessageFraming.ReadFrameAsync(trickle, Max, default));
    }

    /// <summary>A peer's bytes that are not a whole message: the declared length, then the bytes that follow it.</summary>
    public static TheoryData<byte[], string> Broken() => new()
    {
        { [0, 0], "the stream ended inside a message header" },
        { Frame(0, []), "a message of 0 bytes is outside 1 to 64" },
        { Frame(-1, []), "a message of -1 bytes is outside 1 to 64" },
        { Frame(Max + 1, new byte[Max + 1]), "a message of 65 bytes is outside 1 to 64" },
        { Frame(int.MaxValue, []), $"a message of {int.MaxValue} bytes is outside 1 to 64" },
        { Frame(10, [1, 2, 3]), "the stream ended inside a message" },
    };

    /// <summary>
    /// The row that declares int.MaxValue sends no body, yet is refused for its length and not for
    /// ending early. The length is therefore judged before the body is read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public async Task A_broken_or_oversized_message_is_refused_before_its_body_is_kept(byte[] bytes, string reason)
    {
        using var stream = new MemoryStream(bytes);

        var refused = await Assert.ThrowsAsync<ProtocolException>(() => MessageFraming.ReadFrameAsync(stream, Max, default));

        Assert.Equal(reason, refused.Message);
    }

    /// <summary>
    /// The rows are text that is not JSON, an array where an object is needed, and a string where
    /// seq needs a number. None may throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"seq\": \"three\"}")]
    public void A_body_that_is_not_a_request_decodes_to_null(string body) =>
        Assert.Null(MessageFraming.Decode(Encoding.UTF8.GetBytes(body), ServiceJsonContext.Default.ServiceRequest));

    /// <summary>
    /// Writes the declared length without regard to the body: Frame(10, [1, 2, 3]) gives the seven
    /// bytes 0 0 0 10 1 2 3.
    /// </summary>
    private static byte[] Frame(int declared, byte[] body)
    {
        var frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, declared);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A stream that hands out one byte per read, as a slow connection may.</summary>
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Only this overload is slowed down. Min keeps an empty buffer empty, where a slice of
        /// length 1 would throw.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(1, buffer.Length)], cancellationToken);
    }
}
