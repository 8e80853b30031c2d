/*
 * Checks conversion between float samples and 16-bit PCM, and clips built straight over PCM data.
 * The scale is symmetric: 1 maps to 32767 and -1 to -32767, so -32768 is never written but may
 * still be read.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class Pcm16Tests
{
    /// <summary>
    /// 0.5 × 32767 = 16383.5 rounds to 16384.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(1.5f, 32767)]
    [InlineData(-7f, -32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(float.NaN, 0)]
    public void Floats_are_clipped_to_full_scale_and_never_wrap(float sample, short expected) =>
        Assert.Equal(expected, Pcm16.FromFloat(sample));

    [Fact]
    public void A_round_trip_stays_within_half_a_step()
    {
        var floats = Enumerable.Range(0, 2001).Select(i => (i - 1000) / 1000f).ToArray();
        var back = Pcm16.ToFloats(Pcm16.FromFloats(floats));
        for (var i = 0; i < floats.Length; i++)
        {
            Assert.InRange(back[i] - floats[i], -0.5f / Pcm16.Scale, 0.5f / Pcm16.Scale);
        }
    }

    /// <summary>
    /// -32768 / 32767 is slightly below -1, so the reader has to clamp it.
    /// </summary>
    [Fact]
    public void The_most_negative_sample_reads_back_inside_minus_one_to_one() =>
        Assert.Equal(-1f, Pcm16.ToFloat(short.MinValue));

    [Fact]
    public void A_clip_over_pcm_counts_whole_frames_and_keeps_the_array()
    {
        var pcm = new short[10];
        var clip = AudioClip.FromPcm16("stereo", pcm, 44100, channels: 2);
        Assert.Same(pcm, clip.Pcm16Samples);
        Assert.Null(clip.Samples);
        Assert.True(clip.HasSamples);
        // Ten shorts over two channels make five frames.
        Assert.Equal(5, clip.SampleCount);
        Assert.Equal(AudioClipLoadState.Loaded, clip.LoadState);
    }
}
