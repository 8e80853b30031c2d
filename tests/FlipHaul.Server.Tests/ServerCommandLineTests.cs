/*
 * Pins how ServerCommandLine.Parse reports through three results: the returned options, an error
 * text and a help flag. Good input gives options and a null error, a bad option gives null options
 * and an error, and a help flag gives non-null options with the flag set. The tests call the
 * parser directly, so no process or socket is involved.
 */
using System.Net;

namespace FlipHaul.Server.Tests;

public sealed class ServerCommandLineTests
{
    [Fact]
    public void No_arguments_give_the_default_lobby_port_on_every_interface()
    {
        var options = ServerCommandLine.Parse([], out var error, out var help)!;
        Assert.Null(error);
        Assert.False(help);
        Assert.Equal(Net.Transport.NetworkSettings.DefaultLobbyPort, options.Port);
        Assert.Equal(IPAddress.Any, options.Address);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The repeated --port shows that the last value wins: 0 is accepted first and 40001 then
        // replaces it.
        var options = ServerCommandLine.Parse(["--port", "0", "--bind", "::1", "--max-clients", "12", "--port", "40001"], out var error, out _)!;
        Assert.Null(error);
        Assert.Equal(40001, options.Port);
        Assert.Equal(IPAddress.IPv6Loopback, options.Address);
        Assert.Equal(12, options.MaxClients);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised_before_anything_else(string flag)
    {
        // "nonsense" is no valid port, so the null error shows that arguments after the help flag
        // are not reported.
        Assert.NotNull(ServerCommandLine.Parse([flag, "--port", "nonsense"], out var error, out var help));
        Assert.True(help);
        Assert.Null(error);
    }

    /// <summary>
    /// Numbers are probed one step outside their range, such as 65536 and -1 for a port. The row "
    /// 80" shows that surrounding space is not tolerated.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "65536" }, "'--port' must be a whole number from 0 to 65535, not '65536'")]
    [InlineData(new[] { "--port", "-1" }, "'--port' must be a whole number from 0 to 65535, not '-1'")]
    [InlineData(new[] { "--port", "80a" }, "'--port' must be a whole number from 0 to 65535, not '80a'")]
    [InlineData(new[] { "--port", " 80" }, "'--port' must be a whole number from 0 to 65535, not ' 80'")]
    [InlineData(new[] { "--bind", "localhost" }, "'--bind' must be an IP address such as 127.0.0.1 or 0.0.0.0, not 'localhost'")]
    [InlineData(new[] { "--bind", "300.1.1.1" }, "'--bind' must be an IP address such as 127.0.0.1 or 0.0.0.0, not '300.1.1.1'")]
    [InlineData(new[] { "--max-clients", "0" }, "'--max-clients' must be a whole number from 1 to 100000, not '0'")]
    [InlineData(new[] { "--max-clients", "100001" }, "'--max-clients' must be a whole number from 1 to 100000, not '100001'")]
    [InlineData(new[] { "--port", "80", "--bind" }, "'--bind' needs a value")]
    [InlineData(new[] { "--verbose" }, "unknown option '--verbose'")]
    [InlineData(new[] { "27815" }, "unknown option '27815'")]
    public void A_bad_option_names_itself_and_the_usage(string[] args, string expected)
    {
        Assert.Null(ServerCommandLine.Parse(args, out var error, out var help));
        Assert.False(help);
        // The "; " must come straight after the expected text, so each row has to give the whole
        // reason and not just its beginning.
        Assert.StartsWith(expected + "; ", error);
        Assert.EndsWith(ServerCommandLine.Usage, error);
    }
}
