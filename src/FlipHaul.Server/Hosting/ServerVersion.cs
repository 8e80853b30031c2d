using System.Reflection;

namespace FlipHaul.Server.Hosting;

/// <summary>The server's version as the build stamped it.</summary>
internal static class ServerVersion
{
    public static string Text { get; } =
        typeof(ServerVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(ServerVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0";
}
