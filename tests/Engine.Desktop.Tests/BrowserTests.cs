/*
 * Checks which strings count as web addresses and how an address reaches the system's opener.
 * TryParseWebAddress is the gate that yields a Uri, and CreateStartInfo turns that Uri into
 * process start data for a given platform, so the launch can be inspected without starting a
 * process. Open itself is called here just with input it must refuse, so no browser appears during
 * a test run.
 */
using Engine.Desktop;
using Engine.Logging;

namespace Engine.Desktop.Tests;

public class BrowserTests
{
    [Theory]
    [InlineData("https://example.org/privacy")]
    [InlineData("http://example.org:8080/a?b=c&d=e#top")]
    [InlineData("HTTPS://EXAMPLE.ORG")]
    public void Web_addresses_are_accepted(string url)
    {
        Assert.True(Browser.TryParseWebAddress(url, out var uri));
        // The ordinal comparison also holds for the upper-case address, because Uri lower-cases
        // the scheme.
        Assert.StartsWith("http", uri.Scheme, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("/privacy")]
    [InlineData("example.org")]
    [InlineData("http://")]
    [InlineData("https://example.org/\n--new-window")]
    [InlineData("-a https://example.org")]
    public void Anything_but_a_web_address_is_refused_and_logged(string? url)
    {
        var capture = new CaptureLogSink();
        var log = new Log();
        log.AddSink(capture);

        Assert.False(Browser.Open(url, log));

        // Assert.Single demands exactly one log entry per refusal, null and blank input included.
        Assert.Contains("only http and https addresses are opened", Assert.Single(capture.Entries).Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(BrowserPlatform.Unix, "xdg-open")]
    [InlineData(BrowserPlatform.MacOS, "open")]
    internal void On_unix_systems_the_opener_gets_the_address_as_its_only_argument(BrowserPlatform platform, string opener)
    {
        Assert.True(Browser.TryParseWebAddress("https://example.org/a b;rm -rf ~", out var uri));

        var info = Browser.CreateStartInfo(uri, platform);

        Assert.Equal(opener, info.FileName);
        Assert.False(info.UseShellExecute);
        // Uri escapes the spaces as %20 but keeps the semicolon. The whole address must stay one
        // list entry, so that "-rf" cannot become an argument of its own.
        Assert.Equal(["https://example.org/a%20b;rm%20-rf%20~"], info.ArgumentList);
    }

    [Fact]
    public void On_windows_the_address_goes_to_shell_execute_without_a_command_line()
    {
        Assert.True(Browser.TryParseWebAddress("https://example.org/privacy", out var uri));

        var info = Browser.CreateStartInfo(uri, BrowserPlatform.Windows);

        Assert.True(info.UseShellExecute);
        Assert.Equal("https://example.org/privacy", info.FileName);
        Assert.Empty(info.ArgumentList);
        Assert.Empty(info.Arguments);
    }
}
