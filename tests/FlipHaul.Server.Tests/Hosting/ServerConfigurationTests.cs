/*
 * Checks how ServerConfiguration.Load merges its sources, which defaults it falls back on and how
 * it refuses bad input. Load returns null and an error text when something does not fit, so tests
 * of good input go through the helper at the end and tests of refusals call Load directly.
 * Environment variables are passed in as a dictionary, so the real environment is not touched.
 * xUnit makes a new object for each test, which gives each its own file path.
 */
using System.Net;
using FlipHaul.Server.Hosting;

namespace FlipHaul.Server.Tests.Hosting;

/// <summary>Where each setting comes from: the file, then the environment, then the command line, each over the one before.</summary>
public sealed class ServerConfigurationTests : IDisposable
{
    /// <summary>
    /// Only a path; a test that needs the file writes it.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "fliphaul-server-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete accepts a missing file, so tests that wrote none pass through here as well.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Fact]
    public void The_command_line_goes_over_the_environment_which_goes_over_the_file()
    {
        File.WriteAllText(_file, """
            {
              "Lobby": { "Port": 1000, "Address": "127.0.0.2", "MaxClients": 50 },
              "Services": { "Port": 2000, "Database": "from-file.db", "ReportsPerSecond": 2.5, "SessionSeconds": 90 },
              "Admin": { "Port": 3000 },
              "Logging": { "Format": "json" }
            }
            """);
        // The file is itself named by an environment variable. In the other names a double
        // underscore separates section and key: Lobby__Port is Lobby:Port.
        var environment = new Dictionary<string, string>
        {
            [ServerConfiguration.FileVariable] = _file,
            ["FLIPHAUL_SERVER_Lobby__Port"] = "1001",
            ["FLIPHAUL_SERVER_Services__Port"] = "2001",
        };

        var configuration = Load(["--port", "1002", "--admin-port", "3002"], environment);

        // The lobby port is set in all three places, 1000, 1001 and 1002, and the command line's
        // 1002 wins. Address and MaxClients stand only in the file and come through unchanged.
        Assert.Equal((1002, IPAddress.Parse("127.0.0.2"), 50), (configuration.Lobby.Port, configuration.Lobby.Address, configuration.Lobby.MaxClients));
        // The services port has no argument here, so the environment's 2001 beats the file's 2000.
        // SessionSeconds 90 becomes a TimeSpan.
        Assert.Equal((2001, "from-file.db", 2.5, TimeSpan.FromSeconds(90)), (configuration.Services.Port, configuration.Services.DatabasePath, configuration.Services.ReportsPerSecond, configuration.Services.SessionLifetime));
        Assert.Equal((3002, LogOutput.Json), (configuration.Admin.Port, configuration.LogOutput));
    }

    [Fact]
    public void Without_any_configuration_the_defaults_stand()
    {
        var configuration = Load([], []);

        // The admin port has no default value.
        Assert.Equal((27815, false, LogOutput.Text), (configuration.Lobby.Port, configuration.Admin.Port.HasValue, configuration.LogOutput));
        Assert.True(configuration.Services.Enabled);
    }

    /// <summary>
    /// Each row sets a single variable, so the refusal can only come from it. The message names the
    /// key with a colon, as in 'Lobby:Port', although the variable is spelt with underscores.
    /// </summary>
    [Theory]
    [InlineData("FLIPHAUL_SERVER_Lobby__Port", "99999", "'Lobby:Port' must be a whole number from 0 to 65535, not '99999'")]
    [InlineData("FLIPHAUL_SERVER_Services__Address", "somewhere", "'Services:Address' must be an IP address")]
    [InlineData("FLIPHAUL_SERVER_Services__Enabled", "maybe", "'Services:Enabled' must be true or false, not 'maybe'")]
    [InlineData("FLIPHAUL_SERVER_Logging__Format", "xml", "'Logging:Format' must be one of text, json, not 'xml'")]
    [InlineData("FLIPHAUL_SERVER_Services__ReportsPerSecond", "-1", "'Services:ReportsPerSecond' must be a number of at least 0.01")]
    [InlineData(ServerConfiguration.FileVariable, "/nonexistent/fliphaul.json", "the configuration file '/nonexistent/fliphaul.json' cannot be read")]
    public void A_value_that_does_not_fit_is_refused_naming_its_key(string variable, string value, string reason)
    {
        Assert.Null(ServerConfiguration.Load([], new Dictionary<string, string> { [variable] = value }, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_is_not_json_is_refused_with_its_name()
    {
        // The JSON breaks off after the first key. Here the file is named by --config instead of
        // the variable.
        File.WriteAllText(_file, "{ \"Lobby\": ");

        Assert.Null(ServerConfiguration.Load(["--config", _file], new Dictionary<string, string>(), out var error));
        Assert.Contains($"the configuration file '{_file}' cannot be read", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row shows that help is found after other arguments and in its short form.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version" }, false, true)]
    [InlineData(new[] { "--help" }, true, false)]
    [InlineData(new[] { "--port", "0", "-h" }, true, false)]
    public void Help_and_version_are_answered_without_the_rest(string[] args, bool help, bool version)
    {
        var configuration = Load(args, []);

        Assert.Equal((help, version), (configuration.Help, configuration.Version));
    }

    private static ServerConfiguration Load(string[] args, Dictionary<string, string> environment)
    {
        var configuration = ServerConfiguration.Load(args, environment, out var error);
        // Fails with Load's own error text, so a broken test says which setting was refused.
        Assert.True(configuration is not null, error);
        return configuration;
    }
}
