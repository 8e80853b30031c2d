/*
 * Tests the nickname panel and the region dropdown on a menu rig, with preferences and network
 * settings as the places where their results end up. Both components read stored values as they
 * start, so a test that needs an earlier choice writes it before building the component. The
 * nickname is stored from the first confirmation on, while a region takes effect as soon as it is
 * picked.
 */
using Engine.Logging;
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Preferences;
using FlipHaul.Tests.Screens;
using Net.Transport;

namespace FlipHaul.Tests.Online.Lobby;

public sealed class ProfileAndRegionTests
{
    /// <summary>
    /// Registers the two views before the component exists: the nickname view starts hidden and the
    /// buttons view shown, so a test can see them change places. The step at the end gives the
    /// component a frame to fill the input from the stored name and to settle the confirm button.
    /// </summary>
    private static ProfileSetupUI Profile(MenuRig rig)
    {
        rig.View(ProfileSetupUI.ViewName);
        rig.View(ProfileSetupUI.ButtonsViewName, shown: true);
        var panel = UIFactory.CreateElement("Profile", rig.Canvas);
        var profile = panel.GameObject.AddComponent<ProfileSetupUI>();
        profile.nicknameInput = UIFactory.CreateTextInput(panel, "Nickname");
        profile.confirmButton = UIFactory.CreateButton(panel, "Confirm", "Confirm");
        rig.Host.Step();
        return profile;
    }

    private static bool Shown(MenuRig rig, string view) => rig.Views.IsVisible(ViewManager.DefaultCategory, view);

    [Fact]
    public void Without_a_nickname_the_panel_asks_for_one_and_confirming_stores_it_and_later_changes_too()
    {
        using var rig = new MenuRig();
        var profile = Profile(rig);

        // With no name stored, this call swaps the views: the question appears and the menu
        // buttons are hidden.
        profile.AssertProfileSetup();
        Assert.True(Shown(rig, ProfileSetupUI.ViewName));
        Assert.False(Shown(rig, ProfileSetupUI.ButtonsViewName));
        Assert.False(profile.confirmButton!.Interactable, "an empty nickname cannot be confirmed");

        profile.nicknameInput!.Text = "Ann";
        Assert.True(profile.confirmButton.Interactable);
        // Called directly in place of pressing the confirm button. It closes the question and is
        // the moment at which the name is first written.
        profile.ShowMultiplayerMenu();
        Assert.False(Shown(rig, ProfileSetupUI.ViewName));
        Assert.Equal("Ann", rig.Store.GetString(ClientInfo.UsernameKey));

        // After confirming, an edit goes to the store at once, without a second confirmation.
        profile.nicknameInput.Text = "Anna";
        Assert.Equal("Anna", rig.Store.GetString(ClientInfo.UsernameKey));
    }

    [Fact]
    public void With_a_stored_nickname_the_input_shows_it_and_the_panel_stays_closed()
    {
        using var rig = new MenuRig();
        // Must come before the panel is built, because the input takes its text from here when the
        // component starts.
        OnlinePreferences.Of(rig.Engine).Client.Username = "Bob";
        var profile = Profile(rig);

        profile.AssertProfileSetup();

        Assert.Equal("Bob", profile.nicknameInput!.Text);
        Assert.True(profile.confirmButton!.Interactable);
        Assert.False(Shown(rig, ProfileSetupUI.ViewName));
        Assert.True(Shown(rig, ProfileSetupUI.ButtonsViewName));
    }

    [Fact]
    public void Typing_before_confirming_stores_nothing()
    {
        using var rig = new MenuRig();
        var profile = Profile(rig);

        profile.nicknameInput!.Text = "Ann";

        // The text is in the input, yet the preference is untouched, since nothing has confirmed
        // it.
        Assert.Equal(string.Empty, OnlinePreferences.Of(rig.Engine).Client.Username);
    }

