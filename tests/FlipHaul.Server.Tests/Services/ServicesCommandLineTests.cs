/*
 * Checks how the services options are read from the command line. Parse takes the arguments and a
 * function that looks up environment variables, and returns the options, the arguments it did not
 * use and an error. Passing the lookup in lets each test decide what the environment holds without
 * changing the process's own. A refused argument gives null options and a reason.
 */
using System.Net;
using FlipHaul.Server.Services;

namespace FlipHaul.Server.Tests.Services;

public sealed class ServicesCommandLineTests
{
    [Fact]
    public void The_services_options_are_taken_out_and_the_lobbys_are_left()
    {
        // The two sets of options are mixed to show that "--port" and "--bind" are not confused
        // with their services counterparts and keep their order in rest.
        var options = ServicesCommandLine.Parse(
            ["--port", "0", "--services-port", "9000", "--bind", "127.0.0.1", "--services-bind", "::1", "--services-db", "x.db"],
            _ => null, out var rest, out var error);

        Assert.Null(error);
        Assert.Equal(["--port", "0", "--bind", "127.0.0.1"], rest);
        Assert.Equal((9000, IPAddress.IPv6Loopback, "x.db", true), (options!.Port, options.Address, options.DatabasePath, options.Enabled));
        Assert.Null(options.PostgresConnection);
    }

    [Fact]
    public void The_certificate_and_its_key_are_taken_as_full_paths()
    {
        var options = ServicesCommandLine.Parse(["--services-certificate", "c.pem", "--services-certificate-key", "k.pem"], _ => null, out var rest, out _);

        Assert.Empty(rest);
        Assert.Equal((Path.GetFullPath("c.pem"), Path.GetFullPath("k.pem")), (options!.CertificatePath, options.CertificateKeyPath));
    }

    [Fact]
    public void The_postgres_connection_string_comes_from_the_environment_not_the_command_line()
    {
        // The option takes no value. It only asks for PostgreSQL, and the lookup supplies the
        // connection string, which keeps the password out of the arguments.
        var options = ServicesCommandLine.Parse(["--services-postgres"], v => v == ServicesOptions.PostgresVariable ? "Host=db;Password=p" : null, out _, out _);

        Assert.Equal("Host=db;Password=p", options!.PostgresConnection);
    }

    /// <summary>
    /// A program that is not a .dll is the whole command. A .dll needs a host in front: the one
    /// named by DOTNET_HOST_PATH, or plain "dotnet" when that is not set.
    /// </summary>
    [Theory]
    [InlineData("/opt/fliphaul/FlipHaul", null, new[] { "/opt/fliphaul/FlipHaul" })]
    [InlineData("/opt/fliphaul/FlipHaul.dll", "/usr/share/dotnet/dotnet", new[] { "/usr/share/dotnet/dotnet", "/opt/fliphaul/FlipHaul.dll" })]
    [InlineData("/opt/fliphaul/FlipHaul.dll", null, new[] { "dotnet", "/opt/fliphaul/FlipHaul.dll" })]
    public void The_run_checker_is_the_game_run_directly_or_its_dll_under_the_dotnet_host(string program, string? host, string[] command)
    {
        var options = ServicesCommandLine.Parse(["--run-checker", program], v => v == "DOTNET_HOST_PATH" ? host : null, out var rest, out var error);

        Assert.Null(error);
        Assert.Empty(rest);
        Assert.Equal(command, options!.RunChecker);
    }

    [Fact]
    public void Without_the_option_no_run_checker_is_configured() =>
        Assert.Null(ServicesCommandLine.Parse([], _ => null, out _, out _)!.RunChecker);

    /// <summary>
    /// Each reason is matched as a substring. A blank value is refused like a missing one but with
    /// its own wording, ports must lie within 0 to 65535, and "localhost" fails because only an IP
    /// address is accepted, not a host name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--run-checker" }, "'--run-checker' needs a value")]
    [InlineData(new[] { "--run-checker", " " }, "'--run-checker' needs the game's program")]
    [InlineData(new[] { "--services-port", "70000" }, "'--services-port' must be a whole number from 0 to 65535")]
    [InlineData(new[] { "--services-port", "-1" }, "'--services-port' must be a whole number")]
    [InlineData(new[] { "--services-bind", "localhost" }, "'--services-bind' must be an IP address")]
    [InlineData(new[] { "--services-db" }, "'--services-db' needs a value")]
    [InlineData(new[] { "--services-postgres" }, "FLIPHAUL_SERVICES_POSTGRES, which is not set")]
    [InlineData(new[] { "--services-certificate", "" }, "'--services-certificate' needs a PEM file")]
    public void A_bad_services_option_is_refused_with_the_reason(string[] args, string reason)
    {
        Assert.Null(ServicesCommandLine.Parse(args, _ => null, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
