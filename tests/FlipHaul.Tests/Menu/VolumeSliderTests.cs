/*
 * Checks how MixerController links the three volume sliders, the stored settings and the audio
 * mixer. Sliders builds the controller on a MenuRig, runs its start-up and returns the sliders
 * with the engine's mixer. Start-up either stores full volume, on a first run, or takes over the
 * stored values; after that, moving a slider updates mixer and store. Stored settings must
 * therefore be written before Sliders is called.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Audio;
using FlipHaul.Menu;
using FlipHaul.Tests.Screens;

namespace FlipHaul.Tests.Menu;

public class VolumeSliderTests
{
    /// <summary>
    /// The order matters: Sliders creates one slider per key in this order, and the tests use the
    /// same index for slider and key.
    /// </summary>
    private static readonly string[] Keys = [MixerController.MusicVolume, MixerController.SFXVolume, MixerController.EngineVolume];

    /// <summary>
    /// With the natural logarithm 0.5 gives 20 × -0.6931 = -13.8629, whereas base ten would give
    /// about -6.02.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -13.8629f)]
    [InlineData(0.1f, -46.0517f)]
    [InlineData(0f, float.NegativeInfinity)]
    public void The_slider_curve_is_twenty_times_the_natural_log(float volume, float decibels)
    {
        var actual = MixerController.SliderDecibels(volume);
        // Infinity is compared exactly, as a comparison to three decimals suits finite numbers
        // only.
        if (float.IsInfinity(decibels))
        {
            Assert.Equal(decibels, actual);
            return;
        }

        Assert.Equal(decibels, actual, 3);
    }

    [Fact]
    public void The_first_start_stores_full_volume_before_the_sliders_are_set()
    {
        using var rig = new MenuRig();
        var sliders = Sliders(rig, out var mixer);
        Assert.Equal("True", rig.Store.GetString(MixerController.FirstRunKey));
        // Full volume must arrive in both places: 1 in the store and 20 × ln 1 = 0 dB in the
        // mixer.
        foreach (var key in Keys)
        {
            Assert.Equal(1f, rig.Store.GetFloat(key));
            Assert.True(mixer.GetFloat(key, out var db));
            Assert.Equal(0f, db, 4);
        }

        Assert.All(sliders, s => Assert.Equal(1f, s.Value));
        rig.Host.Step();
        // Read through a newly opened store, so the value must have been saved and not just set in
        // memory.
        Assert.Equal(1f, rig.OpenStore().GetFloat(MixerController.EngineVolume));
    }

    [Fact]
    public void A_later_start_keeps_the_stored_volumes_and_hands_them_to_the_mixer()
    {
        using var rig = new MenuRig();
        // The marker makes this a later start; without it start-up would treat the run as the
        // first and store full volume.
        rig.Store.SetString(MixerController.FirstRunKey, "True");
        rig.Store.SetFloat(MixerController.MusicVolume, 0.5f);
        rig.Store.SetFloat(MixerController.SFXVolume, 0.25f);
        rig.Store.SetFloat(MixerController.EngineVolume, 1f);
        var sliders = Sliders(rig, out var mixer);
        Assert.Equal([0.5f, 0.25f, 1f], sliders.Select(s => s.Value));
        mixer.GetFloat(MixerController.MusicVolume, out var music);
        mixer.GetFloat(MixerController.SFXVolume, out var sfx);
        // 20 × ln 0.5 is -13.86 and 20 × ln 0.25 is -27.73.
        Assert.Equal(-13.86f, music, 2);
        Assert.Equal(-27.73f, sfx, 2);
    }

    [Theory]
    [InlineData(0, 0.5f, -13.86f)]
    [InlineData(1, 1f, 0f)]
    [InlineData(2, MixerController.LowestValue, Decibels.Silent)]
    public void Moving_a_slider_sets_its_mixer_parameter_and_stores_the_value(int slider, float value, float decibels)
    {
        using var rig = new MenuRig();
        var sliders = Sliders(rig, out var mixer);
        // Setting the value must reach mixer and store at once, since no host step follows.
        sliders[slider].Value = value;
        mixer.GetFloat(Keys[slider], out var db);
        Assert.Equal(decibels, db, 2);
        Assert.Equal(value, rig.Store.GetFloat(Keys[slider]), 5);
    }

    [Fact]
    public void The_lowest_slider_value_silences_its_group()
    {
        using var rig = new MenuRig();
        var sliders = Sliders(rig, out var mixer);
        // The slider does not go down to 0: it stops at LowestValue, and that value must already
        // bring the group's gain to exactly 0.
        sliders[0].Value = 0f;
        Assert.Equal(MixerController.LowestValue, sliders[0].Value);
        Assert.Equal(0f, mixer.FindMatchingGroups("Music")[0].ChainGain);
    }

    [Fact]
    public void Opening_the_sliders_resumes_time_and_sound()
    {
        using var rig = new MenuRig();
        rig.Engine.AddSubsystem(new AudioSystem());
        // Sets up what a paused stage leaves behind, time stopped and sound paused, which the
        // controller's start-up has to undo.
        rig.Engine.Time.TimeScale = 0f;
        AudioListener.Pause = true;
        Sliders(rig, out _);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(AudioListener.Pause);
    }

    private static Slider[] Sliders(MenuRig rig, out AudioMixer mixer)
    {
        var obj = new GameObject("Volumes", rig.Engine);
        // Kept inactive until the sliders are assigned, because start-up sets their values.
        obj.SetActive(false);
        var controller = obj.AddComponent<MixerController>();
        Slider[] sliders = [.. Keys.Select(k => UIFactory.CreateSlider(rig.Canvas, k))];
        (controller.MusicSlider, controller.SFXSlider, controller.EngineSlider) = (sliders[0], sliders[1], sliders[2]);
        obj.SetActive(true);
        rig.Host.Step();
        mixer = MainMixerLayout.Get(rig.Engine);
        return sliders;
    }
}
