/*
 * Checks the volume arithmetic behind the mixer: conversion between linear gain and decibels, then
 * groups that use it. A group's volume is set directly or through an exposed name, and its chain
 * gain is the product of its own linear gain and those of its ancestors. Other tests cover path
 * queries and the rule that groups of two mixers may not be mixed.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// The conversion is 20·log10(linear), so 0.75 gives -2.4988. Zero, negative numbers and NaN
    /// have no usable logarithm and land on the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.75f, -2.4988f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0.0001f, -80f)]
    [InlineData(0.00001f, -80f)] // would be -100: held at silence
    [InlineData(-1f, -80f)]
    [InlineData(float.NaN, -80f)]
    public void Linear_slider_values_convert_to_decibels_held_at_minus_80(float linear, float expected) =>
        Assert.Equal(expected, Decibels.FromLinear(linear), 3);

    /// <summary>
    /// The inverse is 10^(dB/20), which would give 0.0001 at -80; the floor returns 0 instead, so a
    /// silent group really multiplies to nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_convert_back_to_linear_gain_with_minus_80_exactly_silent(float decibels, float expected) =>
        Assert.Equal(expected, Decibels.ToLinear(decibels), 4);

    [Fact]
    public void Exposed_parameters_set_and_read_the_volume_of_their_group()
    {
        var mixer = new AudioMixer("QEL");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("MusicVolume", music);

        Assert.True(mixer.SetFloat("MusicVolume", -12f));
        Assert.Equal(-12f, music.Volume);
        Assert.True(mixer.GetFloat("MusicVolume", out var read));
        Assert.Equal(-12f, read);

        // Names are case-sensitive, and an unknown name returns false and leaves the volume as it
        // was.
        Assert.False(mixer.SetFloat("musicvolume", -3f));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.Equal(-12f, music.Volume);
    }

    /// <summary>
    /// NaN needs its own case, because it compares false with both limits and would slip through a
    /// plain clamp.
    /// </summary>
    [Theory]
    [InlineData(float.NegativeInfinity, -80f)] // 20·ln(0) from a slider at 0
    [InlineData(-500f, -80f)]
    [InlineData(float.NaN, -80f)]
    [InlineData(45f, 20f)]
    public void Group_volumes_stay_between_silence_and_plus_20_decibels(float set, float expected)
    {
        var mixer = new AudioMixer("Main");
        mixer.ExposeVolume("Volume", mixer.Master);

        mixer.SetFloat("Volume", set);

        Assert.True(mixer.GetFloat("Volume", out var read));
        Assert.Equal(expected, read);
    }

    [Fact]
    public void A_group_is_scaled_by_every_group_above_it()
    {
        var mixer = new AudioMixer("Main");
        var sfx = mixer.AddGroup("SFX");
        var crash = mixer.AddGroup("Crash", sfx);
        var ui = mixer.AddGroup("UI");
        mixer.Master.Volume = -6.0206f;
        sfx.Volume = -20f;

        // Master 0.5 × SFX 0.1 × Crash 1 = 0.05; a new group starts at 0 dB and so adds no change.
        Assert.Equal(0.05f, crash.ChainGain, 4);
        Assert.Equal(0.05f, sfx.ChainGain, 4);
        Assert.Equal(0.5f, ui.ChainGain, 4);

        sfx.Volume = Decibels.Silent;
        Assert.Equal(0f, crash.ChainGain);
        Assert.Equal(0.5f, ui.ChainGain, 4);
    }

    /// <summary>
    /// A query matches whole path segments, so "Game" does not find "GameSFX". The "Master" row
    /// fixes the order: the match first, then its subgroups as they were created, with UISFX ahead
    /// of the deeper but later Crash.
    /// </summary>
    [Theory]
    [InlineData("GameSFX", new[] { "Master/SFX/GameSFX", "Master/SFX/GameSFX/Crash" })]
    [InlineData("SFX/GameSFX", new[] { "Master/SFX/GameSFX", "Master/SFX/GameSFX/Crash" })]
    [InlineData("Master/UISFX", new[] { "Master/UISFX" })]
    [InlineData("Crash", new[] { "Master/SFX/GameSFX/Crash" })]
    [InlineData("Game", new string[0])]
    [InlineData("Master", new[] { "Master", "Master/SFX", "Master/SFX/GameSFX", "Master/UISFX", "Master/SFX/GameSFX/Crash" })]
    public void Groups_are_found_by_name_or_path_with_the_match_before_its_subgroups(string query, string[] expected)
    {
        var mixer = new AudioMixer("QEL");
        var sfx = mixer.AddGroup("SFX");
        var game = mixer.AddGroup("GameSFX", sfx);
        mixer.AddGroup("UISFX");
        mixer.AddGroup("Crash", game);

        Assert.Equal(expected, mixer.FindMatchingGroups(query).Select(g => g.Path));
    }

    [Fact]
    public void A_group_of_another_mixer_cannot_be_a_parent_or_exposed()
    {
        var one = new AudioMixer("One");
        var other = new AudioMixer("Other");

        Assert.Throws<ArgumentException>(() => one.AddGroup("SFX", other.Master));
        Assert.Throws<ArgumentException>(() => one.ExposeVolume("Volume", other.Master));
        // The slash separates path segments, so a name that holds one would make paths ambiguous.
        Assert.Throws<ArgumentException>(() => one.AddGroup("A/B"));
    }
}
