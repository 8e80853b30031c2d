using Engine.Core;
using Engine.Mathematics;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Render;

namespace Hillwright.Editing;

/// <summary>
/// The stage editor's model: the editing steps an author takes on an editable terrain (drag
/// joints and handles, insert and delete curves, cycle a joint's mode, place and change
/// decoration clones, move the whole terrain), one-step-at-a-time undo, and saving back to the
/// record files. A window front-end maps mouse and keys onto these calls.
/// </summary>
public sealed class StageEditor
{
    private readonly Stack<Snapshot> _undo = new();

    public StageEditor(EditableTerrainGenerator generator, TerrainAssetStore store, StageRecordFiles files)
    {
        Generator = generator;
        Store = store;
        SaveStore = store;
        Files = files;
    }

    public EditableTerrainGenerator Generator { get; }

    public TerrainAssetStore Store { get; }

    /// <summary>Where <see cref="Save"/> writes; the store the records were read from unless set elsewhere.</summary>
    public TerrainAssetStore SaveStore { get; set; }

    public StageRecordFiles Files { get; }

    /// <summary>The selected control point, or −1.</summary>
    public int SelectedPoint { get; private set; } = -1;

    public bool HasUnsavedChanges { get; private set; }

    public int UndoDepth => _undo.Count;

    /// <summary>
    /// Reads the three records and builds the terrain on <paramref name="terrainObject"/>. A record
    /// that cannot be read has been logged by the store; the result is then null and nothing is built.
    /// </summary>
    public static StageEditor? Open(GameObject terrainObject, TerrainAssetStore store, StageRecordFiles files, ICullingView? view = null)
    {
        var terrain = store.Load<TerrainData>(files.TerrainFile);
        var spline = store.Load<SplineData>(files.SplineFile);
        var pool = store.Load<PrefabPoolData>(files.PrefabPoolFile);
        if (terrain is null || spline is null || pool is null || !store.FitsSegmentBudget(files.TerrainFile, terrain, files.SplineFile, spline))
        {
            return null;
        }

        var generator = terrainObject.AddComponent<EditableTerrainGenerator>();
        generator.Configure(terrain, spline, pool, view, 0f);
        generator.terrainRenderer?.Start();
        return generator.IsSetup() ? new StageEditor(generator, store, files) : null;
    }

