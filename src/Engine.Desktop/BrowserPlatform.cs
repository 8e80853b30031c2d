namespace Engine.Desktop;

/// <summary>How the system browser is started on each kind of system.</summary>
internal enum BrowserPlatform
{
    Unix,
    MacOS,
    Windows,
}
