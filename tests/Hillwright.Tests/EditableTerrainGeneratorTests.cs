/*
 * Drives an editable terrain generator from stored records and checks that spline, chunks, walls
 * and clones stay in step as curves are inserted, deleted and dragged. Build adds the component to
 * the world's terrain and calls Configure, which loads the records at once; where a test fills the
 * fields by hand, the first frame does the loading. The spline is a flat list of points, four for
 * the first curve and three more for each further one, with one mode per joint, and curve k
 * produces chunk k. Tests edit through the generator, then read the pool, the meshes or the
 * records to see the effect.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Data;
using Hillwright.Generators;

namespace Hillwright.Tests;

public class EditableTerrainGeneratorTests
{
    private readonly TerrainWorld _world = new();

    /// <summary>
    /// Joints are points 0, 3 and 6, and the others are their handles, so the curves span x from 0
    /// to 3 and from 3 to 6. Handles 2 and 4 lie opposite each other at equal distance from joint
    /// 3, so the points already fit the Mirrored mode when a test asks for it.
    /// </summary>
    private static SplineData TwoCurves(ControlPointMode middle = ControlPointMode.Free) => new()
    {
        controlPoints = [new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 0, 0), new(4, -1, 0), new(5, -1, 0), new(6, 0, 0)],
        controlPointModes = [ControlPointMode.Free, middle, ControlPointMode.Free],
    };

    /// <summary>
    /// The records are passed on as the same objects, so a test can keep its reference and read
    /// back what the generator wrote.
    /// </summary>
    private EditableTerrainGenerator Build(SplineData spline, PrefabPoolData? prefabs = null, TerrainData? data = null)
    {
        var generator = _world.Terrain.AddComponent<EditableTerrainGenerator>();
        generator.Configure(data ?? TerrainWorld.AllSides(), spline, prefabs ?? new PrefabPoolData(), null, 0f);
        return generator;
    }

    /// <summary>
    /// Collected into an array at once, so a set taken before an edit keeps the old mesh objects to
    /// compare with.
    /// </summary>
    private Engine.Rendering.Mesh[] Meshes(EditableTerrainGenerator g) => Enumerable.Range(0, g.GetChunksCount()).Select(k => g.GetChunkMeshFilter(k).Mesh!).ToArray();

    [Fact]
    public void Empty_records_load_as_one_straight_chunk_and_the_record_then_holds_four_points_and_two_modes()
    {
        var record = new SplineData();
        var generator = Build(record);
        Assert.Equal(1, generator.GetChunksCount());
        Assert.Equal(new Vec2(0, 0), generator.chunkPool!.GetStartPoint());
        Assert.Equal(new Vec2(3, 0), generator.chunkPool.GetEndPoint());
        Assert.Equal(4, record.controlPoints.Count);
        Assert.Equal([ControlPointMode.Free, ControlPointMode.Free], record.controlPointModes);
        // The live spline keeps a list of its own, so editing it cannot alter the stored record
        // through a shared reference.
        Assert.NotSame(record.controlPoints, generator.spline!.controlPoints);
    }

    [Fact]
    public void Two_stored_curves_give_two_chunks_with_the_left_wall_on_the_first_and_the_right_on_the_second()
    {
        var generator = Build(TwoCurves());
        Assert.Equal(2, generator.GetChunksCount());
        // Walls stand only where the ground ends. The material order stays front, back, left,
        // right, top, bottom, with an absent side skipped, so the position of a given material
        // differs between chunks.
        Assert.Equal(["front", "back", "left", "top", "bottom"], generator.GetChunkMeshRenderer(0).Materials.Select(m => m.Name));
        Assert.Equal(["front", "back", "right", "top", "bottom"], generator.GetChunkMeshRenderer(1).Materials.Select(m => m.Name));
    }

    [Fact]
    public void Without_its_records_the_generator_stays_inert_through_frames()
    {
        var generator = _world.Terrain.AddComponent<EditableTerrainGenerator>();
        // Only one of the records is set. Missing ones count as not ready yet, so frames pass
        // without building and without an error in the log.
        generator.terrainData = new TerrainData();
        _world.Host.Step(3);
        Assert.False(generator.IsSetup());
        Assert.Equal(0, _world.Terrain.Transform.ChildCount);
        Assert.Empty(_world.Host.Capture.Messages(Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_spline_record_whose_lists_do_not_fit_is_logged_once_and_builds_nothing()
    {
        // Two points make no whole curve, as the list has to hold 4, 7, 10 and so on.
        var broken = new SplineData { controlPoints = [Vec3.Zero, Vec3.One], controlPointModes = [ControlPointMode.Free] };
        var generator = Build(broken);
        Assert.False(generator.IsSetup());
        // The message has to name the field, so that a reader of the log can find the record at
        // fault.
        Assert.Single(_world.Host.Capture.Messages(Engine.Logging.LogLevel.Error), m => m.Contains("splineData.controlPoints", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_frame_builds_and_culls_a_scene_placed_generator()
    {
        var generator = _world.Terrain.AddComponent<EditableTerrainGenerator>();
        generator.terrainData = new TerrainData();
        generator.splineData = TwoCurves();
        generator.prefabPoolData = new PrefabPoolData();
        // The view is centred on x = 20 and reaches 2 to either side, so it starts at 18, well
        // past the ground's end at 6, and culling must switch the first chunk off.
        generator.mainCamera = new Hillwright.Render.OrthographicCullingView(new Vec3(20, 0, -10), 2f, 2f);
        _world.Host.Step(2);
        Assert.Equal(2, generator.GetChunksCount());
        Assert.False(generator.GetChunkObject(0).ActiveSelf);
    }

    /// <summary>
    /// Joint 3 belongs to both curves, handle 2 only to the first and handle 4 only to the second.
    /// In Mirrored mode, moving handle 2 also moves handle 4 across the joint, so both chunks
    /// change.
    /// </summary>
    public static TheoryData<int, ControlPointMode, bool[]> RebuildCases => new()
    {
        { 3, ControlPointMode.Free, [true, true] },
        { 2, ControlPointMode.Free, [true, false] },
        { 4, ControlPointMode.Free, [false, true] },
        { 2, ControlPointMode.Mirrored, [true, true] },
    };

    [Theory]
    [MemberData(nameof(RebuildCases))]
    public void Moving_a_point_rebuilds_its_curve_and_the_curves_its_joint_disturbs(int point, ControlPointMode mode, bool[] rebuilt)
    {
        var generator = Build(TwoCurves(mode));
        var before = Meshes(generator);
        var p = generator.GetControlPoint(point);
        // Only y changes, so the limits on x play no part in which chunks are rebuilt.
        generator.SetControlPoint(point, new Vec2(p.X, p.Y + 0.5f));
        var after = Meshes(generator);
        // A rebuild puts a new mesh object in the filter, so a changed reference marks a rebuilt
        // chunk and an equal one marks a chunk left alone.
        Assert.Equal(rebuilt, before.Zip(after, (b, a) => !ReferenceEquals(b, a)));
    }

    /// <summary>
    /// Rows hold the point, the asked place and the place where it lands. Only x is limited; y
    /// comes through as asked.
    /// </summary>
    public static TheoryData<int, Vec2, Vec2> ClampCases => new()
    {
        // Joint 3 dragged far left stops at max(previous right handle x = 1, 0 + its own left handle distance 1).
        { 3, new Vec2(-10, 0), new Vec2(1, 0) },
        // Joint 3 dragged far right stops at the next joint less the larger of its right handle and the next left handle (1).
        { 3, new Vec2(20, 2), new Vec2(5, 2) },
        // The first handle cannot pass its curve's end joint, nor go behind its start.
        { 1, new Vec2(9, 1), new Vec2(3, 1) },
        { 1, new Vec2(-9, 1), new Vec2(0, 1) },
        // The last handle stays within its curve.
        { 5, new Vec2(9, -1), new Vec2(6, -1) },
        // A middle left handle stays left of its joint; a middle right handle right of it.
        { 2, new Vec2(7, 1), new Vec2(3, 1) },
        { 4, new Vec2(-7, -1), new Vec2(3, -1) },
        // The last joint may go anywhere right of its left handle's limit.
        { 6, new Vec2(50, 0), new Vec2(50, 0) },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void Dragged_points_are_held_where_the_ground_stays_a_function_of_x(int point, Vec2 asked, Vec2 landed)
    {
        var generator = Build(TwoCurves());
        // The held place is asked for first, then SetControlPoint is given the raw position and
        // has to arrive at the same result by itself.
        Assert.Equal(landed, generator.FixControlPoint(point, asked));
        generator.SetControlPoint(point, asked);
        Assert.Equal(new Vec3(landed.X, landed.Y, 0), generator.GetControlPoint(point));
    }

    [Fact]
    public void A_mode_on_the_last_joint_is_stored_and_dragging_it_rebuilds_the_last_chunk_without_failing()
    {
        var generator = Build(TwoCurves());
        // The mode is addressed by point index, not by joint number: point 6 is the third joint
        // and uses the third mode.
        generator.SetControlPointMode(6, ControlPointMode.Mirrored);
        generator.SetControlPoint(6, new Vec2(7, 1));
        // Handle 5 has no partner beyond the last joint, so mirroring must cope with there being
        // no point to move, and the end of the ground stays where it was.
        generator.SetControlPoint(5, new Vec2(5, 2));
        Assert.Equal(new Vec2(7, 1), generator.chunkPool!.GetEndPoint());
    }

    [Fact]
    public void Inserting_at_index_one_gives_three_chunks_and_moves_the_old_second_curve_and_its_clones_right()
    {
        var prefabs = new PrefabPoolData
        {
            prefabsData = [new PrefabData { prefabToClone = _world.Tree, clonesData = [new CloneData { position = new Vec3(4.5f, 0, 0) }] }],
        };
        var generator = Build(TwoCurves(), prefabs);
        var oldSecond = generator.GetCurvePoints(1);
        // The new curve is 3 wide, so what stood from x = 3 onwards moves by 3, and the clone goes
        // from 4.5 to 7.5.
        generator.InsertChunk(1, null);

        Assert.Equal(3, generator.GetChunksCount());
        // The counts are compared first because Zip stops at the shorter list and would hide
        // missing points.
        Assert.Equal(oldSecond.Count, generator.chunkPool!.chunks[2].points.Count);
        Assert.All(oldSecond.Zip(generator.chunkPool.chunks[2].points), pair => TerrainWorld.Near(pair.First + new Vec3(3, 0, 0), pair.Second));
        Assert.Equal(7.5f, generator.GetPrefabCloneLocalPosition(0, 0).X, 4);
        Assert.Equal(["front", "back", "right", "top", "bottom"], generator.GetChunkMeshRenderer(2).Materials.Select(m => m.Name));
        // The inserted chunk lies between two others, so it has neither end wall.
        Assert.Equal(["front", "back", "top", "bottom"], generator.GetChunkMeshRenderer(1).Materials.Select(m => m.Name));
        for (var k = 0; k < 3; k++)
        {
            // Each chunk has to hold the points of the curve with its own index, which fails if
            // either list is shifted without the other.
            Assert.Equal(generator.GetCurvePoints(k), generator.chunkPool.chunks[k].points);
        }
    }

    [Fact]
    public void Deleting_a_curve_removes_its_clones_and_moves_the_rest_left_by_its_width()
    {
        var prefabs = new PrefabPoolData
        {
            prefabsData = [new PrefabData { prefabToClone = _world.Tree, clonesData = [new() { position = new(1, 0, 0) }, new() { position = new(4.5f, 0, 0) }] }],
        };
        var generator = Build(TwoCurves(), prefabs);
        // The clone at 1 stands on the deleted curve and goes with it. The one at 4.5 moves left
        // by the curve's width of 3 to 1.5.
        generator.DeleteChunk(0);

        Assert.Equal(1, generator.GetChunksCount());
        Assert.Equal(1, generator.GetPrefabClonesCount(0));
        var clone = generator.prefabPool!.prefabs[0].clones[0];
        // The surviving clone has to be moved and not lost with the old ground, which would leave
        // a dead object in the list.
        Assert.False(clone.gameObject.IsDestroyed);
        Assert.Equal(1.5f, clone.Transform.LocalPosition.X, 4);
        Assert.Same(generator.GetChunkObject(0).Transform, clone.Transform.Parent);
        // The remaining chunk was the last and had only a right wall; now it is also the first and
        // needs a left one.
        Assert.Equal(["front", "back", "left", "right", "top", "bottom"], generator.GetChunkMeshRenderer(0).Materials.Select(m => m.Name));
    }

    [Fact]
    public void Deleting_the_last_curve_gives_the_new_last_chunk_its_right_wall()
    {
        var generator = Build(TwoCurves());
        // The first curve's points do not change here, yet its chunk must be rebuilt, because
        // being last is what gives it the wall.
        generator.DeleteChunk(1);
        Assert.Contains("right", generator.GetChunkMeshRenderer(0).Materials.Select(m => m.Name));
    }

    [Fact]
    public void Moving_point_zero_moves_the_object_while_the_rest_of_the_ground_and_the_clones_stay_in_the_world()
    {
        var prefabs = new PrefabPoolData
        {
            prefabsData = [new PrefabData { prefabToClone = _world.Tree, clonesData = [new() { position = new(4.5f, 0, 0) }] }],
        };
        var generator = Build(TwoCurves(), prefabs);
        // Turned into a list before the drag, since a lazy query would use the transform after it
        // had moved.
        var worldBefore = generator.spline!.controlPoints.Select(p => _world.Terrain.Transform.TransformPoint(p)).ToList();
        var cloneBefore = generator.GetPrefabCloneGlobalPosition(0, 0);

        // Point 0 is the terrain's own origin, so dragging it moves the object and the point stays
        // at local zero. Its handle travels along, while later points are shifted back by the same
        // amount: joint 3 goes from local (3, 0) to (1, -1) and stays put in the world.
        generator.SetControlPoint(0, new Vec2(2, 1));

        Assert.Equal(new Vec3(2, 1, 0), _world.Terrain.Transform.Position);
        Assert.Equal(Vec3.Zero, generator.GetControlPoint(0));
        Assert.Equal(new Vec3(1, 1, 0), generator.GetControlPoint(1));
        for (var i = 2; i < worldBefore.Count; i++)
        {
            TerrainWorld.Near(worldBefore[i], _world.Terrain.Transform.TransformPoint(generator.GetControlPoint(i)));
        }

        TerrainWorld.Near(cloneBefore, generator.GetPrefabCloneGlobalPosition(0, 0));
    }

    [Fact]
    public void Reset_starts_over_with_one_straight_curve()
    {
        var generator = Build(TwoCurves());
        generator.Reset();
        Assert.Equal(1, generator.GetCurveCount());
        Assert.Equal(new Vec2(3, 0), generator.chunkPool!.GetEndPoint());
    }

    /// <summary>
    /// Two curves allow indices 0 and 1, so these are the nearest values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Curve_indices_outside_raise_the_lists_error_and_change_nothing(int index)
    {
        var generator = Build(TwoCurves());
        Assert.Throws<ArgumentOutOfRangeException>(() => generator.DeleteChunk(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => generator.UpdateChunk(index));
        // The counts show that the index is rejected before anything is removed, leaving chunks
        // and points matched.
        Assert.Equal(2, generator.GetChunksCount());
        Assert.Equal(7, generator.GetControlPointCount());
    }

    [Fact]
    public void Stored_clones_of_a_kind_without_template_are_kept_through_save()
    {
        var prefabs = new PrefabPoolData
        {
            prefabsData = [new PrefabData { prefabToClone = null, clonesData = [new() { position = new(1, 0, 0), offset = 0.2f }] }],
        };
        var generator = Build(TwoCurves(), prefabs);
        // No live clone can exist without a template, and loading also writes the records back, so
        // the stored entries must survive even though the live list is empty.
        Assert.Equal(0, generator.GetPrefabClonesCount(0));
        Assert.Equal(0.2f, Assert.Single(prefabs.prefabsData[0].clonesData).offset);
    }

    [Fact]
    public void Load_applies_the_stored_scale_and_save_writes_it_back()
    {
        var prefabs = new PrefabPoolData
        {
            prefabsData = [new PrefabData { prefabToClone = _world.Tree, clonesData = [new() { position = new(1, 0, 0), scale = new(3, 3, 3) }] }],
        };
        var generator = Build(TwoCurves(), prefabs);
        // The stored 3 has to win over the template's own scale of 2, which a freshly inserted
        // clone would get.
        Assert.Equal(new Vec3(3, 3, 3), generator.GetPrefabCloneLocalScale(0, 0));
        Assert.Equal(new Vec3(3, 3, 3), prefabs.prefabsData[0].clonesData[0].scale);
    }
}
