using Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests;

public class DrawCounterTests
{
    public static TheoryData<string, uint[], int> Batches => new()
    {
        // quads queued (by texture) before one flush, expected draws
        { "one texture", [3, 3, 3], 1 },
        { "a change of texture starts a draw", [3, 3, 4, 4], 2 },
        { "back to an earlier texture is another change", [3, 4, 3], 3 },
        { "nothing queued", [], 0 },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void A_flush_draws_each_run_of_one_texture_between_two_program_switches(string batch, uint[] textures, int draws)
    {
        _ = batch;
        var counter = new DrawCounter();
        foreach (var texture in textures)
        {
            counter.Quad(texture);
        }

        counter.Flushed();
        counter.Flushed();

        Assert.Equal(draws, counter.Draws);
        Assert.Equal(draws > 0 ? 2 : 0, counter.ProgramSwitches);
        Assert.Equal(draws > 0 ? 1 : 0, counter.Flushes);
        Assert.False(counter.HasQueued);
    }
}
