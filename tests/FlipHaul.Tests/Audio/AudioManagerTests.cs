/*
 * Checks how the audio manager turns stored volumes into mixer levels, finds clips in its sound
 * and music banks and plays them, including effects and songs that become ready late. Most tests
 * build a manager over a small bank of short tones with the Manager helper; the last two use the
 * launch scene's own manager together with the engine's SoundLibrary. The static Play and
 * PlayMusic calls take the engine, not the manager, so a manager must exist in that engine first.
 * A missing clip shows up as a logged warning, while an unknown mixer group or target throws.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;
using FlipHaul.Scenes;
using FlipHaul.Tests.Screens;

namespace FlipHaul.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// These names serve twice: as the key a volume is stored under and as the mixer parameter it
    /// is applied to.
    /// </summary>
    private static readonly string[] VolumeParams =
        [AudioManager.mainVolumeParam, AudioManager.musicVolumeParam, AudioManager.sfxVolumeParam, AudioManager.uiVolumeParam];

    /// <summary>
    /// The curve is 20 · log10(value): 0.5 gives 20 · (-0.30103) = -6.0206 and 0.1 gives -20. Zero
    /// has no logarithm, so it is pinned to the floor of -80.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0.75f, -2.4988f)]
    [InlineData(0.1f, -20f)]
    [InlineData(0f, -80f)]
    public void Volumes_become_decibels_on_a_base_ten_curve(float value, float decibels) =>
        Assert.Equal(decibels, AudioManager.ToDecibels(value), 3);

    [Fact]
    public void With_nothing_stored_all_four_volumes_start_at_three_quarters()
    {
        using var rig = new MenuRig();
        var manager = Manager(rig, Clip("Click"));
        foreach (var param in VolumeParams)
        {
            Assert.True(manager.masterMixer!.GetFloat(param, out var db), param);
            // Three quarters is -2.4988 dB on the curve, which equals -2.5 at the one decimal
            // compared here.
            Assert.Equal(-2.5f, db, 1);
        }
    }

    [Fact]
    public void A_stored_zero_is_silence_and_a_setter_stores_what_it_sets()
    {
        using var rig = new MenuRig();
        // Stored before the manager is made, because the manager picks up its volumes while it
        // starts and no setter is called for the music here.
        rig.Store.SetFloat(AudioManager.musicVolumeParam, 0f);
        var manager = Manager(rig, Clip("Click"));
        manager.masterMixer!.GetFloat(AudioManager.musicVolumeParam, out var music);
        Assert.Equal(-80f, music);
        manager.SetVolumeUI(0.5f);
        manager.masterMixer.GetFloat(AudioManager.uiVolumeParam, out var ui);
        Assert.Equal(-6.02f, ui, 2);
        // No save is asked for: after one frame the value must be readable from a store opened
        // anew, not just from the one the manager wrote to.
        rig.Host.Step();
        Assert.Equal(0.5f, rig.OpenStore().GetFloat(AudioManager.uiVolumeParam));
    }

    /// <summary>
    /// In the first case Horn is in the list just once, yet it can't be played, because the
    /// repeated Click empties the whole bank. The other two are an empty bank and a key that isn't
    /// in a good one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Click", "Horn", "Click" }, "Horn")]
    [InlineData(new string[0], "Horn")]
    [InlineData(new[] { "Click", "Horn" }, "Crash")]
    public void A_clip_the_bank_cannot_give_is_a_warning_and_plays_nothing(string[] keys, string asked)
    {
        using var rig = new MenuRig();
        Manager(rig, [.. keys.Select(Clip)]);
        // The manager has a music source of its own, so the test compares counts before and after
        // instead of expecting none.
        var before = rig.Engine.FindAll<AudioSource>().Count;
        AudioManager.Play(rig.Engine, asked, new Vec3(1f, 2f, 0f));
        rig.Host.Step();
        Assert.Contains("AudioClip '" + asked + "' not present in audio bank", rig.Host.Capture.Messages(LogLevel.Warning));
        Assert.Equal(before, rig.Engine.FindAll<AudioSource>().Count);
        Assert.Null(rig.Engine.Find(asked));
    }

    [Fact]
    public void A_bank_with_a_repeated_key_holds_nothing_at_all()
    {
        var bank = new AudioBank { kvps = [Clip("Click"), Clip("Horn"), Clip("Click")] };
        // Build is called by hand because no manager is there to do it. It reports the repeated
        // key through IsValid and an empty dictionary, not by throwing.
        bank.Build();
        Assert.False(bank.IsValid);
        Assert.Empty(bank.dictionary);
        Assert.False(bank.TryGetValue("Horn", out _));
    }

    [Fact]
    public void Music_missing_from_its_bank_is_a_warning_and_an_empty_name_is_ignored()
    {
        using var rig = new MenuRig();
        var manager = Manager(rig, Clip("Click"));
        AudioManager.PlayMusic(rig.Engine, "Music_Moon");
        AudioManager.PlayMusic(rig.Engine, string.Empty);
        // Two calls but one expected warning: the empty name must add none. The filter keeps
        // warnings about other things out of the comparison.
        Assert.Equal(["AudioClip 'Music_Moon' not present in music bank"], rig.Host.Capture.Messages(LogLevel.Warning).Where(m => m.Contains("music bank", StringComparison.Ordinal)));
        Assert.False(manager.musicSource!.IsPlaying);
    }

    [Fact]
    public void A_sound_at_a_place_plays_positional_on_its_own_object_that_goes_when_it_ends()
    {
        using var rig = new MenuRig();
        rig.Engine.AddSubsystem(new AudioSystem());
        var manager = Manager(rig, new BankKVP("Click", AudioClip.Tone("Click", 440f, 0.1f)));
        AudioManager.Play(rig.Engine, "Click", new Vec3(3f, 1f, 0f));
        // The object made for the sound carries the clip's name, which is how it is found here and
        // how its removal is checked at the end.
        var obj = rig.Engine.Find("Click")!;
        var source = obj.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal((1f, AudioRolloffMode.Linear, 50f, 0f), (source.SpatialBlend, source.RolloffMode, source.MaxDistance, source.DopplerLevel));
        Assert.Same(manager.sfxMixer, source.OutputAudioMixerGroup);
        Assert.Equal(new Vec3(3f, 1f, 0f), obj.Transform.Position);
        // The tone lasts 0.1 s, so 0.3 s is well past its end and leaves frames for the object to
        // be removed.
        rig.Host.StepSeconds(0.3);
        Assert.Null(rig.Engine.Find("Click"));
    }

    /// <summary>
    /// None means no group, which is a valid answer and not an error. Default leads to the same
    /// group as SFX.
    /// </summary>
    [Theory]
    [InlineData(MixerTarget.None, null)]
    [InlineData(MixerTarget.SFX, MainMixerLayout.Sfx)]
    [InlineData(MixerTarget.UI, MainMixerLayout.UiSfx)]
    [InlineData(MixerTarget.Default, MainMixerLayout.Sfx)]
    public void Mixer_targets_name_their_groups(MixerTarget target, string? group)
    {
        using var rig = new MenuRig();
        var manager = Manager(rig, Clip("Click"));
        Assert.Equal(group, manager.GetMixerGroup(target)?.Name);
    }

    [Fact]
    public void An_unknown_target_or_group_name_is_an_error()
    {
        using var rig = new MenuRig();
        var manager = Manager(rig, Clip("Click"));
        // A cast can give an enum a value it doesn't define, so GetMixerGroup has to reject 9
        // itself.
        Assert.Contains("Invalid MixerTarget", Assert.Throws<ArgumentException>(() => manager.GetMixerGroup((MixerTarget)9)).Message, StringComparison.Ordinal);
        Assert.Contains("No mixer group by the name Drums could be found", Assert.Throws<ArgumentException>(() => manager.GetMixerGroup("Drums")).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The audio service is made before the effects are ready and does not wait for them: they
    /// join its bank when made, and an effect played before that waits for them and plays.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Effects_made_after_the_audio_service_are_there_when_first_played(bool playBeforeReady)
    {
        using var rig = new MenuRig();
        var log = new CaptureLogSink();
        rig.Engine.Log.AddSink(log);
        // The effects count as unfinished until this task is completed, so the test decides when
        // they become ready instead of racing a background job.
        var held = new TaskCompletionSource();
        SoundLibrary.Of(rig.Engine).EffectsMaker = _ => held.Task;

        var manager = FlipHaul.Scenes.LaunchScene.CreateAudioManager(rig.Engine);
        rig.Host.Step();
        Assert.False(manager.soundBank.TryGetValue(SoundNames.Stunt, out _));
        if (!playBeforeReady)
        {
            held.SetResult();
            // The finished effects are expected in the bank one frame after the task completes.
            rig.Host.Step();
            Assert.True(manager.soundBank.TryGetValue(SoundNames.Stunt, out _));
        }

        // When playing before they are ready, the held task is never completed, so Play must get
        // its clip without it. No frame is stepped before the checks, so the sound has to be
        // playing when Play returns.
        AudioManager.Play(rig.Engine, SoundNames.Stunt, MixerTarget.SFX);

        var played = rig.Engine.FindAll<AudioSource>().Single(s => s.GameObject.Name == SoundNames.Stunt);
        Assert.Equal(SoundNames.Stunt, played.Clip?.Name);
        Assert.True(played.IsPlaying);
        Assert.Empty(log.Messages(LogLevel.Warning).Concat(log.Messages(LogLevel.Error)));
    }

    [Fact]
    public async Task A_song_finished_since_the_last_frame_plays_at_once()
    {
        using var rig = new MenuRig();
        var manager = FlipHaul.Scenes.LaunchScene.CreateAudioManager(rig.Engine);
        rig.Host.Step();
        // The time limit turns a composition that hangs into a failed test instead of a run that
        // never ends.
        await SoundLibrary.Of(rig.Engine).ComposeMusic(SoundNames.MusicMenu).WaitAsync(TimeSpan.FromMinutes(2));

        // No frame between the song being finished and being asked for.
        AudioManager.PlayMusic(rig.Engine, SoundNames.MusicMenu);

        Assert.Equal(SoundNames.MusicMenu, manager.musicSource!.Clip?.Name);
        Assert.DoesNotContain(rig.Host.Capture.Messages(LogLevel.Warning), m => m.Contains("music bank", StringComparison.Ordinal));
    }

    private static BankKVP Clip(string name) => new(name, AudioClip.Tone(name, 440f, 0.05f));

    /// <summary>
    /// Makes a manager whose banks are filled before it starts. The object is kept inactive while
    /// the entries are added; if the component started on an active object, it would meet empty
    /// banks. The music bank gets Music_Menu alone, so any other song name counts as missing.
    /// </summary>
    private static AudioManager Manager(MenuRig rig, params BankKVP[] sounds)
    {
        var obj = new GameObject("AudioManager", rig.Engine);
        obj.SetActive(false);
        var manager = obj.AddComponent<AudioManager>();
        manager.soundBank.kvps.AddRange(sounds);
        manager.musicBank.kvps.Add(new BankKVP("Music_Menu", AudioClip.Tone("Music_Menu", 220f, 0.5f)));
        obj.SetActive(true);
        rig.Host.Step();
        return manager;
    }
}
