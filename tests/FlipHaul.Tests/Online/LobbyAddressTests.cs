/*
 * Checks the lobby address syntax twice: parsed and applied to network settings, and refused when
 * it arrives through the --lobby command line option.
 */
using FlipHaul.Online.Preferences;
using Net.Transport;

namespace FlipHaul.Tests.Online;

public sealed class LobbyAddressTests
{
    /// <summary>
    /// A bare "::1" is read whole as an IPv6 address, so a port after one needs brackets.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.1:4000", "10.0.0.1", 4000)]
    [InlineData(" 10.0.0.1 ", "10.0.0.1", NetworkSettings.DefaultLobbyPort)]
    [InlineData("[::1]:27900", "::1", 27900)]
    [InlineData("::1", "::1", NetworkSettings.DefaultLobbyPort)]
    public void Addresses_with_and_without_a_port_are_read(string text, string address, int port)
    {
        var lobby = LobbyAddress.Parse(text);
        var settings = new NetworkSettings();
        lobby.ApplyTo(settings);

        Assert.Equal((address, port), (settings.LobbyAddress, settings.LobbyPort));
    }

    /// <summary>
    /// Host names are refused here, and ports must lie between 1 and 65535.
    /// </summary>
    [Theory]
    [InlineData("lobby.example:4000")]
    [InlineData("10.0.0.1:0")]
    [InlineData("10.0.0.1:65536")]
    [InlineData("10.0.0.1:-5")]
    [InlineData("10.0.0.1:")]
    [InlineData("10.0.0.1:4000:5")]
    public void Anything_but_an_address_and_a_port_is_refused_by_the_command_line(string text)
    {
        var error = Assert.Throws<FormatException>(() => GameCommandLine.Parse(["--lobby", text]));

        Assert.StartsWith("Option --lobby needs an IP address", error.Message, StringComparison.Ordinal);
    }
}