    /// <summary>The control point nearest to a local point within the radius, or −1.</summary>
    public int PickControlPoint(Vec2 localPoint, float radius)
    {
        var best = -1;
        var bestDistance = radius;
        for (var i = 0; i < Generator.GetControlPointCount(); i++)
        {
            var distance = Vec2.Distance(Generator.GetControlPoint(i).XY, localPoint);
            if (distance <= bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        return best;
    }

    public void SelectControlPoint(int index)
    {
        _ = Generator.GetControlPoint(index);
        SelectedPoint = index;
    }

    public void ClearSelection() => SelectedPoint = -1;

    /// <summary>Drags the selected point; the clamping rules hold it where the ground stays a function of x.</summary>
    public void DragSelected(Vec2 localPoint)
    {
        if (SelectedPoint < 0)
        {
            throw new InvalidOperationException("No control point is selected.");
        }

        DragControlPoint(SelectedPoint, localPoint);
    }

    public void DragControlPoint(int index, Vec2 localPoint) => Edit(() => Generator.SetControlPoint(index, localPoint));

    /// <summary>
    /// One frame of a mouse drag of a control point: the first frame is an undo step of its own,
    /// later frames of the same drag join it, so one undo takes back the whole drag.
    /// </summary>
    public void ContinueDrag(int index, Vec2 localPoint, bool continuing) =>
        Edit(() => Generator.SetControlPoint(index, localPoint), joinsLastStep: continuing);

    /// <summary>One frame of a mouse drag of a clone; joins the drag's first step like <see cref="ContinueDrag"/>.</summary>
    public void ContinueCloneMove(int prefabIndex, int cloneIndex, Vec3 position, bool continuing) =>
        Edit(() => Generator.SetPrefabCloneLocalPosition(prefabIndex, cloneIndex, position), joinsLastStep: continuing);

    /// <summary>Moves the whole terrain so its first joint lands on the local point.</summary>
    public void MoveTerrain(Vec2 localPoint) => DragControlPoint(0, localPoint);

    public void InsertCurve(int curveIndex) => Edit(() => Generator.InsertChunk(curveIndex, null));

    /// <summary>Deletes a curve; the last remaining curve stays, so the ground never vanishes under the editor.</summary>
    public bool DeleteCurve(int curveIndex)
    {
        _ = Generator.spline!.GetCurveControlPoints(curveIndex);
        if (Generator.GetCurveCount() <= 1)
        {
            return false;
        }

        Edit(() => Generator.DeleteChunk(curveIndex));
        SelectedPoint = -1;
        return true;
    }

    /// <summary>Free → Aligned → Mirrored → Free for the joint that point belongs to.</summary>
    public ControlPointMode CycleMode(int pointIndex)
    {
        var next = Generator.GetControlPointMode(pointIndex) switch
        {
            ControlPointMode.Free => ControlPointMode.Aligned,
            ControlPointMode.Aligned => ControlPointMode.Mirrored,
            _ => ControlPointMode.Free,
        };
        Edit(() => Generator.SetControlPointMode(pointIndex, next));
        return next;
    }

    public void PlaceClone(int prefabIndex, Vec3 position, float offset) =>
        Edit(() => Generator.InsertPrefabClone(prefabIndex, position, Quat.Identity, offset));

    public void MoveClone(int prefabIndex, int cloneIndex, Vec3 position) =>
        Edit(() => Generator.SetPrefabCloneLocalPosition(prefabIndex, cloneIndex, position));

    public void SetCloneOffset(int prefabIndex, int cloneIndex, float offset) =>
        Edit(() => Generator.SetPrefabCloneOffset(prefabIndex, cloneIndex, offset));

    public void DuplicateClone(int prefabIndex, int cloneIndex) => Edit(() => Generator.DuplicatePrefabClone(prefabIndex, cloneIndex));

    public void DeleteClone(int prefabIndex, int cloneIndex) => Edit(() => Generator.DeletePrefabClone(prefabIndex, cloneIndex));

    /// <summary>Takes back the last step; false when there is none.</summary>
    public bool Undo()
    {
        if (!_undo.TryPop(out var snapshot))
        {
            return false;
        }

        snapshot.Restore(Generator);
        SelectedPoint = -1;
        HasUnsavedChanges = true;
        return true;
    }

    /// <summary>Writes the live terrain into its records and the spline and decoration records to their files.</summary>
    public void Save()
    {
        Generator.Save();
        SaveStore.Save(Files.SplineFile, Generator.splineData!);
        SaveStore.Save(Files.PrefabPoolFile, Generator.prefabPoolData!);
        HasUnsavedChanges = false;
    }

    /// <summary>Runs one step; a step that fails (an index out of range) leaves the terrain and the undo list as they were.</summary>
    private void Edit(Action step, bool joinsLastStep = false)
    {
        if (joinsLastStep && _undo.Count > 0)
        {
            step();
            HasUnsavedChanges = true;
            return;
        }

        var before = Snapshot.Take(Generator);
        try
        {
            step();
        }
        catch
        {
            before.Restore(Generator);
            throw;
        }

        _undo.Push(before);
        HasUnsavedChanges = true;
    }

    /// <summary>The live state of the terrain at one moment: spline lists, decorations and the object's position.</summary>
    private sealed class Snapshot
    {
        private readonly SplineData _spline = new();
        private readonly PrefabPoolData _prefabs = new();
        private Vec3 _position;

        public static Snapshot Take(EditableTerrainGenerator generator)
        {
            var snapshot = new Snapshot { _position = generator.Transform.Position };
            var (spline, prefabs) = (generator.splineData, generator.prefabPoolData);
            generator.splineData = snapshot._spline;
            generator.prefabPoolData = snapshot._prefabs;
            try
            {
                generator.Save();
            }
            finally
            {
                generator.splineData = spline;
                generator.prefabPoolData = prefabs;
            }

            return snapshot;
        }

        public void Restore(EditableTerrainGenerator generator)
        {
            generator.Transform.Position = _position;
            generator.splineData!.controlPoints = [.. _spline.controlPoints];
            generator.splineData.controlPointModes = [.. _spline.controlPointModes];
            generator.prefabPoolData!.prefabsData.Clear();
            generator.prefabPoolData.prefabsData.AddRange(_prefabs.prefabsData);
            generator.Load();
            generator.terrainRenderer?.Start();
        }
    }
}
