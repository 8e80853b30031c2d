/*
 * Checks how several Quit calls made before one step of a headless engine combine into one exit
 * code and a single Quitting event.
 */
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public sealed class QuitTests
{
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 3 }, 3)]
    [InlineData(new[] { 0, 3 }, 3)]
    [InlineData(new[] { 3, 0 }, 3)]
    [InlineData(new[] { 3, 1 }, 3)]
    public void The_first_non_zero_exit_code_asked_for_is_the_one_the_game_ends_with(int[] codes, int expected)
    {
        var host = new HeadlessHost();
        var stopped = 0;
        host.Engine.Quitting += () => stopped++;
        host.Step();

        foreach (var code in codes)
        {
            host.Engine.Quit(code);
        }

        host.Step();

        // A 0 followed by 3 ends with 3, while 3 followed by 0 or 1 stays 3.
        Assert.Equal(expected, host.Engine.ExitCode);
        Assert.Equal(codes.Length > 0 ? 1 : 0, stopped);
        Assert.Equal(codes.Length == 0, host.Engine.IsRunning);
    }
}
