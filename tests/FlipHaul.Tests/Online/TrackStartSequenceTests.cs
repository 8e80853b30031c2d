/*
 * Runs a start sequence on a headless engine, with and without a jingle, and checks that its audio
 * object and its completion follow separate clocks: the clip's length and the sequence's duration.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using FlipHaul.Online.Race;

namespace FlipHaul.Tests.Online;

public sealed class TrackStartSequenceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Engine.Shutdown();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sequence_completes_after_its_duration_and_the_jingle_player_goes_after_the_clip(bool withJingle)
    {
        var sequence = new GameObject("Start", _host.Engine).AddComponent<TrackStartSequence>();
        sequence.duration = 1f;
        sequence.sequenceAudio = withJingle ? AudioClip.Tone("Jingle", 440f, 0.5f) : null;
        var completed = 0;
        sequence.OnComplete += () => completed++;

        sequence.StartSequence();
        _host.Step();
        Assert.Equal(withJingle, _host.Engine.Find("Start Track Sequence Audio") is not null);
        _host.StepSeconds(0.8);
        // About 0.8 seconds in, the 0.5 second clip is over but the 1 second sequence is not; the
        // next 0.3 seconds take it past its end.
        Assert.Null(_host.Engine.Find("Start Track Sequence Audio"));
        Assert.Equal(0, completed);
        _host.StepSeconds(0.3);

        Assert.Equal(1, completed);
    }
}
