using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// Packs a run's commands for keeping: runs of one command as (command byte, count as a 7-bit
/// varint), in base64. A player holds a button for many steps, so a minute of driving is a few
/// hundred bytes.
/// </summary>
public static class RunCommandCodec
{
    public static string Encode(IReadOnlyList<RunCommand> commands)
    {
        using var bytes = new MemoryStream();
        var i = 0;
        while (i < commands.Count)
        {
            var packed = commands[i].Pack();
            var run = 1;
            while (i + run < commands.Count && commands[i + run].Pack() == packed)
            {
                run++;
            }

            bytes.WriteByte(packed);
            WriteCount(bytes, run);
            i += run;
        }

        return Convert.ToBase64String(bytes.ToArray());
    }

    /// <summary>
    /// The commands of a packed text, at most <paramref name="maxSteps"/>; throws
    /// <see cref="FormatException"/> naming what is wrong with text that no run packs to.
    /// </summary>
    public static List<RunCommand> Decode(string text, int maxSteps)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new FormatException("the commands are not base64");
        }

        var commands = new List<RunCommand>();
        var at = 0;
        while (at < bytes.Length)
        {
            if (!RunCommand.TryUnpack(bytes[at++], out var command))
            {
                throw new FormatException($"byte {at - 1} is no command");
            }

            var run = ReadCount(bytes, ref at);
            if (run <= 0 || run > maxSteps - commands.Count)
            {
                throw new FormatException($"the run holds more than {maxSteps} steps");
            }

            commands.AddRange(Enumerable.Repeat(command, run));
        }

        return commands;
    }

    private static void WriteCount(Stream bytes, int count)
    {
        var value = (uint)count;
        while (value >= 0x80)
        {
            bytes.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }

        bytes.WriteByte((byte)value);
    }

    private static int ReadCount(byte[] bytes, ref int at)
    {
        var value = 0L;
        for (var shift = 0; shift < 35; shift += 7)
        {
            if (at >= bytes.Length)
            {
                throw new FormatException("a count is cut short");
            }

            var b = bytes[at++];
            value |= (long)(b & 0x7f) << shift;
            if ((b & 0x80) == 0)
            {
                return value > int.MaxValue ? -1 : (int)value;
            }
        }

        throw new FormatException("a count is too long");
    }
}
