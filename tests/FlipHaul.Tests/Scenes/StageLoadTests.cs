/*
 * Checks the order in which a stage's art is made, uploaded and used. The first test plays the
 * renderer's part: it turns on uploads ahead, leaves the queue alone to hold the load, then
 * empties it to let the load finish. The second works on the prepared art alone, without a scene.
 */
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Driving;
using FlipHaul.Scenes;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Scenes;

/// <summary>A stage's load as a window runs it: the art made and uploaded over frames before the stage's objects.</summary>
public sealed class StageLoadTests
{
    [Fact]
    public void The_stage_waits_for_its_art_to_be_uploaded_and_makes_its_truck_only_after()
    {
        using var rig = new StageRig();
        var render = RenderSystem.Of(rig.Engine);
        // What a window's renderer does: it takes textures asked for ahead, here only when the test lets it.
        render.UploadsAhead = true;
        GameScenes.LoadFirst(rig.Engine, "stage-summer");

        Assert.True(rig.Host.StepUntil(() => render.PendingUploadsAhead > 0, maxFrames: 1000), "the stage asked for no upload ahead");
        // Five frames with nothing taken from the queue show that the load really waits and has
        // not merely yet to reach the truck.
        rig.Host.Step(5);
        Assert.True(rig.Engine.Scenes.IsBuilding);
        Assert.Null(rig.Engine.FindFirst<CarControllerSolo>());

        var uploaded = new List<Texture>();
        while (render.TakeUploadAhead() is { } texture)
        {
            uploaded.Add(texture);
        }

        Assert.True(rig.Host.StepUntil(() => !rig.Engine.Scenes.IsLoading, maxFrames: 10), "the stage did not finish loading once its uploads were taken");
        Assert.NotNull(rig.Engine.FindFirst<CarControllerSolo>());
        var art = StageArtCache.Of(rig.Engine, StageTheme.Summer);
        Assert.Contains(art["GroundTop"], uploaded);
        Assert.Contains(HudArt.Of(rig.Engine).Get("IconGas"), uploaded);
    }

    [Fact]
    public async Task The_stage_art_has_its_rows_measured_before_an_upload_lets_its_pixels_go()
    {
        var art = await StageArtCache.Prepare(new Engine.Core.GameEngine(), StageTheme.Summer);
        var readBacks = new List<string>();
        foreach (var texture in art.Textures.Values)
        {
            ((IBackendTexture)texture).Uploaded(t =>
            {
                readBacks.Add(t.Name);
                return null;
            });
        }

        // The rows must be known by now: a texture that had to fetch its pixels again would put
        // its name in the list through the callback above.
        foreach (var texture in art.Textures.Values)
        {
            _ = texture.Rows;
        }

        Assert.Empty(readBacks);
    }
}
