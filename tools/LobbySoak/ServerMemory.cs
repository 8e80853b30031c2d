using System.Globalization;

namespace LobbySoak;

/// <summary>The server process's resident memory, read from the kernel's status file.</summary>
internal sealed class ServerMemory(int pid)
{
    public long PeakSampledKilobytes { get; private set; }

    public bool IsAlive => File.Exists($"/proc/{pid}/status");

    /// <summary>The current resident size in kB, remembered when it is the largest seen.</summary>
    public long Sample()
    {
        var rss = Read("VmRSS:");
        PeakSampledKilobytes = Math.Max(PeakSampledKilobytes, rss);
        return rss;
    }

    /// <summary>The kernel's own high-water mark of the resident size, in kB.</summary>
    public long HighWaterKilobytes() => Read("VmHWM:");

    private long Read(string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith(field, StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line[field.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
