using Engine.Input;
using Engine.Mathematics;

namespace FlipHaul.Tests.Stage;

/// <summary>Two games in one process never see each other: a drive beside another drive ends where a lone drive ends.</summary>
public sealed class SideBySideDriveTests
{
    private const int Frames = 50 * 12;

    [Fact]
    public async Task Two_drives_on_two_threads_at_once_end_where_a_lone_drive_ends()
    {
        var lone = Drive(null);

        var results = new Vec2[2];
        using var start = new Barrier(results.Length);
        // Threads of their own (not pool threads), and a failure in one is reported here.
        var drives = Enumerable.Range(0, results.Length)
            .Select(i => Task.Factory.StartNew(() => results[i] = Drive(start), TaskCreationOptions.LongRunning))
            .ToArray();
        await Task.WhenAll(drives);

        Assert.All(results, r => Assert.Equal(lone, r));
    }

    /// <summary>Drives the test stage at full gas; with a barrier the drives beside it set off together.</summary>
    private static Vec2 Drive(Barrier? start)
    {
        using var stage = new StageFixture();
        stage.Rig.Input.Press(Key.Right);
        start?.SignalAndWait(TimeSpan.FromMinutes(1));
        stage.Rig.Host.Step(Frames);
        return stage.Truck.Body!.Position;
    }
}
