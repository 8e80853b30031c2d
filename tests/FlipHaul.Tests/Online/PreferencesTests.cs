/*
 * Checks the online preferences by setting client and server choices on a headless engine and
 * reading them back through the settings store. Tests that need persistence call AddStore before
 * OnlinePreferences.Of, which hangs a store on the engine; the others run with no store and see
 * the defaults. Each test gets its own temporary folder and host, and Dispose ends the engine
 * before deleting the folder.
 */
using Engine.Hosting;
using Engine.Storage;
using FlipHaul.Online.Preferences;

namespace FlipHaul.Tests.Online;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs").FullName;
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Engine.Shutdown();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(null, 4)]
    [InlineData(12, 8)]
    [InlineData(8, 8)]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    public void The_player_limit_is_stored_within_one_to_eight(int? set, int expected)
    {
        var store = AddStore();
        var server = OnlinePreferences.Of(_host.Engine).Server;
        // A null case writes nothing, so the final assert sees the default of 4. Otherwise the raw
        // store value is checked too: 12 is stored as 8 and -5 as 1, so the limit is applied on
        // writing.
        if (set is { } value)
        {
            server.MaxUsers = value;
            Assert.Equal(expected, store.GetInt("S_MaxUsers"));
        }

        Assert.Equal(expected, server.MaxUsers);
    }

    [Fact]
    public void Choices_go_into_the_store_under_their_keys_at_once_and_are_read_back_after_the_frame_writes_it()
    {
        var store = AddStore();
        var preferences = OnlinePreferences.Of(_host.Engine);
        preferences.Client.Username = "Ann";
        preferences.Client.KartId = 2;
        preferences.Client.LobbyName = "Room";
        preferences.Server.TrackId = 1;
        preferences.Server.GameMode = 1;
        preferences.Server.LobbyName = "Only this run";
        // No frame has run yet, so these values come from the store's memory; the step below is
        // what gets them into the file.
        Assert.Equal(("Ann", 2), (store.GetString("C_Username"), store.GetInt("C_KartId")));
        _host.Step();

        // A second store on the same path has nothing in memory, so what it returns was read from
        // disk.
        var reread = new SettingsStore(store.FilePath, _host.Engine.Log);
        Assert.Equal(("Ann", 2, "Room"), (reread.GetString("C_Username"), reread.GetInt("C_KartId"), reread.GetString("C_LastLobbyName")));
        Assert.Equal((1, 1), (reread.GetInt("S_TrackId"), reread.GetInt("S_GameMode")));
        // The server's lobby name stays out of the file, unlike the client's, which is kept under
        // C_LastLobbyName.
        Assert.DoesNotContain(File.ReadAllText(store.FilePath), "Only this run", StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_store_the_defaults_hold_and_two_engines_keep_their_own_choices()
    {
        var other = new HeadlessHost();
        var mine = OnlinePreferences.Of(_host.Engine);
        Assert.Equal((string.Empty, 0, string.Empty), (mine.Client.Username, mine.Client.KartId, mine.Client.LobbyName));
        Assert.Equal((0, 0, 4, (string?)null), (mine.Server.TrackId, mine.Server.GameMode, mine.Server.MaxUsers, mine.Server.LobbyName));

        mine.Client.Username = "Ann";
        OnlinePreferences.Of(other.Engine).Client.Username = "Bob";

        Assert.Equal("Ann", mine.Client.Username);
        Assert.Equal("Bob", OnlinePreferences.Of(other.Engine).Client.Username);
        other.Engine.Shutdown();
    }

    [Theory]
    [InlineData(0, "Dunes")]
    [InlineData(1, "Quarry")]
    [InlineData(5, "")]
    [InlineData(-1, "")]
    public void The_track_name_follows_the_catalogue(int trackId, string expected)
    {
        var resources = FlipHaul.Content.ResourceManager.GetInstance(_host.Engine)!;
        resources.tracks = [new() { trackName = "Dunes" }, new() { trackName = "Quarry" }];
        var server = OnlinePreferences.Of(_host.Engine).Server;
        server.TrackId = trackId;
        Assert.Equal(expected, server.TrackName);
    }

    private SettingsStore AddStore()
    {
        var store = new SettingsStore(Path.Combine(_folder, "settings.json"), _host.Engine.Log);
        _host.Engine.AddSubsystem(new SettingsSubsystem(store));
        return store;
    }
}
