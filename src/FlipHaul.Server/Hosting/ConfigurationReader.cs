/*
 * Looks up one key per call and hands the parsed value to the caller's setter. A missing key calls
 * no setter, so the default already in the target stands. A value that does not parse also leaves
 * the target alone, but adds a message to Errors instead of throwing. The caller therefore makes
 * all its reads first and must check Errors afterwards, which reports several mistakes at once.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace FlipHaul.Server.Hosting;

/// <summary>Reads typed values out of the configuration; a value that does not parse is an error naming its key.</summary>
internal sealed class ConfigurationReader(IConfiguration configuration)
{
    public List<string> Errors { get; } = [];

    public void Int(string key, int min, int max, Action<int> set)
    {
        if (configuration[key] is not { } text)
        {
            return;
        }

        // Only digits and a leading sign pass: "-5" parses and then meets the range check, while
        // "8,080", " 80" and a number too large for an int fail to parse.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max)
        {
            set(value);
        }
        else
        {
            Errors.Add($"'{key}' must be a whole number from {min} to {max}, not '{text}'");
        }
    }

    public void Number(string key, double min, Action<double> set)
    {
        if (configuration[key] is not { } text)
        {
            return;
        }

        // The finite check is needed because "Infinity" parses and passes any minimum; NaN already
        // fails the comparison.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value >= min && double.IsFinite(value))
        {
            set(value);
        }
        else
        {
            Errors.Add($"'{key}' must be a number of at least {min.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        }
    }

    /// <summary>
    /// The minimum is one millisecond, so zero and negative times are refused: "1.5" sets 1.5 s,
    /// "0" adds Number's message.
    /// </summary>
    public void Seconds(string key, Action<TimeSpan> set) => Number(key, 0.001, seconds => set(TimeSpan.FromSeconds(seconds)));

    public void Bool(string key, Action<bool> set)
    {
        if (configuration[key] is not { } text)
        {
            return;
        }

        if (bool.TryParse(text, out var value))
        {
            set(value);
        }
        else
        {
            Errors.Add($"'{key}' must be true or false, not '{text}'");
        }
    }

    public void Address(string key, Action<IPAddress> set)
    {
        if (configuration[key] is not { } text)
        {
            return;
        }

        if (IPAddress.TryParse(text, out var address))
        {
            set(address);
        }
        else
        {
            Errors.Add($"'{key}' must be an IP address such as 127.0.0.1 or 0.0.0.0, not '{text}'");
        }
    }

    public void Text(string key, Action<string> set)
    {
        if (configuration[key] is { } text)
        {
            if (string.IsNullOrWhiteSpace(text))
            {
                Errors.Add($"'{key}' is empty");
            }
            else
            {
                set(text);
            }
        }
    }

    public void Choice<T>(string key, Action<T> set)
        where T : struct, Enum
    {
        if (configuration[key] is not { } text)
        {
            return;
        }

        // TryParse also takes numbers, so IsDefined is what refuses a "7" that matches no member.
        if (Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value))
        {
            set(value);
        }
        else
        {
            Errors.Add($"'{key}' must be one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))}, not '{text}'");
        }
    }
}
