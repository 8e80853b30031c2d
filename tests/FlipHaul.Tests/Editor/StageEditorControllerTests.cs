/*
 * Runs the stage editor in a headless engine and steers it with scripted mouse and key input, so
 * that picking, dragging, shortcuts, saving and scene changes go through the same controller a
 * user would drive. The constructor copies the summer records to a temporary folder, and a Rig
 * opens an editor on them. Tests act through the Rig one frame at a time, then read the terrain
 * generator, the undo depth or the status. Saved work is checked by opening it again in a second
 * Rig or by playing the stage in a second host.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using FlipHaul.Editor;
using FlipHaul.Scenes;
using FlipHaul.Stage;
using Hillwright.Generators;

namespace FlipHaul.Tests.Editor;

/// <summary>The stage editor driven through scripted mouse and keys, on a copy of the summer records.</summary>
public sealed class StageEditorControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets a folder of its own
    /// and a save in one cannot show up in another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stage-editor-" + Guid.NewGuid().ToString("N"));

    public StageEditorControllerTests()
    {
        Directory.CreateDirectory(_folder);
        foreach (var file in Directory.GetFiles(SummerTerrainKit.DefaultFolder, "summer-*.json"))
        {
            File.Copy(file, Path.Combine(_folder, Path.GetFileName(file)));
        }
    }

    private string TerrainFile => Path.Combine(_folder, "summer-terrain.json");

    /// <summary>
    /// Removes the copies together with anything a test saved below them, such as edited stages.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private sealed class Rig
    {
        /// <summary>
        /// Opens an editor on a terrain file, or on a shipped stage by its name when stages is
        /// given. The subsystems go in before Build so that they are there while the scene is set
        /// up, and one frame runs before the test acts.
        /// </summary>
        public Rig(string terrainFile, EditedStages? stages = null)
        {
            Host = new HeadlessHost();
            Input = new ScriptedInputSource();
            Host.Engine.AddSubsystem(new InputSystem(Input));
            if (stages is not null)
            {
                Host.Engine.AddSubsystem(stages);
            }

            Controller = StageEditorScene.Build(Host.Engine, terrainFile);
            Host.Step(1);
        }

        public HeadlessHost Host { get; }

        public ScriptedInputSource Input { get; }

        public StageEditorController Controller { get; }

        /// <summary>
        /// Usable only when the record opened: editor is null after a failed load, and then this
        /// throws.
        /// </summary>
        public Hillwright.Generators.EditableTerrainGenerator Generator => Controller.editor!.Generator;

        /// <summary>A control point's place in window pixels (y down), where the mouse would be over it.</summary>
        public Vec2 WindowPointOf(int controlPoint)
        {
            // The markers give screen points with y up while the mouse counts y down, so y is
            // flipped. On a screen 720 high, a marker at y = 500 is under the mouse at 220. Ask
            // again after an edit, because the point may have moved.
            var screen = new EditorMarkers(Controller.editor!, Controller.camera!, 0).ToScreen(Generator.GetControlPoint(controlPoint));
            return new Vec2(screen.X, Input.ScreenHeight - screen.Y);
        }

        /// <summary>
        /// Press, half way, end and release each get a frame of their own, so the controller sees a
        /// drag of several moves and not a jump.
        /// </summary>
        public void Drag(Vec2 from, Vec2 to)
        {
            Input.MoveMouse(from).PressMouse();
            Host.Step(1);
            Input.MoveMouse((from + to) * 0.5f);
            Host.Step(1);
            Input.MoveMouse(to);
            Host.Step(1);
            Input.ReleaseMouse();
            Host.Step(1);
        }

        /// <summary>
        /// Control is named first on the press and last on the release, so the key is not left down
        /// without it.
        /// </summary>
        public void Chord(Key key)
        {
            Input.Press(Key.LeftControl, key);
            Host.Step(1);
            Input.Release(key, Key.LeftControl);
            Host.Step(1);
        }

        /// <summary>
        /// The key is down for one whole frame and up for the next, so two taps of the same key in
        /// a row count as two presses.
        /// </summary>
        public void Tap(Key key)
        {
            Input.Press(key);
            Host.Step(1);
            Input.Release(key);
            Host.Step(1);
        }
    }

    [Fact]
    public void A_dragged_joint_is_saved_and_loads_back_to_the_same_ground()
    {
        var rig = new Rig(TerrainFile);
        var before = rig.Generator.GetControlPoint(3);
        var start = rig.WindowPointOf(3);

        // Window y runs down, so -60 pulls the joint upwards.
        rig.Drag(start, start + new Vec2(0f, -60f));
        var moved = rig.Generator.GetControlPoint(3);
        Assert.True(moved.Y > before.Y + 0.5f, $"joint 3 went from {before} to {moved}");
        Assert.Equal(before.X, moved.X, 3);
        // The drag moved the joint over several frames but must leave a single undo step.
        Assert.Equal(1, rig.Controller.editor!.UndoDepth);

        rig.Chord(Key.S);
        Assert.False(rig.Controller.editor.HasUnsavedChanges);

        // A second editor on the same path has only the file to go by, so equal points and
        // decorations show that the save was complete.
        var reloaded = new Rig(TerrainFile);
        Assert.Equal(Points(rig), Points(reloaded));
        Assert.Equal(Clones(rig), Clones(reloaded));
    }

    [Fact]
    public void A_joint_dragged_past_its_neighbour_stops_at_the_neighbours_handle_and_undo_takes_the_whole_drag_back()
    {
        var rig = new Rig(TerrainFile);
        var original = Points(rig);
        // Control points 3, 6 and 9 are joints, and the points between them are handles. Point 5
        // is therefore the handle of joint 6 on the side facing joint 3.
        var neighbourHandle = rig.Generator.GetControlPoint(5);

        // Aim 40 px beyond joint 9, far past the neighbour. The joint's x must stop at that of
        // point 5, which keeps the points in order from left to right.
        rig.Drag(rig.WindowPointOf(3), rig.WindowPointOf(9) + new Vec2(40f, 0f));
        Assert.Equal(neighbourHandle.X, rig.Generator.GetControlPoint(3).X, 3);

        rig.Chord(Key.Z);
        Assert.Equal(original, Points(rig));
        Assert.Equal(0, rig.Controller.editor!.UndoDepth);
    }

    [Fact]
    public void Keys_insert_and_delete_curves_and_place_duplicate_and_delete_decorations()
    {
        var rig = new Rig(TerrainFile);
        var curves = rig.Generator.GetCurveCount();

        rig.Input.MoveMouse(rig.WindowPointOf(3)).PressMouse();
        rig.Host.Step(1);
        rig.Input.ReleaseMouse();
        rig.Host.Step(1);
        rig.Tap(Key.I);
        Assert.Equal(curves + 1, rig.Generator.GetCurveCount());

        // The insertion may have moved or renumbered points, so the window position of joint 3 is
        // worked out again before it is clicked.
        rig.Input.MoveMouse(rig.WindowPointOf(3)).PressMouse();
        rig.Host.Step(1);
        rig.Input.ReleaseMouse();
        rig.Host.Step(1);
        rig.Tap(Key.Delete);
        Assert.Equal(curves, rig.Generator.GetCurveCount());

        // Deleting a curve takes the decorations standing on it, so count from here.
        var trees = rig.Generator.GetPrefabClonesCount(0);
        // P needs no click: it places a decoration of prefab 0 at the pointer. The new one is
        // added last, so its index equals the old count held in trees.
        rig.Input.MoveMouse(rig.WindowPointOf(6));
        rig.Tap(Key.P);
        Assert.Equal(trees + 1, rig.Generator.GetPrefabClonesCount(0));
        Assert.Equal(rig.Generator.GetControlPoint(6).X, rig.Generator.GetPrefabCloneLocalPosition(0, trees).X, 1);
        // D copies and X removes one decoration, so the count goes from trees + 1 to trees + 2 and
        // back.
        rig.Tap(Key.D);
        Assert.Equal(trees + 2, rig.Generator.GetPrefabClonesCount(0));
        rig.Tap(Key.X);
        Assert.Equal(trees + 1, rig.Generator.GetPrefabClonesCount(0));
    }

    [Fact]
    public void M_cycles_the_selected_joints_mode()
    {
        var rig = new Rig(TerrainFile);
        rig.Input.MoveMouse(rig.WindowPointOf(3)).PressMouse();
        rig.Host.Step(1);
        rig.Input.ReleaseMouse();
        rig.Host.Step(1);
        var before = rig.Generator.GetControlPointMode(3);

        rig.Tap(Key.M);

        Assert.NotEqual(before, rig.Generator.GetControlPointMode(3));
    }

    /// <summary>
    /// One file exists but holds another kind of record, the other does not exist. Both must end
    /// without an editor and with the file's name in the reason.
    /// </summary>
    [Theory]
    [InlineData("summer-spline.json")]
    [InlineData("missing-terrain.json")]
    public void A_file_that_is_not_an_openable_terrain_record_leaves_an_empty_editor_with_the_reason(string name)
    {
        var rig = new Rig(Path.Combine(_folder, name));

        Assert.Null(rig.Controller.editor);
        Assert.Contains(name, rig.Controller.problem);
        // There is no assertion after these keys: the test passes as long as insert and save do
        // not throw while editor is null.
        rig.Tap(Key.I);
        rig.Chord(Key.S);
    }

    [Fact]
    public void A_press_and_a_quick_pull_within_one_frame_still_drags_the_joint_under_the_press()
    {
        var rig = new Rig(TerrainFile);
        var before = rig.Generator.GetControlPoint(3);
        var start = rig.WindowPointOf(3);
        // Give the pointer one frame at the joint first, so that the controller knows where it was
        // before the press arrives.
        rig.Input.MoveMouse(start);
        rig.Host.Step(1);

        // The window reports the press together with the pointer already 50 px further up.
        rig.Input.MoveMouse(start + new Vec2(0f, -50f)).PressMouse();
        rig.Host.Step(1);
        rig.Input.MoveMouse(start + new Vec2(0f, -60f));
        rig.Host.Step(1);
        rig.Input.ReleaseMouse();
        rig.Host.Step(1);

        // The press was reported 50 px away from the joint, so picking at the reported position
        // alone could miss it. A rise of more than 0.5 shows that the joint was picked.
        Assert.True(rig.Generator.GetControlPoint(3).Y > before.Y + 0.5f, $"joint 3 stayed at {rig.Generator.GetControlPoint(3)}");
        Assert.Equal(1, rig.Controller.editor!.UndoDepth);
    }

    [Fact]
    public void A_shipped_stage_opens_by_name_saves_to_the_data_folder_and_then_plays_as_edited()
    {
        var shipped = EditedStages.DefaultShippedRoot;
        var stages = new EditedStages(shipped, _folder);
        // Keep the shipped text from before the edit, to show later that saving leaves the shipped
        // file untouched.
        var shippedSpline = File.ReadAllText(Path.Combine(shipped, "summer", StageTerrain.SplineFile));
        var rig = new Rig("summer", stages);
        Assert.Null(rig.Controller.problem);
        Assert.True(rig.Generator.GetPrefabsCount() > 0);
        var start = rig.WindowPointOf(3);

        rig.Drag(start, start + new Vec2(0f, -60f));
        var edited = rig.Generator.GetControlPoint(3);
        rig.Chord(Key.S);

        // Edits go below the data folder under the stage's name. The four records must all be
        // there, with no temporary file left beside them.
        var saved = Path.Combine(_folder, EditedStages.FolderName, "summer");
        Assert.Equal(shippedSpline, File.ReadAllText(Path.Combine(shipped, "summer", StageTerrain.SplineFile)));
        Assert.All(new[] { StageTerrain.TerrainFile, StageTerrain.SplineFile, StageTerrain.PrefabsFile, StageCourse.FileName },
            name => Assert.True(File.Exists(Path.Combine(saved, name)), name));
        Assert.Empty(Directory.GetFiles(saved, "*.tmp*"));
        Assert.StartsWith("Saved to stages/summer", rig.Controller.Status);

        // A new host with its own EditedStages shares nothing with the editor but the two folders,
        // so the moved joint can only come from the saved files.
        var host = new HeadlessHost();
        host.Engine.AddSubsystem(new EditedStages(shipped, _folder));
        GameScenes.Register(host.Engine);
        var load = host.Engine.Scenes.LoadSceneAsync(StageSceneInfo.SceneName(FlipHaul.Content.StageTheme.Summer))!;
        Assert.True(host.StepUntil(() => load.IsDone, maxFrames: 600));
        var played = host.Engine.FindFirst<EditableTerrainGenerator>()!;
        Assert.Equal(edited, played.GetControlPoint(3));
    }

    /// <summary>
    /// Without edits one Esc is enough. With edits the first Esc only shows the warning and the
    /// second one leaves.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Esc_leaves_the_editor_for_the_menu_warning_once_about_unsaved_changes(bool edited)
    {
        var rig = new Rig(TerrainFile);
        // An empty scene stands in for the menu, so that leaving has somewhere to go without
        // building the real one.
        rig.Host.Engine.Scenes.Register(FlipHaul.Identity.BuildIndices.Menu, MenuScene.Name, (_, _) => { });
        if (edited)
        {
            var start = rig.WindowPointOf(3);
            rig.Drag(start, start + new Vec2(0f, -60f));
            rig.Tap(Key.Escape);
            // Three frames give a scene change time to happen, so that still being outside the
            // menu means something.
            rig.Host.Step(3);
            Assert.Equal(StageEditorController.LeaveWarning, rig.Controller.Status);
            Assert.NotEqual(MenuScene.Name, rig.Host.Engine.Scenes.ActiveSceneName);
        }

        rig.Tap(Key.Escape);
        rig.Host.Step(3);
        Assert.Equal(MenuScene.Name, rig.Host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void F5_saves_a_shipped_stage_and_drives_the_edit_while_a_folder_of_ones_own_is_refused()
    {
        var shipped = EditedStages.DefaultShippedRoot;
        var rig = new Rig("summer", new EditedStages(shipped, _folder));
        GameScenes.Register(rig.Host.Engine);
        var start = rig.WindowPointOf(3);
        rig.Drag(start, start + new Vec2(0f, -60f));
        var edited = rig.Generator.GetControlPoint(3);

        rig.Tap(Key.F5);
        // Wait for both the name and the end of loading, because the terrain and the truck are
        // looked up straight afterwards.
        Assert.True(rig.Host.StepUntil(() => rig.Host.Engine.Scenes.ActiveSceneName == "stage-summer" && !rig.Host.Engine.Scenes.IsLoading, maxFrames: 600));
        Assert.Equal(edited, rig.Host.Engine.FindFirst<EditableTerrainGenerator>()!.GetControlPoint(3));
        Assert.NotNull(rig.Host.Engine.FindFirst<FlipHaul.Driving.CarControllerSolo>());

        // This editor was opened from a file path and not by a stage's name, so F5 only sets the
        // status.
        var own = new Rig(TerrainFile);
        own.Tap(Key.F5);
        Assert.Equal("Test drives work on the four shipped stages.", own.Controller.Status);
    }

    [Fact]
    public void A_long_status_is_cut_to_its_bar_and_errors_lose_their_parameter_names()
    {
        var measurer = new Engine.Rendering.ApproximateTextMeasurer();
        var status = "Not done: " + new string('x', 400);

        // The 410 characters are far too wide for the bar. The result, dots included, must fit in
        // 600 yet fill at least 500, so cutting off too much fails as well.
        var shown = EditorHelp.Fit(measurer, status, 600f, EditorHelp.StatusSize);

        Assert.EndsWith("...", shown);
        Assert.InRange(measurer.Measure(shown, EditorHelp.StatusSize).X, 500f, 600f);
        Assert.Equal("Ready.", EditorHelp.Fit(measurer, "Ready.", 600f, EditorHelp.StatusSize));
        // .NET adds "(Parameter 'index')" to this exception's message. ShortMessage keeps the
        // first sentence, which drops both that and the advice after it.
        Assert.Equal("Index was out of range.", StageEditorController.ShortMessage(new ArgumentOutOfRangeException("index", "Index was out of range. Must be non-negative.")));
    }

    private static List<Vec3> Points(Rig rig) =>
        Enumerable.Range(0, rig.Generator.GetControlPointCount()).Select(rig.Generator.GetControlPoint).ToList();

    /// <summary>
    /// Lists positions prefab by prefab and, within a prefab, clone by clone, so comparing two
    /// lists also compares their order and counts.
    /// </summary>
    private static List<Vec3> Clones(Rig rig) =>
        Enumerable.Range(0, rig.Generator.GetPrefabsCount())
            .SelectMany(p => Enumerable.Range(0, rig.Generator.GetPrefabClonesCount(p)).Select(c => rig.Generator.GetPrefabCloneLocalPosition(p, c)))
            .ToList();
}
