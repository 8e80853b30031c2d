/*
 * Checks the volume and pitch that CarAudio gives its running and reverse sounds for a signed
 * speed. HandleDriveAudio is called directly on a car with two audio sources, so no frames have to
 * run.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using FlipHaul.Online.Race;

namespace FlipHaul.Tests.Online;

public sealed class CarAudioTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each gets its own host and shuts
    /// it down here.
    /// </summary>
    public void Dispose() => _host.Engine.Shutdown();

    /// <summary>
    /// At 0 the running sound idles at volume 0.1. A negative speed mutes it, resets its pitch to 1
    /// and brings in the reverse sound.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.64f, 0.65f, 0f, 1f)]
    [InlineData(2f, 1f, 1f, 0f, 1f)]
    [InlineData(0f, 0.1f, 0.3f, 0f, 1f)]
    [InlineData(-0.5f, 0f, 1f, 0.34f, 0.35f)]
    [InlineData(-3f, 0f, 1f, 0.5f, 0.6f)]
    public void Drive_sound_follows_the_signed_speed(float speed, float runVolume, float runPitch, float reverseVolume, float reversePitch)
    {
        var car = new GameObject("Car", _host.Engine);
        var audio = car.AddComponent<CarAudio>();
        audio.RunningSound = car.AddComponent<AudioSource>();
        audio.ReverseSound = car.AddComponent<AudioSource>();

        audio.HandleDriveAudio(speed);

        Assert.Equal(runVolume, audio.RunningSound.Volume, 3);
        Assert.Equal(runPitch, audio.RunningSound.Pitch, 3);
        Assert.Equal(reverseVolume, audio.ReverseSound.Volume, 3);
        Assert.Equal(reversePitch, audio.ReverseSound.Pitch, 3);
    }
}
