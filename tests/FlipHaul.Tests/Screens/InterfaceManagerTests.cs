/*
 * Checks that InterfaceManager hands each menu request to the part that carries it out: the pause
 * screen, the profile panel, the volume control or the engine. Each test builds its own MenuRig
 * and gets the hub from that rig's engine. Two private components stand in for the profile panel
 * and the mixer, and record the calls that reach them.
 */
using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Screens;

namespace FlipHaul.Tests.Screens;

public class InterfaceManagerTests
{
    private sealed class ProfilePanel : Component, IProfileSetup
    {
        public int Checks { get; private set; }

        public void AssertProfileSetup() => Checks++;
    }

    private sealed class Mixer : Component, IVolumeControl
    {
        public List<string> Calls { get; } = [];

        public void SetVolumeMaster(float value) => Calls.Add($"Master {value}");

        public void SetVolumeSFX(float value) => Calls.Add($"SFX {value}");

        public void SetVolumeUI(float value) => Calls.Add($"UI {value}");

        public void SetVolumeMusic(float value) => Calls.Add($"Music {value}");
    }

    [Fact]
    public void The_pause_menu_opens_once_and_a_second_call_while_it_is_active_changes_nothing()
    {
        using var rig = new MenuRig();
        var hud = rig.Screen("Hud");
        var pause = rig.Screen("Pause");
        UIScreen.Focus(hud);
        var hub = InterfaceManager.GetInstance(rig.Engine)!;
        hub.pauseMenu = pause;

        hub.OpenPauseMenu();
        hub.OpenPauseMenu();

        Assert.Same(pause, UIScreen.ActiveOn(rig.Engine));
        // A second focus change from the pause screen would have replaced this link, and the way
        // back to the hud would be lost.
        Assert.Same(hud, pause.previousScreen);
    }

    [Fact]
    public void The_profile_check_goes_to_the_profile_panel_and_does_nothing_without_one()
    {
        using var rig = new MenuRig();
        var hub = InterfaceManager.GetInstance(rig.Engine)!;
        hub.OpenProfile();

        var panel = new GameObject("Profile", rig.Engine).AddComponent<ProfilePanel>();
        hub.profileSetup = panel;
        hub.OpenProfile();
        rig.Engine.DestroyImmediate(panel.GameObject);
        // The hub's field still refers to the destroyed panel here, so a plain null test would not
        // stop the call. Of the three calls, just the middle one may count.
        hub.OpenProfile();

        Assert.Equal(1, panel.Checks);
    }

    [Fact]
    public void Volume_sliders_pass_their_values_unchanged_to_the_audio_manager()
    {
        using var rig = new MenuRig();
        // The mixer is never assigned to the hub; it is merely present in the same engine, and the
        // hub has to find it there.
        var mixer = new GameObject("Audio", rig.Engine).AddComponent<Mixer>();
        var hub = InterfaceManager.GetInstance(rig.Engine)!;

        hub.SetVolumeMaster(0.25f);
        hub.SetVolumeSFX(0f);
        hub.SetVolumeUI(1f);
        hub.SetVolumeMusic(0.5f);

        Assert.Equal(["Master 0.25", "SFX 0", "UI 1", "Music 0.5"], mixer.Calls);
    }

    [Fact]
    public void Quit_asks_the_engine_to_end()
    {
        using var rig = new MenuRig();

        InterfaceManager.GetInstance(rig.Engine)!.Quit();

        Assert.True(rig.Engine.QuitRequested);
    }
}
