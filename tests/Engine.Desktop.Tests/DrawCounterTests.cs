/*
 * Checks the bookkeeping of DrawCounter, which is told about cameras, quads, flushes and meshes
 * and derives draw statistics from them. The same calls decide when drawing should go to the GPU
 * early, through WantsEarlySubmit. The tests play the renderer's part by making the calls in
 * sequence, so no graphics device is needed.
 */
using Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests;

public class DrawCounterTests
{
    /// <summary>
    /// A draw is a run of equal neighbours, not a distinct texture: 3, 4, 3 makes three draws with
    /// two textures.
    /// </summary>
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
        // The second flush finds an empty queue and must add nothing, so the totals below are
        // those of one flush, or zero when nothing was queued.
        counter.Flushed();

        Assert.Equal(draws, counter.Draws);
        // A flush that draws costs two program switches however many draws it holds.
        Assert.Equal(draws > 0 ? 2 : 0, counter.ProgramSwitches);
        Assert.Equal(draws > 0 ? 1 : 0, counter.Flushes);
        Assert.False(counter.HasQueued);
    }

    /// <summary>
    /// In "cq?q?m?" the first question is granted, and the later two are refused because that
    /// camera has had its early submit. In "cqf?c?" the second camera has drawn nothing yet, and
    /// what the first one drew does not count for it.
    /// </summary>
    public static TheoryData<string, string, string> EarlySubmits => new()
    {
        // what happens, one letter each (c: a camera begins, q: a quad is queued, f: the batch is
        // drawn, m: a mesh is drawn, ?: the renderer is about to build batched meshes and submits if
        // asked); which of the ?s are granted
        { "after the camera's first drawing", "cqf?", "y" },
        { "quads still waiting count as drawing", "cq?", "y" },
        { "once a camera", "cq?q?m?", "ynn" },
        { "nothing drawn yet", "c??", "nn" },
        { "a mesh drawn outside the batch counts", "cm?", "y" },
        { "each camera again", "cq?cq?", "yy" },
        { "a camera that draws nothing before its meshes, after one that drew", "cqf?c?", "yn" },
    };

    [Theory]
    [MemberData(nameof(EarlySubmits))]
    public void The_drawing_goes_to_the_GPU_early_once_a_camera_when_there_is_some(string when, string events, string granted)
    {
        _ = when;
        var counter = new DrawCounter();
        var answers = "";
        foreach (var step in events)
        {
            switch (step)
            {
                case 'c':
                    counter.CameraBegun();
                    break;
                case 'q':
                    counter.Quad(7);
                    break;
                case 'f':
                    counter.Flushed();
                    break;
                case 'm':
                    counter.MeshDrawn();
                    break;
                case '?':
                    var wanted = counter.WantsEarlySubmit;
                    if (wanted)
                    {
                        // Waiting quads are flushed before the submit is reported, so that they
                        // are part of what is submitted.
                        counter.Flushed();
                        counter.SubmittedEarly();
                    }

                    answers += wanted ? 'y' : 'n';
                    break;
            }
        }

        Assert.Equal(granted, answers);
        Assert.Equal(granted.Count(a => a == 'y'), counter.EarlySubmits);
        // Reset clears the count and also the state behind the question, whatever the events left
        // there.
        counter.Reset();
        Assert.Equal(0, counter.EarlySubmits);
        Assert.False(counter.WantsEarlySubmit);
    }
}
