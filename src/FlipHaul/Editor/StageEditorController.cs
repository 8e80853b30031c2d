/*
 * Turns each frame's mouse and key input into calls on a StageEditor and reports the outcome in
 * Status. Update moves the camera first, then handles the mouse and then the keys, and skins the
 * ground again if something changed; LateUpdate draws the markers and the help text. The editor,
 * camera and files come from outside: without a camera nothing runs, and without an editor only
 * the camera and the help text work. A drag lives across frames in the drag fields, from StartDrag
 * through Drag to EndDrag.
 */
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Identity;
using FlipHaul.Stage;
using Hillwright.Editing;

namespace FlipHaul.Editor;

/// <summary>
/// The stage editor's mouse and keys: drags joints and handles, edits curves and decorations,
/// pans and zooms the camera, undoes and saves; draws the markers and the key list over the world.
/// </summary>
public sealed class StageEditorController : Component
{
    public const float PickRadiusPixels = 14f;
    public const float PanSpeed = 0.9f;
    /// <summary>
    /// The zoom limits are orthographic sizes, so the smaller one is the closest view.
    /// </summary>
    public const float MinZoom = 1.5f;
    public const float MaxZoom = 60f;

    public StageEditor? editor;
    public Camera? camera;
    public string fileName = string.Empty;
    public StageFiles? files;
    /// <summary>
    /// When set, this takes the place of Status on the status line.
    /// </summary>
    public string? problem;

    public const string LeaveWarning = "Unsaved changes: Ctrl+S saves them, Esc again leaves without saving.";

    private bool _leaveWarned;
    /// <summary>
    /// The control point being dragged, or -1 for none; it goes before a dragged decoration.
    /// </summary>
    private int _dragPoint = -1;
    private CloneRef? _dragClone;
    /// <summary>
    /// Whether this drag has already moved something. The editor gets it with each move: false for
    /// the first, true for those after it.
    /// </summary>
    private bool _dragMoved;
    /// <summary>
    /// The mesh version each chunk was last skinned at, keyed by the mesh object itself rather than
    /// by equality.
    /// </summary>
    private readonly Dictionary<Mesh, int> _skinned = new(ReferenceEqualityComparer.Instance);

    /// <summary>The decoration kind that P places.</summary>
    public int SelectedKind { get; private set; }

    public CloneRef? SelectedClone { get; private set; }

    /// <summary>The last thing the editor did or refused, shown on the status line.</summary>
    public string Status { get; private set; } = "Ready.";

    protected override void Update()
    {
        var input = Engine.GetSubsystem<InputSystem>();
        if (input is null || camera is null || !camera)
        {
            return;
        }

        PanAndZoom(input);
        if (editor is null)
        {
            return;
        }

        // Taken before the input is handled, so that a difference afterwards shows that an edit,
        // undo or save took place.
        var undoDepth = editor.UndoDepth;
        var unsaved = editor.HasUnsavedChanges;
        try
        {
            HandleMouse(input);
            HandleKeys(input);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException or Hillwright.Data.TerrainAssetException)
        {
            // A refused edit or failed save ends up on the status line and in the log instead of
            // stopping the component.
            Status = "Not done: " + ShortMessage(ex);
            Log.Warning($"Stage editor: {ex.Message}");
            // Without this, a drag that failed would be tried again at the next mouse movement.
            EndDrag();
        }

        // A drag that has moved something counts by itself, so its later frames are skinned even
        // if the undo depth and the unsaved flag stay as they were.
        if (files is { IsStage: true } && (_dragMoved || editor.UndoDepth != undoDepth || editor.HasUnsavedChanges != unsaved))
        {
            ReskinRebuiltChunks();
        }
    }

