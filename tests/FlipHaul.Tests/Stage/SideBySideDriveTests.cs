using Engine.Input;
using Engine.Mathematics;

namespace FlipHaul.Tests.Stage;

/// <summary>Two games in one process never see each other: a drive beside another drive ends where a lone drive ends.</summary>
public sealed class SideBySideDriveTests
{
    private const int Frames = 50 * 12;

    [Fact]
    public void Two_drives_on_two_threads_at_once_end_where_a_lone_drive_ends()
    {
        var lone = Drive();

        var results = new Vec2[2];
        var threads = Enumerable.Range(0, results.Length)
            .Select(i => new Thread(() => results[i] = Drive()))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(results, r => Assert.Equal(lone, r));
    }

    private static Vec2 Drive()
    {
        using var stage = new StageFixture();
        stage.Rig.Input.Press(Key.Right);
        stage.Rig.Host.Step(Frames);
        return stage.Truck.Body!.Position;
    }
}
