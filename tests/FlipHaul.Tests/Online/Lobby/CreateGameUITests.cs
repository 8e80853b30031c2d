/*
 * Covers the panel that sets up a new lobby: its default name, how its widgets write to the
 * session settings, and the validation that guards hosting. Most tests build the panel with a
 * MenuRig through Panel and read the Server preferences of the same engine. The last one needs a
 * real launcher, so it uses an OnlineRig and a panel with only a name field. There ValidateLobby
 * has to come before TryCreateLobby, and one validation is good for one lobby.
 */
using System.Text.RegularExpressions;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Preferences;
using FlipHaul.Tests.Screens;

namespace FlipHaul.Tests.Online.Lobby;

public sealed partial class CreateGameUITests
{
    /// <summary>
    /// Builds the panel on two tracks and two game types. Quarry has no icon and Practice no lap
    /// count, so tests can reach both of those cases. The resources and widgets are set before the
    /// single Step, so that the panel's first frame finds them in place.
    /// </summary>
    private static CreateGameUI Panel(MenuRig rig, int seed = 1)
    {
        var resources = ResourceManager.GetInstance(rig.Engine)!;
        resources.tracks = [new() { trackName = "Dunes", buildIndex = 7, trackIcon = Engine.Rendering.Texture.FromPixels("Dunes", 1, 1, [Engine.Mathematics.Color.White]) }, new() { trackName = "Quarry", buildIndex = 8 }];
        resources.gameTypes = [new() { modeName = "Race", lapCount = 3 }, new() { modeName = "Practice" }];
        rig.Engine.Random.Reseed(seed);
        var panel = UIFactory.CreateElement("Create", rig.Canvas);
        var create = panel.GameObject.AddComponent<CreateGameUI>();
        create.lobbyName = UIFactory.CreateTextInput(panel, "Name");
        create.track = UIFactory.CreateDropdown(panel, "Track");
        create.gameMode = UIFactory.CreateDropdown(panel, "Mode");
        create.playerCountSlider = UIFactory.CreateSlider(panel, "Players");
        create.trackImage = UIFactory.CreateImage(panel, "Picture", Engine.Mathematics.Color.White);
        create.playerCountSliderText = UIFactory.CreateLabel(panel, "Count", string.Empty);
        create.confirmButton = UIFactory.CreateButton(panel, "Create", "Create");
        rig.Host.Step();
        return create;
    }

    [GeneratedRegex("^Session [346789ABCDEFGHJKMNPQRTUVWXY]{6}$")]
    private static partial Regex DefaultName();

    [Fact]
    public void Default_names_cannot_be_taken_ahead_and_none_passes_for_another()
    {
        var names = Enumerable.Range(0, 2000).Select(_ => CreateGameUI.DefaultLobbyName()).ToList();

        Assert.All(names, n => Assert.Matches(DefaultName(), n));
        // Names are compared by skeleton, so two that merely look alike count as a repeat. Among
        // 2000 draws from 387 million, the expected number of repeats is about 0.005; the limit
        // tolerates five.
        Assert.True(names.Select(Net.Lobby.NameSkeleton.Of).Distinct().Count() >= 1995, "two thousand default names should almost never repeat");
        // Each character of the alphabet must have a skeleton of its own, otherwise two different
        // codes could pass for one another.
        Assert.Equal(CreateGameUI.CodeAlphabet.Length, CreateGameUI.CodeAlphabet.Select(c => Net.Lobby.NameSkeleton.Of(c.ToString())).Distinct().Count());
    }

    /// <summary>
    /// Several seeds show that the starting track, type and player count do not depend on the
    /// engine's random numbers.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    [InlineData(4096)]
    public void A_fresh_panel_makes_a_two_player_lobby_on_the_first_track_and_type_with_a_default_name(int seed)
    {
        using var rig = new MenuRig();
        var create = Panel(rig, seed);
        var server = OnlinePreferences.Of(rig.Engine).Server;

        Assert.Matches(DefaultName(), server.LobbyName);
        Assert.Equal(server.LobbyName, create.lobbyName!.Text);
        Assert.Equal((2, 0, 0), (server.MaxUsers, server.TrackId, server.GameMode));
        Assert.Equal(["Dunes", "Quarry"], create.track!.Options);
        Assert.Equal(["Race \u00b7 3 laps", "Practice \u00b7 no laps"], create.gameMode!.Options);
        Assert.Equal((2f, 2f, 4f), (create.playerCountSlider!.Value, create.playerCountSlider.MinValue, create.playerCountSlider.MaxValue));
        Assert.Equal("2", create.playerCountSliderText!.Text);
        Assert.Same(ResourceManager.GetInstance(rig.Engine)!.tracks[0].trackIcon, create.trackImage!.Texture);
        Assert.True(create.confirmButton!.Interactable);
    }

    [Fact]
    public void The_choices_go_into_the_session_settings_and_the_count_label_follows_the_slider()
    {
        using var rig = new MenuRig();
        var create = Panel(rig);
        var server = OnlinePreferences.Of(rig.Engine).Server;

        create.track!.Value = 1;
        create.gameMode!.Value = 1;
        // A value between two whole numbers shows the rounding: 3.6 becomes 4 players, where
        // cutting off the fraction would give 3.
        create.playerCountSlider!.Value = 3.6f;
        create.lobbyName!.Text = "Friday night";

        Assert.Equal((1, 1, 4, "Friday night"), (server.TrackId, server.GameMode, server.MaxUsers, server.LobbyName));
        Assert.Equal("4", create.playerCountSliderText!.Text);
        // Quarry has no icon, so the picture must be emptied and not go on showing Dunes.
        Assert.Null(create.trackImage!.Texture);
    }

    [Fact]
    public void An_empty_name_disables_confirming_and_validates_nothing()
    {
        using var rig = new MenuRig();
        var create = Panel(rig);

        create.lobbyName!.Text = string.Empty;
        Assert.False(create.confirmButton!.Interactable);
        // Validation is called directly, past the disabled button, to show that it rejects the
        // empty name by itself.
        create.ValidateLobby();
        Assert.False(create._lobbyIsValid);

        create.lobbyName.Text = "x";
        Assert.True(create.confirmButton.Interactable);
        create.ValidateLobby();
        Assert.True(create._lobbyIsValid);
    }

    [Fact]
    public void Confirming_twice_after_one_validation_hosts_one_lobby()
    {
        using var rig = new OnlineRig();
        var peer = rig.NewPeer("Ann");
        peer.Engine.MakeCurrent();
        var panel = UIFactory.CreateElement("Create", UIFactory.CreateCanvas(peer.Engine));
        var create = panel.GameObject.AddComponent<CreateGameUI>();
        create.lobbyName = UIFactory.CreateTextInput(panel, "Name");
        rig.StepAll();
        peer.Launcher.SetCreateLobby();

        create.ValidateLobby();
        Assert.True(create.TryCreateLobby(peer.Launcher));
        // The first call used up the validation, so a second click before the session is up starts
        // nothing.
        Assert.False(create.TryCreateLobby(peer.Launcher));
        rig.StepUntil(() => peer.Roster.Players.Count == 1, "the hosted session's own player");

        // The log proves that only one start took place; the roster alone would not show a second
        // attempt.
        Assert.Single(peer.Host.Capture.Entries, e => e.Message.EndsWith("- starting game", StringComparison.Ordinal));
        Assert.Equal(OnlinePreferences.Of(peer.Engine).Server.LobbyName, peer.Launcher.Runner!.SessionName);
    }
}