    /// <summary>Rebuilt chunks come back with plain texture coordinates: the stage's front picture is laid on them again.</summary>
    private void ReskinRebuiltChunks()
    {
        foreach (var chunk in editor!.Generator.chunkPool!.chunks)
        {
            // Chunks without a mesh, and meshes unchanged since their last skinning, are passed
            // over.
            if (chunk.meshFilter.Mesh is not { } mesh || (_skinned.TryGetValue(mesh, out var version) && version == mesh.Version))
            {
                continue;
            }

            StageGroundSkin.Apply(chunk);
            // The version is read after the skin is laid, so a change made by the skinning itself
            // does not cause another round.
            _skinned[mesh] = mesh.Version;
        }
    }

    /// <summary>An exception's first sentence without the parameter name that argument errors append.</summary>
    public static string ShortMessage(Exception ex)
    {
        // "Too far. (Parameter 'index')" becomes "Too far."; "Bad curve. Try another." is cut to
        // "Bad curve."
        var message = ex is ArgumentException { ParamName: { } name } ? ex.Message.Replace($" (Parameter '{name}')", string.Empty, StringComparison.Ordinal) : ex.Message;
        var end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..(end + 1)] : message;
    }

    protected override void LateUpdate()
    {
        if (camera is null || !camera)
        {
            return;
        }

        var overlay = RenderSystem.Of(Engine).Overlay;
        var screen = RenderSystem.Of(Engine).Screen;
        if (editor is not null)
        {
            // The markers go first, so the help panel and status bar are drawn over them.
            new EditorMarkers(editor, camera, screen.Height).Draw(overlay, _dragPoint, SelectedClone);
        }

        EditorHelp.Draw(overlay, RenderSystem.Of(Engine).TextMeasurer, screen.Width, screen.Height, Title(), problem ?? Status, KindName());
    }

    /// <summary>The local terrain point under the mouse.</summary>
    public Vec2 MouseLocal(InputSystem input)
    {
        var mouse = input.MousePositionYUp;
        // The distance from the camera to the plane z = 0: a camera at z -10 gives 10. The world
        // point found there is then brought into the terrain's own space, which the editor's calls
        // use.
        var depth = -camera!.Transform.Position.Z;
        var world = camera.ScreenToWorldPoint(new Vec3(mouse.X, mouse.Y, depth));
        return editor!.Generator.Transform.InverseTransformPoint(world).XY;
    }

    private void PanAndZoom(InputSystem input)
    {
        var size = camera!.OrthographicSize;
        // The orthographic size is half the view's height, so this pans 0.9 view heights a second
        // at any zoom: at size 10, 18 units a second.
        var step = PanSpeed * size * Time.DeltaTime * 2f;
        var pan = new Vec3(Axis(input, Key.Left, Key.Right), Axis(input, Key.Down, Key.Up), 0f);
        if (!input.ControlHeld && pan != Vec3.Zero)
        {
            camera.Transform.Position += pan * step;
        }

        if (input.ScrollDelta.Y != 0f)
        {
            // One wheel step up takes size 10 to 9, one step down to about 11.1, within the
            // limits.
            camera.OrthographicSize = Math.Clamp(size * MathF.Pow(0.9f, input.ScrollDelta.Y), MinZoom, MaxZoom);
        }
    }

    /// <summary>
    /// Gives -1, 0 or 1; both keys held cancel out.
    /// </summary>
    private static float Axis(InputSystem input, Key negative, Key positive) =>
        (input.GetKey(positive) ? 1f : 0f) - (input.GetKey(negative) ? 1f : 0f);

    private void HandleMouse(InputSystem input)
    {
        // This position counts Y upward while MouseDelta counts it downward, hence the sign change
        // below.
        var mouse = input.MousePositionYUp;
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            // The button went down somewhere between the last frame's place and this one: where the
            // pointer rested is where the player aimed, so a press and a quick pull in one frame still
            // takes the joint under it.
            var pressedAt = mouse - new Vec2(input.MouseDelta.X, -input.MouseDelta.Y);
            StartDrag(pressedAt, mouse);
            // The branch for a held button does not run in the frame of the press, so movement in
            // that frame is applied here.
            if (input.MouseDelta != Vec2.Zero)
            {
                Drag(input);
            }
        }
        else if (input.GetMouseButton(MouseButton.Left) && input.MouseDelta != Vec2.Zero)
        {
            Drag(input);
        }

        // Checked apart from the press, so a press and release within one frame still ends the
        // drag.
        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            EndDrag();
        }
    }

    private void StartDrag(Vec2 pressedAt, Vec2 mouse)
    {
        var markers = new EditorMarkers(editor!, camera!, 0);
        // Points are tried before decorations, and the place of the press before the present one,
        // so a point wins where both are in reach.
        _dragPoint = markers.PickPoint(pressedAt, PickRadiusPixels);
        if (_dragPoint < 0)
        {
            _dragPoint = markers.PickPoint(mouse, PickRadiusPixels);
        }

        _dragMoved = false;
        if (_dragPoint >= 0)
        {
            editor!.SelectControlPoint(_dragPoint);
            SelectedClone = null;
            Status = $"Point {_dragPoint} ({PointKind(_dragPoint)}, {editor.Generator.GetControlPointMode(_dragPoint)}) selected.";
            return;
        }

        _dragClone = markers.PickClone(pressedAt, PickRadiusPixels) ?? markers.PickClone(mouse, PickRadiusPixels);
        SelectedClone = _dragClone;
        // A click on a decoration or on empty ground drops the selected point, so that I, M and
        // Del no longer act on it.
        editor!.ClearSelection();
        Status = _dragClone is { } c ? $"{KindName(c.Prefab)} {c.Index} selected." : "Nothing selected.";
    }

    private void Drag(InputSystem input)
    {
        var local = MouseLocal(input);
        if (_dragPoint >= 0)
        {
            editor!.ContinueDrag(_dragPoint, local, _dragMoved);
            _dragMoved = true;
            // Read back from the terrain, since the point may have been held within its neighbours
            // and not be where the mouse is.
            var placed = editor.Generator.GetControlPoint(_dragPoint);
            Status = _dragPoint == 0
                ? "Moving the terrain by its first joint."
                : $"Point {_dragPoint} at ({placed.X:0.00}, {placed.Y:0.00}).";
        }
        else if (_dragClone is { } clone)
        {
            // Only X and Y follow the mouse; the decoration keeps its own depth.
            var depth = editor!.Generator.GetPrefabCloneLocalPosition(clone.Prefab, clone.Index).Z;
            editor.ContinueCloneMove(clone.Prefab, clone.Index, new Vec3(local.X, local.Y, depth), _dragMoved);
            _dragMoved = true;
            Status = $"{KindName(clone.Prefab)} {clone.Index} at x {local.X:0.00}.";
        }
    }

    private void EndDrag()
    {
        _dragPoint = -1;
        _dragClone = null;
        _dragMoved = false;
    }

    /// <summary>
    /// The order matters: Esc and F5 end the handling at once, and a held Ctrl keeps the plain
    /// letter keys from acting.
    /// </summary>
    private void HandleKeys(InputSystem input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            Leave();
            return;
        }

        if (input.GetKeyDown(Key.F5))
        {
            TestDrive();
            return;
        }

        if (input.ControlHeld)
        {
            HandleCommandKeys(input);
            return;
        }

        for (var digit = 0; digit < 9; digit++)
        {
            // Counts on Digit1 to Digit9 having consecutive values. Key 1 picks kind 0, and a
            // digit beyond the last kind is ignored.
            if (input.GetKeyDown(Key.Digit1 + digit) && digit < editor!.Generator.GetPrefabsCount())
            {
                SelectedKind = digit;
                Status = $"Placing {KindName()}.";
            }
        }

        if (input.GetKeyDown(Key.I))
        {
            InsertCurve();
        }
        else if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.X) || input.GetKeyDown(Key.Backspace))
        {
            DeleteSelected();
        }
        else if (input.GetKeyDown(Key.M))
        {
            CycleMode();
        }
        else if (input.GetKeyDown(Key.P))
        {
            PlaceClone(input);
        }
        else if (input.GetKeyDown(Key.D))
        {
            DuplicateClone();
        }
    }

    private void HandleCommandKeys(InputSystem input)
    {
        if (input.GetKeyDown(Key.Z))
        {
            // An undo can change which point or decoration an index stands for, so the drag and
            // the selected decoration are let go first.
            EndDrag();
            SelectedClone = null;
            Status = editor!.Undo() ? $"Undone; {editor.UndoDepth} more steps to undo." : "Nothing to undo.";
        }
        else if (input.GetKeyDown(Key.S))
        {
            Save();
        }
    }

    /// <summary>
    /// Esc: back to the menu (or out of the game when it was started in the editor alone). With
    /// unsaved changes the first Esc only warns; a second one leaves without saving.
    /// </summary>
    public void Leave()
    {
        // The first Esc only sets the flag and the warning; with the flag set, this test lets the
        // next one through.
        if (editor is { HasUnsavedChanges: true } && !_leaveWarned)
        {
            _leaveWarned = true;
            Status = LeaveWarning;
            return;
        }

        Log.Info("Stage editor: left.");
        if (Engine.Scenes.IsRegistered(BuildIndices.Menu))
        {
            Engine.Scenes.LoadSceneAsync(BuildIndices.Menu);
        }
        else
        {
            Engine.Quit();
        }
    }

    /// <summary>
    /// F5: saves and drives the stage as it now is. Only a shipped stage plays its edited copy; a
    /// folder of one's own has no stage scene to drive it in.
    /// </summary>
    public void TestDrive()
    {
        // Needs both a theme and a save folder that is that theme's edited copy; otherwise nothing
        // is saved or loaded.
        if (editor is null || files is not { Theme: { } theme } stage || !EditedStages.Of(Engine).IsEditedCopyOf(stage.SaveFolder, theme))
        {
            Status = "Test drives work on the four shipped stages.";
            return;
        }

        // The save comes before the scene load. If it throws, Update reports it and the editor
        // stays open.
        Save();
        Log.Info($"Stage editor: test drive of '{stage.DisplayName}'.");
        // The themes must be numbered in the order of the stage scenes: theme 2 opens the scene
        // two after the first stage.
        Engine.Scenes.LoadSceneAsync(BuildIndices.FirstStage + (int)theme);
    }

    /// <summary>
    /// Writes the edit. A stage saved away from where it was read first gets copies of the records
    /// the editor does not change (ground settings, course), so its saved folder is a whole stage.
    /// </summary>
    public void Save()
    {
        if (files is { } stage && stage.SaveFolder != stage.Folder)
        {
            Directory.CreateDirectory(stage.SaveFolder);
            foreach (var name in new[] { stage.Records.TerrainFile, StageCourse.FileName })
            {
                var from = Path.Combine(stage.Folder, name);
                var to = Path.Combine(stage.SaveFolder, name);
                // A record already in the save folder is kept, and one missing from the source is
                // passed over.
                if (File.Exists(from) && !File.Exists(to))
                {
                    CopyAtomically(from, to);
                }
            }
        }

        // Runs after the copies, so a failed copy throws before the edit is written.
        editor!.Save();
        var where = editor.SaveStore.Directory;
        Status = $"Saved to {ShortFolder(where)}.";
        Log.Info($"Stage editor: saved '{editor.SaveStore.PathOf(editor.Files.SplineFile)}' and '{editor.SaveStore.PathOf(editor.Files.PrefabPoolFile)}'.");
    }

    /// <summary>A whole copy or none: the bytes go to a temporary file that then takes the name.</summary>
    private static void CopyAtomically(string from, string to)
    {
        // In the target's own folder, so the move is a rename on the same volume; the random part
        // keeps two copies from sharing a name.
        var temp = to + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            File.Copy(from, temp);
            File.Move(temp, to, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone, so this only clears up after a
            // failure.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>The last two parts of a folder ("stages/summer"), short enough for the status line.</summary>
    private static string ShortFolder(string folder)
    {
        var name = Path.GetFileName(folder);
        var parent = Path.GetFileName(Path.GetDirectoryName(folder) ?? string.Empty);
        return string.IsNullOrEmpty(parent) ? name : $"{parent}/{name}";
    }

    private void InsertCurve()
    {
        var generator = editor!.Generator;
        // With a point of curve 2 selected the new curve becomes 3; with no selection among 4
        // curves it becomes 4, at the end.
        var curve = editor.SelectedPoint >= 0 ? generator.spline!.GetCurveIndex(editor.SelectedPoint) + 1 : generator.GetCurveCount();
        editor.InsertCurve(curve);
        // Inserting a curve can shift the point indices, so the old selection is not kept.
        editor.ClearSelection();
        Status = $"Curve inserted at {curve}; {generator.GetCurveCount()} curves.";
    }

    private void DeleteSelected()
    {
        // A selected decoration goes before a selected point; only one of them is deleted per key
        // press.
        if (SelectedClone is { } clone)
        {
            editor!.DeleteClone(clone.Prefab, clone.Index);
            // The index is let go, as it no longer stands for the deleted decoration.
            SelectedClone = null;
            Status = $"{KindName(clone.Prefab)} {clone.Index} deleted.";
            return;
        }

        if (editor!.SelectedPoint < 0)
        {
            Status = "Select a point of the curve, or a decoration, to delete.";
            return;
        }

        var curve = editor.Generator.spline!.GetCurveIndex(editor.SelectedPoint);
        // A false result means that the curve was not deleted, which is reported as the last curve
        // staying.
        Status = editor.DeleteCurve(curve) ? $"Curve {curve} deleted." : "The last curve stays.";
    }

    private void CycleMode()
    {
        if (editor!.SelectedPoint < 0)
        {
            Status = "Select a joint or handle to change its joint's mode.";
            return;
        }

        Status = $"Joint mode: {editor.CycleMode(editor.SelectedPoint)}.";
    }

    private void PlaceClone(InputSystem input)
    {
        var generator = editor!.Generator;
        if (generator.GetPrefabsCount() == 0)
        {
            Status = "These records have no decoration kinds.";
            return;
        }

        var local = MouseLocal(input);
        // The depth follows the terrain's width: a width of 10 gives 6. Only x comes from the
        // mouse; the height is passed as 0.
        var depth = generator.terrainData!.width * 0.6f;
        editor.PlaceClone(SelectedKind, new Vec3(local.X, 0f, depth), 0f);
        // Counts on the new decoration being added at the end of its kind: with 5 clones now, its
        // index is 4.
        SelectedClone = new CloneRef(SelectedKind, generator.GetPrefabClonesCount(SelectedKind) - 1);
        Status = $"{KindName()} placed at x {local.X:0.00}.";
    }

    private void DuplicateClone()
    {
        if (SelectedClone is not { } clone)
        {
            Status = "Select a decoration to duplicate.";
            return;
        }

        editor!.DuplicateClone(clone.Prefab, clone.Index);
        // The copy is taken to be the last of its kind and becomes the selection, so the next Del
        // or D acts on it.
        SelectedClone = new CloneRef(clone.Prefab, editor.Generator.GetPrefabClonesCount(clone.Prefab) - 1);
        Status = $"{KindName(clone.Prefab)} duplicated; drag the copy away.";
    }

    private string Title()
    {
        var shown = files?.DisplayName ?? Path.GetFileName(fileName);
        return editor is { HasUnsavedChanges: true } ? $"Stage editor: {shown} (unsaved)" : $"Stage editor: {shown}";
    }

    private string KindName() => editor is null ? "-" : KindName(SelectedKind);

    private string KindName(int prefab)
    {
        var generator = editor!.Generator;
        // Kind 2 without a name shows as "kind 3", matching its digit key; an index past the last
        // kind shows as "-".
        return prefab < generator.GetPrefabsCount() ? generator.GetPrefabToClone(prefab)?.Name ?? $"kind {prefab + 1}" : "-";
    }

    /// <summary>
    /// Points run joint, handle, handle, joint: 0, 3 and 6 are joints, 4 and 5 the handles between.
    /// </summary>
    private static string PointKind(int index) => index % 3 == 0 ? "joint" : "handle";
}
