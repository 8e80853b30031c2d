/*
 * Drives the stage editor as a user would, by picking, dragging, inserting, deleting, undoing and
 * saving, and checks the ground and decorations that result. The constructor copies the sample
 * records to a temporary folder and fills a catalogue with the templates and materials they name;
 * Open then loads the records through the store and builds the terrain. xUnit makes a new instance
 * per test, so each test has its own world and folder and may save or spoil the files. Ground and
 * Clones take lists that are compared before and after a step.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Data;
using Hillwright.Editing;

namespace Hillwright.Tests;

public sealed class StageEditorTests : IDisposable
{
    private static readonly StageRecordFiles Files = new("meadow-terrain.json", "meadow-spline.json", "meadow-prefabs.json");

    private readonly TerrainWorld _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("stage-editor-").FullName;
    private readonly TerrainAssetCatalogue _catalogue = new();
    private readonly TerrainAssetStore _store;

    public StageEditorTests()
    {
        // Tests work on copies because saving and the broken-record test overwrite these files.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Samples")))
        {
            File.Copy(file, Path.Combine(_folder, Path.GetFileName(file)));
        }

        // The records name their templates and materials, so the catalogue must hold them before a
        // test opens the editor, or the load is refused.
        _catalogue.AddTemplate(_world.Tree);
        _catalogue.AddTemplate(_world.Rock);
        foreach (var name in new[] { "Dirt", "Grass", "GrassEdge" })
        {
            _catalogue.AddMaterial(new Material(name, Color.White));
        }

        _catalogue.AddPhysicsMaterial(new Engine.Physics.PhysicsMaterial2D("Ground"));
        _store = new TerrainAssetStore(_folder, _catalogue, _world.Engine.Log);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The null-forgiving mark fits only records expected to load; a test of a failing load calls
    /// StageEditor.Open itself and checks for null.
    /// </summary>
    private StageEditor Open(GameObject? on = null) => StageEditor.Open(on ?? _world.Terrain, _store, Files)!;

    private static List<Vec3> Ground(StageEditor editor) =>
        editor.Generator.chunkPool!.chunks.SelectMany(c => c.points).ToList();

    /// <summary>
    /// Takes position, offset and scale as plain values, so that clones built under another terrain
    /// object can compare equal.
    /// </summary>
    private static List<(Vec3 Position, float Offset, Vec3 Scale)> Clones(StageEditor editor) =>
        editor.Generator.prefabPool!.GetAllPrefabClones().Select(c => (c.Transform.LocalPosition, c.offset, c.Transform.LocalScale)).ToList();

    [Fact]
    public void Edits_saved_to_the_files_load_back_to_the_same_ground_and_decorations()
    {
        var editor = Open();
        Assert.Equal(3, editor.Generator.GetChunksCount());

        // The pick lands near joint 3, not on it, and must find it within the radius of 0.5.
        editor.SelectControlPoint(editor.PickControlPoint(new Vec2(6.1f, 1.4f), 0.5f));
        Assert.Equal(3, editor.SelectedPoint);
        editor.DragSelected(new Vec2(6.5f, 2f));
        editor.DragControlPoint(5, new Vec2(10.5f, -1f));
        // Three curves become four here, which is what makes index 3 valid in the deletion that
        // follows.
        editor.InsertCurve(1);
        Assert.True(editor.DeleteCurve(3));
        editor.CycleMode(3);
        editor.PlaceClone(1, new Vec3(2, 9, 0.5f), 0.25f);
        editor.MoveClone(0, 0, new Vec3(4, 0, 1));
        editor.DuplicateClone(0, 1);
        editor.DeleteClone(1, 0);
        editor.SetCloneOffset(0, 0, 0.3f);
        editor.Save();
        Assert.False(editor.HasUnsavedChanges);

        var ground = Ground(editor);
        var clones = Clones(editor);
        // Reopening on a new object builds the terrain from the saved files, not from what the
        // first editor left in the scene. The comparison is exact, so saving must not round any
        // value.
        var other = new GameObject("Copy", _world.Engine);
        var reopened = Open(other);
        Assert.Equal(ground, Ground(reopened));
        Assert.Equal(clones, Clones(reopened));
        Assert.Equal(editor.Generator.spline!.controlPointModes, reopened.Generator.spline!.controlPointModes);
    }

    [Fact]
    public void Dragging_obeys_the_clamping_rules()
    {
        var editor = Open();
        // Joint 3 (x 6, its left handle 2 behind) stops at max(joint 0's right handle x 2, joint 0 + 2).
        editor.DragControlPoint(3, new Vec2(-50, 1));
        Assert.Equal(new Vec3(2, 1, 0), editor.Generator.GetControlPoint(3));
        // The left handle keeps its distance of 2 behind the joint and so lands at x 0.
        Assert.Equal(0f, editor.Generator.GetControlPoint(2).X);
        // Handle 1 may not pass joint 3, which now stands at x 2, so 50 is cut to 2.
        editor.DragControlPoint(1, new Vec2(50, 0));
        Assert.Equal(2f, editor.Generator.GetControlPoint(1).X);
    }

    [Fact]
    public void Cycling_a_mode_goes_free_aligned_mirrored_and_back()
    {
        var editor = Open();
        // CycleMode returns the new mode. Joint 3 is Mirrored in the sample, so the first call
        // wraps round to Free.
        Assert.Equal(ControlPointMode.Free, editor.CycleMode(3));
        Assert.Equal(ControlPointMode.Aligned, editor.CycleMode(3));
        // While the joint is Aligned, handle 4 keeps its own distance; only the change to Mirrored
        // makes it the exact reflection of handle 2.
        editor.DragControlPoint(2, new Vec2(5, 0.5f));
        Assert.Equal(ControlPointMode.Mirrored, editor.CycleMode(3));
        var g = editor.Generator;
        TerrainWorld.Near(g.GetControlPoint(3) * 2f - g.GetControlPoint(2), g.GetControlPoint(4));
    }

    [Fact]
    public void Undo_takes_back_steps_one_at_a_time_including_a_move_of_the_whole_terrain()
    {
        var editor = Open();
        var ground = Ground(editor);
        var clones = Clones(editor);
        editor.MoveTerrain(new Vec2(2, 1));
        Assert.Equal(new Vec3(2, 1, 0), _world.Terrain.Transform.Position);
        editor.InsertCurve(0);
        Assert.Equal(4, editor.Generator.GetChunksCount());

        // Steps come back newest first: the inserted curve, then the move. The third call finds
        // nothing left and returns false.
        Assert.True(editor.Undo());
        Assert.Equal(3, editor.Generator.GetChunksCount());
        Assert.True(editor.Undo());
        Assert.Equal(Vec3.Zero, _world.Terrain.Transform.Position);
        Assert.Equal(ground, Ground(editor));
        Assert.Equal(clones, Clones(editor));
        Assert.False(editor.Undo());
    }

    [Fact]
    public void A_failing_step_leaves_the_terrain_and_the_undo_list_as_they_were()
    {
        var editor = Open();
        var ground = Ground(editor);
        // Both indices lie outside the sample. The depth of 0 below shows that a step which throws
        // leaves no undo entry behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => editor.DeleteClone(0, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => editor.InsertCurve(7));
        Assert.Equal(ground, Ground(editor));
        Assert.Equal(0, editor.UndoDepth);
    }

    [Fact]
    public void The_last_curve_is_not_deleted()
    {
        var editor = Open();
        Assert.True(editor.DeleteCurve(0));
        Assert.True(editor.DeleteCurve(0));
        // With three curves, two deletions succeed; the third is refused with false, not an
        // exception.
        Assert.False(editor.DeleteCurve(0));
        Assert.Equal(1, editor.Generator.GetChunksCount());
    }

    [Fact]
    public void A_record_that_fails_to_load_opens_no_editor_and_builds_nothing()
    {
        // A number stands where a list is expected. Opening must fail before anything is built, so
        // the terrain has no children, and the failure is logged once.
        File.WriteAllText(Path.Combine(_folder, "meadow-spline.json"), "{ \"controlPoints\": 3 }");
        Assert.Null(StageEditor.Open(_world.Terrain, _store, Files));
        Assert.Equal(0, _world.Terrain.Transform.ChildCount);
        Assert.Single(_world.Host.Capture.Messages(Engine.Logging.LogLevel.Error));
    }
}
