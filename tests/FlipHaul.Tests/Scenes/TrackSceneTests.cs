/*
 * Builds race tracks from their layout files in a headless host and checks the objects that come
 * out against the layout and the ground. Shipped tracks must have each piece in place and join end
 * to start without a step. Layouts that break a rule must give no track, log the reason and still
 * leave a scene with a camera. The last test covers the lists of tracks and race types that are
 * filled separately.
 */
using Engine.Hosting;
using Engine.Logging;
using FlipHaul.Content;
using FlipHaul.Identity;
using FlipHaul.Online.Race;
using FlipHaul.Scenes;
using FlipHaul.Stage;
using Hillwright.Generators;

namespace FlipHaul.Tests.Scenes;

public sealed class TrackSceneTests
{
    public static TheoryData<string> Folders() => [.. TrackScene.Tracks.Select(t => t.Folder)];

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_shipped_track_has_its_race_pieces_on_the_ground_and_a_seamless_join(string folder)
    {
        var host = new HeadlessHost();
        var track = TrackScene.Build(host.Engine, TrackScene.FolderOf(folder))!;
        host.Step(2);
        // Read a second time from the same folder, to serve as the expected values for the objects
        // that Build has made.
        var layout = TrackLayout.Load(TrackScene.FolderOf(folder), host.Engine.Log)!;
        var terrain = host.Engine.FindFirst<EditableTerrainGenerator>()!;

        Assert.Equal(TrackLayout.SpawnPlaces, track.spawnpoints.Length);
        // Checkpoints must be numbered from 0 without gaps and stand in the array in that order.
        Assert.Equal(Enumerable.Range(0, layout.checkpoints.Length), track.checkpoints.Select(c => c.index));
        Assert.Equal(layout.stage, track.finishLine!.Stage);
        Assert.NotNull(track.GetComponent<TrackStartSequence>()!.sequenceAudio);
        foreach (var spawn in track.spawnpoints)
        {
            var ground = StageTerrain.GroundHeight(terrain, spawn.Position.X);
            Assert.InRange(spawn.Position.Y - ground, 0.5f, 2f);
        }

        Assert.NotEmpty(layout.dropPoints);
        Assert.Equal(layout.dropPoints, track.dropPoints.Select(p => p!.Transform.Position.X));
        Assert.All(track.dropPoints, p => Assert.Equal(StageTerrain.GroundHeight(terrain, p!.Transform.Position.X), p!.Transform.Position.Y, 2));
        Assert.Equal(layout.dropPoints.Length, track.dropNumber.Length);
        Assert.Equal(TrackPlatforms.All().Select(t => t.Name), track.platforms.Select(t => t.Name));
        var traps = host.Engine.FindAll<Engine.Physics.Collider2D>().Where(c => c.GameObject.CompareTag(FlipHaul.Identity.Tags.Trap)).ToList();
        // The traps found are sorted by position before comparing, so the layout has to list its
        // own from left to right.
        Assert.Equal(layout.traps, traps.Select(t => t.Transform.Position.X).Order());
        Assert.All(traps, t => Assert.Equal(StageTerrain.GroundHeight(terrain, t.Transform.Position.X), t.Transform.Position.Y, 2));

        // Across the join the ground carries on as it was at the start.
        for (var x = -30f; x <= 40f; x += 2.5f)
        {
            // Samples 29 places around the start and compares each with the place one lap further
            // on: with a lap of 100, the height at -30 must equal that at 70 to two decimals.
            Assert.Equal(StageTerrain.GroundHeight(terrain, x), StageTerrain.GroundHeight(terrain, x + layout.lapLength), 2);
        }

        Assert.Empty(host.Capture.Messages(LogLevel.Error));
        host.Engine.Shutdown();
    }

    /// <summary>
    /// Each row breaks one rule and gives a part of the message expected for it. Values a row
    /// leaves out come from the layout's defaults: the trap at 78 is refused for a drop point at 75
    /// that its JSON never mentions. Distances count as well as order, so drop points at 40 and 50
    /// are 10 apart where 12 are needed, and a trap at 104 is only 4 from the drop point at 100.
    /// </summary>
    [Theory]
    [InlineData("{\"lapLength\": 0}", "lap length")]
    [InlineData("{\"lapLength\": 100, \"finishX\": 20, \"spawnX\": 11}", "spawn places")]
    [InlineData("{\"lapLength\": 100, \"checkpoints\": [60, 40]}", "checkpoint at 40")]
    [InlineData("{\"lapLength\": 100, \"checkpoints\": [60, 140]}", "checkpoint at 140")]
    [InlineData("{\"lapLength\": 100, \"checkpoints\": []}", "no checkpoint")]
    [InlineData("{\"lapLength\": ", "could not be read")]
    [InlineData("{\"dropPoints\": [40, 60, 80, 100, 120, 140, 160, 180, 200]}", "9 drop points")]
    [InlineData("{\"dropPoints\": [40, 50]}", "closer than 12")]
    [InlineData("{\"dropPoints\": [20]}", "drop point at 20 is not between")]
    [InlineData("{\"traps\": [297]}", "trap at 297 is not between")]
    [InlineData("{\"traps\": [78]}", "closer than 6 to a checkpoint, the finish line or a drop point at 75")]
    [InlineData("{\"dropPoints\": [100], \"traps\": [104]}", "drop point at 100")]
    public void An_unraceable_layout_is_refused_with_the_reason_and_the_scene_keeps_its_scenery(string json, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("track-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, TrackLayout.FileName), json);
            var host = new HeadlessHost();
            Assert.Null(TrackScene.Build(host.Engine, folder));
            Assert.Contains(host.Capture.Messages(LogLevel.Error), m => m.Contains(reason, StringComparison.Ordinal));
            Assert.NotNull(host.Engine.FindFirst<Engine.Rendering.Camera>());
            host.Engine.Shutdown();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_catalogue_offers_both_tracks_and_practice_one_lap_and_three_laps()
    {
        var host = new HeadlessHost();
        var resources = ResourceManager.GetInstance(host.Engine)!;
        TrackScene.FillCatalogue(resources);
        host.Engine.Shutdown();
        // The scenes are loaded by these build indices, so they are checked as numbers; a lap
        // count of 0 stands for practice.
        Assert.Equal([7, 8], resources.tracks.Select(t => t.buildIndex));
        Assert.Equal([0, 1, 3], resources.gameTypes.Select(g => g.lapCount));
    }
}
