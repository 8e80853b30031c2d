/*
 * Checks how regions are mapped to lobby servers, from the text of one address up to the region a
 * session is listed under. Parsing and file loading are tested alone, each file test in its own
 * temporary folder that is deleted even when an assert fails. The last two tests use the rig to
 * show that the launcher follows the map and that a hosted session carries its region to another
 * machine's list.
 */
using System.Net;
using Engine.Logging;
using FlipHaul.Online.Preferences;
using Net.Transport;

namespace FlipHaul.Tests.Online.Lobby;

public sealed class RegionServersTests
{
    /// <summary>
    /// A missing port is filled from the default, here 27815, and a given one is kept. Outer spaces
    /// are trimmed, and a host name is resolved to an IPv4 address.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3:27815")]
    [InlineData("10.1.2.3:4000", "10.1.2.3:4000")]
    [InlineData(" 127.0.0.1:1 ", "127.0.0.1:1")]
    [InlineData("localhost:5000", "127.0.0.1:5000")]
    public void An_address_may_name_a_port_and_defaults_to_the_lobby_port(string text, string expected)
    {
        Assert.True(RegionServers.TryParseAddress(text, NetworkSettings.DefaultLobbyPort, out var endPoint));
        Assert.Equal(expected, endPoint.ToString());
    }

    /// <summary>
    /// Covers blank text, a port that is not plain decimal, a port above 65535 and a host that
    /// cannot resolve, since the .invalid domain is reserved for that.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("10.1.2.3:0x10")]
    [InlineData("10.1.2.3:70000")]
    [InlineData("no-such-host.invalid")]
    public void An_unusable_address_is_refused(string text) =>
        Assert.False(RegionServers.TryParseAddress(text, NetworkSettings.DefaultLobbyPort, out _));

    [Fact]
    public void The_file_maps_regions_to_servers_skipping_faulty_entries_with_a_warning()
    {
        var folder = Directory.CreateTempSubdirectory("fliphaul-regions-").FullName;
        try
        {
            // One entry for each case: no port, so the 27815 passed to Load applies; a lower-case
            // key, found below as "EU"; and an empty address, which is dropped without losing the
            // other two.
            File.WriteAllText(Path.Combine(folder, RegionServers.FileName), """{ "US": "10.0.0.1", "eu": "10.0.0.2:4000", "ASIA": "" }""");
            var log = new Log();
            var capture = new CaptureLogSink();
            log.AddSink(capture);

            var servers = RegionServers.Load(folder, 27815, log);

            Assert.Equal("10.0.0.1:27815", servers.ServerOf("US")!.ToString());
            Assert.Equal("10.0.0.2:4000", servers.ServerOf("EU")!.ToString());
            Assert.Null(servers.ServerOf("ASIA"));
            Assert.True(capture.Contains(LogLevel.Warning, "region 'ASIA' has no usable address"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// With 50,000 characters the file is read, US is kept and only EU is faulty, so one region
    /// remains. With 10,000,000 the file is not read at all, so even the good US entry is missing.
    /// </summary>
    [Theory]
    [InlineData(50_000, 1)]
    [InlineData(10_000_000, 0)]
    public void A_huge_value_is_cut_in_the_log_and_a_huge_file_is_not_read(int valueLength, int regionsRead)
    {
        var folder = Directory.CreateTempSubdirectory("fliphaul-regions-").FullName;
        try
        {
            // With two dollar signs a single brace is plain JSON text and only double braces
            // insert a value.
            File.WriteAllText(Path.Combine(folder, RegionServers.FileName), $$"""{ "US": "10.0.0.1", "EU": "{{new string('x', valueLength)}}" }""");
            var log = new Log();
            var capture = new CaptureLogSink();
            log.AddSink(capture);

            var servers = RegionServers.Load(folder, 27815, log);

            Assert.Equal(regionsRead, servers.ConfiguredRegions.Count);
            // Exactly one warning is allowed in either case, and it must stay short although the
            // value in the file is huge.
            var warning = Assert.Single(capture.Messages(LogLevel.Warning));
            Assert.InRange(warning.Length, 1, 400);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    public void Without_a_readable_file_every_region_uses_the_default_lobby(string? content)
    {
        var folder = Directory.CreateTempSubdirectory("fliphaul-regions-").FullName;
        try
        {
            // Null stands for no file at all, as opposed to one whose content cannot be parsed.
            // Both must give an empty map and no exception.
            if (content is not null)
            {
                File.WriteAllText(Path.Combine(folder, RegionServers.FileName), content);
            }

            var servers = RegionServers.Load(folder, 27815, new Log());

            Assert.Empty(servers.ConfiguredRegions);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_configured_region_sends_the_launcher_to_its_server_and_others_stay_on_the_default_lobby()
    {
        using var rig = new OnlineRig();
        var peer = rig.NewPeer("Ann");
        peer.Engine.AddSubsystem(new RegionServers(new Dictionary<string, IPEndPoint> { ["EU"] = new(IPAddress.Parse("10.9.8.7"), 4100) }));
        // The live settings object, not a copy: each change below is seen by the next call to
        // EffectiveSettings.
        var fixedRegion = NetworkSubsystem.Of(peer.Engine).Settings;

        fixedRegion.FixedRegion = "EU";
        var eu = peer.Launcher.EffectiveSettings();
        fixedRegion.FixedRegion = "ASIA";
        var asia = peer.Launcher.EffectiveSettings();

        // A region with its own server gets that address and port, and no embedded lobby is
        // started for it.
        Assert.Equal(("10.9.8.7", 4100, false), (eu.LobbyAddress, eu.LobbyPort, eu.StartEmbeddedLobby));
        // ASIA has no entry, so the very same settings object comes back. The check after it shows
        // that the EU answer was a separate object and left the shared one unchanged.
        Assert.Same(rig.Settings, asia);
        Assert.Equal("127.0.0.1", rig.Settings.LobbyAddress);
    }

    /// <summary>
    /// No choice is listed as US, and a lower-case choice is listed in capitals.
    /// </summary>
    [Theory]
    [InlineData("", "US")]
    [InlineData("eu", "EU")]
    [InlineData("ASIA", "ASIA")]
    public void A_hosted_session_is_listed_under_the_chosen_region(string fixedRegion, string listed)
    {
        using var rig = new OnlineRig();
        var host = rig.NewPeer("Ann");
        NetworkSubsystem.Of(host.Engine).Settings.FixedRegion = fixedRegion;
        OnlinePreferences.Of(host.Engine).Server.LobbyName = "Room";
        host.Engine.MakeCurrent();
        host.Launcher.SetCreateLobby();
        host.Launcher.JoinOrCreateLobby();
        var client = rig.Browse("Bob");

        // The runner may still be null while Bob connects; comparing with true turns that into
        // "not yet".
        rig.StepUntil(() => client.Launcher.Runner?.Sessions.Any(s => s.Name == "Room") == true, "the session listed");

        Assert.Equal(listed, client.Launcher.Runner!.Sessions.Single(s => s.Name == "Room").Region);
    }
}
