using System.Globalization;

namespace FlipHaul.Server.Tests.Services;

/// <summary>Whether a process the server started (a run checker) has ended, read from /proc.</summary>
internal static class ProcessEnd
{
    /// <summary>Whether the process is gone or only a zombie waiting to be reaped, within five seconds.</summary>
    public static bool Within5Seconds(int pid)
    {
        for (var i = 0; i < 50; i++)
        {
            var stat = Path.Combine("/proc", pid.ToString(CultureInfo.InvariantCulture), "stat");
            try
            {
                var text = File.ReadAllText(stat);
                if (text[(text.LastIndexOf(')') + 2)..].StartsWith('Z'))
                {
                    return true;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }
}