    /// <summary>
    /// Matching ignores case: "eu" selects EU and is written back as "EU". A blank or unknown
    /// region such as "mars" leaves the dropdown on US and the setting as it was. The last column
    /// tells whether a change is logged; "US" matches but is already the first option, so nothing
    /// is set.
    /// </summary>
    [Theory]
    [InlineData("", "US", "", false)]
    [InlineData("eu", "EU", "EU", true)]
    [InlineData("Asia", "ASIA", "ASIA", true)]
    [InlineData("US", "US", "US", false)]
    [InlineData("mars", "US", "mars", false)]
    public void The_region_choice_starts_on_the_fixed_region_and_writes_it_back_in_upper_case(string fixedRegion, string shown, string after, bool logged)
    {
        using var rig = new MenuRig();
        var settings = NetworkSubsystem.Of(rig.Engine).Settings;
        settings.FixedRegion = fixedRegion;
        var capture = new CaptureLogSink();
        // The sink has to be in place before the component is added, because the lines checked
        // below are written while it starts and no frame is stepped afterwards.
        rig.Engine.Log.AddSink(capture);

        var dropdown = UIFactory.CreateDropdown(rig.Canvas, "Region");
        dropdown.GameObject.AddComponent<RegionUI>();

        Assert.Equal(["US", "EU", "ASIA"], dropdown.Options);
        Assert.Equal(shown, dropdown.Options[dropdown.Value]);
        Assert.Equal(after, settings.FixedRegion);
        Assert.True(capture.Contains(LogLevel.Information, "Initial region is " + fixedRegion.ToLowerInvariant()));
        Assert.Equal(logged, capture.Contains(LogLevel.Information, "Setting region to "));
    }

    [Fact]
    public void Choosing_a_region_sets_the_fixed_region_and_logs_it()
    {
        using var rig = new MenuRig();
        var capture = new CaptureLogSink();
        rig.Engine.Log.AddSink(capture);
        var dropdown = UIFactory.CreateDropdown(rig.Canvas, "Region");
        var region = dropdown.GameObject.AddComponent<RegionUI>();
        var changed = new List<string>();
        region.RegionChanged += changed.Add;

        // Index 2 is ASIA in the option list. This one assignment has to reach four places: the
        // network setting, the log, the RegionChanged event and the stored preference.
        dropdown.Value = 2;

        Assert.Equal("ASIA", NetworkSubsystem.Of(rig.Engine).Settings.FixedRegion);
        Assert.True(capture.Contains(LogLevel.Information, "Setting region to ASIA"));
        Assert.Equal(["ASIA"], changed);
        Assert.Equal("ASIA", OnlinePreferences.Of(rig.Engine).Client.Region);
    }

    /// <summary>
    /// The first row restores the stored EU. In the second the fixed "asia" wins over it. In the
    /// third the stored name matches no option, so the dropdown stays on US.
    /// </summary>
    [Theory]
    [InlineData("", "EU", "EU")]
    [InlineData("asia", "EU", "ASIA")]
    [InlineData("", "MARS", "US")]
    public void The_region_chosen_on_an_earlier_run_is_chosen_again_unless_one_is_fixed_for_this_run(string fixedRegion, string stored, string shown)
    {
        using var rig = new MenuRig();
        NetworkSubsystem.Of(rig.Engine).Settings.FixedRegion = fixedRegion;
        OnlinePreferences.Of(rig.Engine).Client.Region = stored;

        var dropdown = UIFactory.CreateDropdown(rig.Canvas, "Region");
        dropdown.GameObject.AddComponent<RegionUI>();

        Assert.Equal(shown, dropdown.Options[dropdown.Value]);
        // When US is shown nothing has been written, so the setting must still equal the input;
        // otherwise it holds the shown region, as when "asia" becomes "ASIA".
        Assert.Equal(shown == "US" ? fixedRegion : shown, NetworkSubsystem.Of(rig.Engine).Settings.FixedRegion);
    }

    [Fact]
    public void A_region_object_without_a_dropdown_does_nothing()
    {
        using var rig = new MenuRig();
        // Adding the component to a plain element must not throw, and the network setting has to
        // stay untouched.
        UIFactory.CreateElement("NoDropdown", rig.Canvas).GameObject.AddComponent<RegionUI>();

        Assert.Equal(string.Empty, NetworkSubsystem.Of(rig.Engine).Settings.FixedRegion);
    }
}
