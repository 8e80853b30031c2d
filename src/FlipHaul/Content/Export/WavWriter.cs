/*
 * Encodes a sound as a 44-byte header followed by its samples, two bytes each and little-endian,
 * in the order the sound holds them. Encode fills one array at fixed offsets, so HeaderSize and
 * the offsets must change together; Save writes that array to disk.
 */
using System.Buffers.Binary;
using System.Text;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Content.Export;

/// <summary>Writes sounds as 16-bit PCM WAV files.</summary>
public static class WavWriter
{
    private const int HeaderSize = 44;

    public static byte[] Encode(SynthesizedSound sound)
    {
        var samples = sound.Pcm.Span;
        var dataSize = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own first 8 bytes: 4 samples give 8 data bytes, a 52-byte
        // file and 44 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataSize);
        Encoding.ASCII.GetBytes("WAVEfmt ", span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)sound.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sound.SampleRate);
        // Bytes per second; the next field is the bytes of one frame across its channels.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sound.SampleRate * sound.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(sound.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + i * 2)..], samples[i]);
        }

        return bytes;
    }

    public static void Save(SynthesizedSound sound, string path) => File.WriteAllBytes(path, Encode(sound));
}
