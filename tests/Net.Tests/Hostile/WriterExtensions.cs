/*
 * Runs an action on a writer and returns that same writer, so it can be filled inside an
 * expression.
 */
using LiteNetLib.Utils;

namespace Net.Tests.Hostile;

internal static class WriterExtensions
{
    public static NetDataWriter Also(this NetDataWriter writer, Action<NetDataWriter> fill)
    {
        fill(writer);
        return writer;
    }
}
