/*
 * Checks how distance, direction and motion change a voice's gain, pan and pitch. The formulas are
 * tested directly on SpatialAudio, and their combination with volume, mixer groups and mute
 * through a source in the rig. The results appear on the voice only after a step, so each rig test
 * places its objects, steps once and then reads. Later moves need a further step.
 */
using Engine.Audio;
using Engine.Mathematics;

namespace Engine.Tests.Audio;

public class SpatialTests
{
    /// <summary>
    /// Between the limits the gain is (50 - distance) / (50 - 1), so 25.5 gives 24.5 / 49 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)] // at the minimum distance
    [InlineData(25.5f, 0.5f)] // half way from 1 to 50
    [InlineData(50f, 0f)] // at the maximum distance
    [InlineData(80f, 0f)]
    public void Linear_roll_off_falls_from_full_at_the_minimum_to_silence_at_the_maximum(float distance, float expected)
    {
        var rig = new AudioRig();
        var source = Positional(rig, new Vec3(distance, 0f, 0f), AudioRolloffMode.Linear);

        rig.Step();

        Assert.Equal(expected, source.Voices[0].Gain, 4);
    }

    /// <summary>
    /// With a minimum of 1 the gain is 1 / distance. It never reaches zero: beyond 50 it stays at 1
    /// / 50 = 0.02.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(10f, 0.1f)]
    [InlineData(50f, 0.02f)]
    [InlineData(200f, 0.02f)] // held from the maximum distance on
    public void Logarithmic_roll_off_is_minimum_over_distance_up_to_the_maximum(float distance, float expected) =>
        Assert.Equal(expected, SpatialAudio.DistanceGain(AudioRolloffMode.Logarithmic, distance, 1f, 50f), 4);

    /// <summary>
    /// At this distance the positional gain is 0.5, and the blend moves from 1 toward it: halfway
    /// is 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(1f, 0.5f)]
    public void The_spatial_blend_mixes_flat_and_positional_gain(float blend, float expected)
    {
        var rig = new AudioRig();
        var source = Positional(rig, new Vec3(25.5f, 0f, 0f), AudioRolloffMode.Linear);
        source.SpatialBlend = blend;

        rig.Step();

        Assert.Equal(expected, source.Voices[0].Gain, 4);
    }

    [Fact]
    public void Distance_is_measured_from_the_listener_as_both_move()
    {
        var rig = new AudioRig();
        var source = Positional(rig, new Vec3(100f, 0f, 0f), AudioRolloffMode.Linear);
        rig.Step();
        Assert.Equal(0f, source.Voices[0].Gain);

        // Places the listener 25.5 units from the source on another axis, so the gain must come
        // from the full distance and not from x alone.
        rig.Listener!.Transform.Position = new Vec3(100f, 0f, -25.5f);
        rig.Step();

        Assert.Equal(0.5f, source.Voices[0].Gain, 4);
    }

    [Fact]
    public void The_effective_gain_multiplies_volume_group_chain_and_distance()
    {
        var rig = new AudioRig();
        var mixer = new AudioMixer("QEL");
        var sfx = mixer.AddGroup("SFX");
        mixer.Master.Volume = -6.0206f;
        var source = Positional(rig, new Vec3(0f, 25.5f, 0f), AudioRolloffMode.Linear);
        source.OutputAudioMixerGroup = sfx;
        source.Volume = 0.8f;

        rig.Step();
        // Volume 0.8, Master at -6.0206 dB (0.5) and distance 25.5 (0.5) multiply to 0.2; SFX
        // itself is at 0 dB.
        Assert.Equal(0.8f * 0.5f * 0.5f, source.Voices[0].Gain, 4);
        Assert.Equal(0.2f, rig.Backend.Gains[source.Voices[0].Id], 4);

        // Mute brings the gain to 0 but keeps the voice, which the next check still finds.
        source.Mute = true;
        rig.Step();
        Assert.Equal(0f, rig.Backend.Gains[source.Voices[0].Id]);
    }

    [Fact]
    public void A_positional_source_pans_to_its_side_and_a_flat_one_keeps_its_stereo_pan()
    {
        var rig = new AudioRig();
        var left = Positional(rig, new Vec3(-3f, 0f, 4f), AudioRolloffMode.Linear);
        var flat = Positional(rig, new Vec3(-3f, 0f, 4f), AudioRolloffMode.Linear);
        flat.SpatialBlend = 0f;
        flat.PanStereo = 0.25f;

        rig.Step();

        // The offset (-3, 0, 4) has length 5, so the pan is its sideways share, -3 / 5.
        Assert.Equal(-0.6f, left.Voices[0].Pan, 4);
        Assert.Equal(0.25f, flat.Voices[0].Pan, 4);
    }

    [Fact]
    public void Without_a_listener_positional_sounds_play_as_if_at_the_listener()
    {
        var rig = new AudioRig(withListener: false);
        var source = Positional(rig, new Vec3(500f, 0f, 0f), AudioRolloffMode.Linear);

        rig.Step();

        Assert.Equal(1f, source.Voices[0].Gain);
    }

    /// <summary>
    /// With the source on the +x side, the factor is (343 + listener speed) / (343 + source speed)
    /// along x. The first row gives 343 / 308.7 = 1.1111. Level 0 switches the effect off.
    /// </summary>
    [Theory]
    [InlineData(-34.3f, 0f, 1f, 1.1111f)] // source approaching at a tenth of the speed of sound
    [InlineData(34.3f, 0f, 1f, 0.9091f)] // moving away
    [InlineData(0f, 34.3f, 1f, 1.1f)] // listener approaching
    [InlineData(-34.3f, 0f, 0f, 1f)] // Doppler level 0
    public void Motion_along_the_line_of_sight_shifts_the_pitch(float sourceVx, float listenerVx, float level, float expected) =>
        Assert.Equal(expected, SpatialAudio.DopplerFactor(new Vec3(10f, 0f, 0f), new Vec3(sourceVx, 0f, 0f), new Vec3(listenerVx, 0f, 0f), level), 3);

    [Fact]
    public void A_source_moving_toward_the_listener_plays_higher_and_advances_faster()
    {
        var rig = new AudioRig();
        var source = Positional(rig, new Vec3(100f, 0f, 0f), AudioRolloffMode.Linear);
        source.MaxDistance = 1000f;
        // Records a first position; velocity comes from the difference between two steps.
        rig.Step();

        source.Transform.Position = new Vec3(96.57f, 0f, 0f); // 34.3 units/s over 0.1 s
        rig.Step();

        Assert.Equal(1.1111f, source.Voices[0].Pitch, 3);
        rig.Step();
        // A new pitch moves the position one step later: the second step still adds 100, and the
        // third adds 111.11.
        Assert.Equal(100d + 111.11d, source.Voices[0].Position, 1);
    }

    /// <summary>
    /// Starts a looping source whose voice cannot run out. Play comes before the caller's own
    /// settings, which still count because gain and pan are worked out in the step.
    /// </summary>
    private static AudioSource Positional(AudioRig rig, Vec3 position, AudioRolloffMode mode)
    {
        var source = rig.Source(AudioRig.Clip("hum", 100_000), position);
        source.SpatialBlend = 1f;
        source.RolloffMode = mode;
        source.MaxDistance = 50f;
        source.Loop = true;
        source.Play();
        return source;
    }
}
