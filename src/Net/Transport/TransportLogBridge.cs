using System.Globalization;
using Engine.Logging;
using LiteNetLib;

namespace Net.Transport;

/// <summary>
/// Sends the transport library's own messages to the logs of the endpoints that run, through
/// the same flood limit as our drop reports. The library has one logger for the whole process
/// (<see cref="NetDebug.Logger"/> is a static of it), so this is the one process-wide piece of the
/// network layer: a single adapter installed while any endpoint lives, forwarding each line once
/// to every distinct live log, and taken out again by the last endpoint that closes, leaving the
/// library's logger as it was found. A logger someone else installed is left alone.
/// </summary>
internal sealed class TransportLogBridge : INetLogger
{
    private const string Source = "transport library";

    private static readonly Lock Gate = new();
    private static readonly Dictionary<Log, (DropReporter Reporter, int Users)> Logs = new(ReferenceEqualityComparer.Instance);
    private static TransportLogBridge? _installed;
    private static DropReporter[] _reporters = [];

    private TransportLogBridge()
    {
    }

    /// <summary>The log of an endpoint that starts; the adapter is installed with the first.</summary>
    public static void Attach(Log log)
    {
        lock (Gate)
        {
            var entry = Logs.TryGetValue(log, out var found) ? found : (new DropReporter(log, "Network library"), 0);
            Logs[log] = (entry.Item1, entry.Item2 + 1);
            _reporters = [.. Logs.Values.Select(v => v.Reporter)];
            if (_installed is null && NetDebug.Logger is null)
            {
                _installed = new TransportLogBridge();
                NetDebug.Logger = _installed;
            }
        }
    }

    /// <summary>The log of an endpoint that closed; the adapter goes with the last.</summary>
    public static void Detach(Log log)
    {
        lock (Gate)
        {
            if (!Logs.TryGetValue(log, out var entry))
            {
                return;
            }

            if (entry.Users > 1)
            {
                Logs[log] = (entry.Reporter, entry.Users - 1);
            }
            else
            {
                Logs.Remove(log);
            }

            _reporters = [.. Logs.Values.Select(v => v.Reporter)];
            if (Logs.Count == 0 && _installed is not null)
            {
                if (ReferenceEquals(NetDebug.Logger, _installed))
                {
                    NetDebug.Logger = null;
                }

                _installed = null;
            }
        }
    }

    /// <summary>Writes the summaries of finished seconds.</summary>
    public static void FlushAll()
    {
        foreach (var reporter in Volatile.Read(ref _reporters))
        {
            reporter.Flush();
        }
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string text;
        try
        {
            text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str;
        }
        catch (FormatException)
        {
            text = str;
        }

        foreach (var reporter in Volatile.Read(ref _reporters))
        {
            reporter.Warn(Source, $"{level}: {text}");
        }
    }
}
