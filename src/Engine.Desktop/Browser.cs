using System.Diagnostics;
using Engine.Logging;

namespace Engine.Desktop;

/// <summary>
/// Opens a web page in the system browser. Only absolute http and https addresses are accepted;
/// the address is handed to the system's opener as one argument, never through a shell.
/// </summary>
public static class Browser
{
    /// <summary>Starts the browser; false (with a log line) when the address is refused or nothing could be started.</summary>
    public static bool Open(string? url, Log? log = null)
    {
        if (!TryParseWebAddress(url, out var uri))
        {
            log?.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }

        try
        {
            using var process = Process.Start(CreateStartInfo(uri, CurrentPlatform()));
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log?.Error($"Could not open '{uri.AbsoluteUri}' in the browser: {ex.Message}");
            return false;
        }
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool TryParseWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    internal static ProcessStartInfo CreateStartInfo(Uri uri, BrowserPlatform platform)
    {
        var info = platform switch
        {
            // ShellExecute hands the address to the registered browser without starting cmd.
            BrowserPlatform.Windows => new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true },
            BrowserPlatform.MacOS => new ProcessStartInfo("open") { UseShellExecute = false },
            _ => new ProcessStartInfo("xdg-open") { UseShellExecute = false },
        };
        if (platform != BrowserPlatform.Windows)
        {
            info.ArgumentList.Add(uri.AbsoluteUri);
        }

        return info;
    }

    private static BrowserPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? BrowserPlatform.Windows
        : OperatingSystem.IsMacOS() ? BrowserPlatform.MacOS
        : BrowserPlatform.Unix;
}
