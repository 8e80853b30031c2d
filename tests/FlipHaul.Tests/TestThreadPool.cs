using System.Runtime.CompilerServices;

namespace FlipHaul.Tests;

/// <summary>
/// Many of these tests step engines in a loop on the test runner's pool threads, so a full
/// parallel run can hold every pool thread at once. The game's own background work (pictures
/// painted for a loading scene, a catalogue fetched with a time-out) then waits for the pool to
/// grow, about a thread a second, which a game never has to do. The pool starts with room for both.
/// </summary>
internal static class TestThreadPool
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out var workers, out var ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(ports, 64));
    }
}
