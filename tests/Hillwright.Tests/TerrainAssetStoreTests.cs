/*
 * Checks how terrain records are read from and written to JSON files in one folder, with
 * materials, templates and rules stored by name and looked up in a catalogue. Each test writes its
 * own files into a temporary folder, loads them through the store and inspects the result together
 * with the errors captured from the engine's log. Load answers a fault with null and one logged
 * error, while LoadOrThrow is used where the test can't go on without the record. Two tests carry
 * on into the generator, which must refuse unusable records as well.
 */
using Engine.Logging;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Hillwright.Data;
using Hillwright.Generators;

namespace Hillwright.Tests;

public sealed class TerrainAssetStoreTests : IDisposable
{
    private readonly TerrainWorld _world = new();
    /// <summary>
    /// The test framework builds a new instance for each test, so every test starts with an empty
    /// folder and an empty log; Dispose removes the folder with all it holds.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("terrain-assets-").FullName;
    private readonly TerrainAssetCatalogue _catalogue = new();
    private readonly TerrainAssetStore _store;

    public TerrainAssetStoreTests()
    {
        // These are the only names put into the catalogue here. The fault tests depend on Lava,
        // Ice and Bush being absent, so adding one of them would turn an expected error into a
        // successful load.
        _catalogue.AddTemplate(_world.Tree);
        _catalogue.AddTemplate(_world.Rock);
        foreach (var name in new[] { "Dirt", "Grass", "GrassEdge" })
        {
            _catalogue.AddMaterial(new Material(name, Color.White));
        }

        _catalogue.AddPhysicsMaterial(new PhysicsMaterial2D("Ground"));
        _store = new TerrainAssetStore(_folder, _catalogue, _world.Engine.Log);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_folder, name), json);

    /// <summary>
    /// Reads the log anew at each use and covers the whole engine, so a single expected error also
    /// proves that nothing else in the test logged one.
    /// </summary>
    private string[] Errors => _world.Host.Capture.Messages(LogLevel.Error).ToArray();

    [Fact]
    public void Missing_fields_load_as_the_records_defaults()
    {
        Write("t.json", "{}");
        // Only the upper group size is given; the lower one must keep its default of 2 and not
        // fall to zero.
        Write("r.json", "{ \"maxGroupSize\": 4 }");
        var terrain = _store.Load<TerrainData>("t.json")!;
        Assert.Equal((0.25f, 1f, 1f, false), (terrain.segmentsLength, terrain.width, terrain.height, terrain.flatBotttom));
        Assert.Equal(TerrainData.Collider.ThreeD, terrain.collider);
        Assert.Equal(0.1f, terrain.cap.height);
        Assert.False(terrain.cap.enabled);
        Assert.All(terrain.Sides(), s => Assert.False(s.Side.enabled));

        var rule = _store.Load<PrefabRule>("r.json")!;
        Assert.Equal((1f, 1f, 2, 4, 1f), (rule.minRepeatDistance, rule.maxRepeatDistance, rule.minGroupSize, rule.maxGroupSize, rule.groupSpacing));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_partial_cap_keeps_its_other_defaults()
    {
        // The cap object is present but incomplete, so defaults have to be filled in inside nested
        // records too, not just when the whole object is missing.
        Write("t.json", "{ \"cap\": { \"enabled\": true } }");
        var terrain = _store.Load<TerrainData>("t.json")!;
        Assert.True(terrain.cap.enabled);
        Assert.Equal(0.1f, terrain.cap.height);
    }

    /// <summary>
    /// JSON text, file name and a part of the expected message. The record's own field is spelt
    /// flatBotttom, so flatBottom counts as an unknown field and is refused, not ignored. An
    /// explicit null for a side and a bare number for the collider are errors as well, and sizes
    /// are refused when they are negative or too large, with the nested path given as in cap.width.
    /// </summary>
    public static TheoryData<string, string, string> FaultCases => new()
    {
        { "{ \"width\": ", "t.json", "'t.json'" },
        { "{ \"width\": \"wide\" }", "t.json", "field 'width'" },
        { "{ \"flatBottom\": true }", "t.json", "field 'flatBottom'" },
        { "{ \"front\": null }", "t.json", "field 'front'" },
        { "{ \"top\": { \"enabled\": true, \"material\": \"Lava\" } }", "t.json", "field 'top.material': unknown material 'Lava'" },
        { "{ \"physicMaterial2D\": \"Ice\" }", "t.json", "field 'physicMaterial2D': unknown physics material 'Ice'" },
        { "{ \"collider\": 7 }", "t.json", "field 'collider'" },
        { "[1, 2]", "t.json", "'t.json'" },
        { "null", "t.json", "holds null" },
        { "{ \"segmentsLength\": 1e-6 }", "t.json", "field 'segmentsLength': is 1E-06; it must be at least 0.01" },
        { "{ \"segmentsLength\": 0 }", "t.json", "field 'segmentsLength'" },
        { "{ \"width\": 1e38 }", "t.json", "field 'width': is 1E+38; it must be a number from 0 to 10000" },
        { "{ \"height\": 1e38 }", "t.json", "field 'height'" },
        { "{ \"height\": -3 }", "t.json", "field 'height'" },
        { "{ \"cap\": { \"width\": 1e38 } }", "t.json", "field 'cap.width'" },
    };

    [Theory]
    [MemberData(nameof(FaultCases))]
    public void A_faulty_terrain_file_gives_one_error_naming_the_file_and_the_field(string json, string file, string expected)
    {
        Write(file, json);
        // A fault gives no half-filled record: the caller gets null, and the log holds exactly one
        // error even though loading passes through several checks.
        Assert.Null(_store.Load<TerrainData>(file));
        var error = Assert.Single(Errors);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// List positions are part of the field path, counted from 0, so a fault in a long file can be
    /// found. An unknown component inside a vector is reported at the vector, not at the component.
    /// </summary>
    public static TheoryData<string, string> OtherFaultCases => new()
    {
        { "{ \"prefabsData\": [ { \"prefabToClone\": \"Bush\" } ] }", "field 'prefabsData[0].prefabToClone': unknown template 'Bush'" },
        { "{ \"prefabsData\": [ { \"clonesData\": [ { \"position\": { \"x\": 1, \"q\": 2 } } ] } ] }", "field 'prefabsData[0].clonesData[0].position'" },
        { "{ \"prefabsData\": [ null ] }", "field 'prefabsData[0]'" },
    };

    [Theory]
    [MemberData(nameof(OtherFaultCases))]
    public void A_faulty_decoration_file_names_the_field(string json, string expected)
    {
        Write("p.json", json);
        Assert.Null(_store.Load<PrefabPoolData>("p.json"));
        Assert.Contains(expected, Assert.Single(Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// A spline of n curves needs 3n + 1 points and n + 1 modes. Two points make no whole curve;
    /// four points make one curve and need two modes, but only one is given; the last row holds a
    /// mode name that doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("{ \"controlPoints\": [ {\"x\":0,\"y\":0,\"z\":0}, {\"x\":1,\"y\":0,\"z\":0} ] }", "field 'controlPoints'")]
    [InlineData("{ \"controlPoints\": [ {\"x\":0,\"y\":0,\"z\":0}, {\"x\":1,\"y\":0,\"z\":0}, {\"x\":2,\"y\":0,\"z\":0}, {\"x\":3,\"y\":0,\"z\":0} ], \"controlPointModes\": [\"Free\"] }", "field 'controlPointModes'")]
    [InlineData("{ \"controlPointModes\": [\"Loose\"] }", "field 'controlPointModes[0]'")]
    public void A_spline_file_whose_lists_do_not_fit_is_refused(string json, string expected)
    {
        Write("s.json", json);
        Assert.Null(_store.Load<SplineData>("s.json"));
        Assert.Contains(expected, Assert.Single(Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// Only a bare file name is accepted. The backslash is refused on every platform, also where it
    /// is not a path separator, and so are an empty name and the parent folder itself.
    /// </summary>
    [Theory]
    [InlineData("../outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("sub\\file.json")]
    [InlineData("")]
    public void Names_reaching_outside_the_folder_are_refused(string name)
    {
        Assert.Null(_store.Load<TerrainData>(name));
        Assert.Contains("not a plain file name", Assert.Single(Errors), StringComparison.Ordinal);
        // Saving throws where loading logs and returns null, so a caller can't take a refused save
        // for a finished one.
        Assert.Throws<TerrainAssetException>(() => _store.Save(name, new TerrainData()));
    }

    [Fact]
    public void A_missing_file_is_one_error_naming_it()
    {
        Assert.Null(_store.Load<NoiseData>("absent.json"));
        Assert.Contains("'absent.json'", Assert.Single(Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void The_sample_records_load_and_save_back_to_the_same_records()
    {
        // A second store reads the sample folder but shares the catalogue, so names in the samples
        // resolve to the very objects this test holds; that is what the Same check on the rock
        // relies on.
        var samples = new TerrainAssetStore(Path.Combine(AppContext.BaseDirectory, "Samples"), _catalogue, _world.Engine.Log);
        var terrain = samples.LoadOrThrow<TerrainData>("meadow-terrain.json");
        var spline = samples.LoadOrThrow<SplineData>("meadow-spline.json");
        var prefabs = samples.LoadOrThrow<PrefabPoolData>("meadow-prefabs.json");
        var noise = samples.LoadOrThrow<NoiseData>("hills-noise.json");
        var rules = samples.LoadOrThrow<EndlessPrefabPoolData>("hills-prefabs.json");
        Assert.True(terrain.flatBotttom);
        Assert.Equal(TerrainData.Collider.TwoD, terrain.collider);
        Assert.Equal(0.2f, terrain.cap.height);
        Assert.Equal(ControlPointMode.Mirrored, spline.controlPointModes[1]);
        Assert.Same(_world.Rock, prefabs.prefabsData[1].prefabToClone);
        Assert.Equal(3, rules.endlessPrefabsData[0].prefabRule!.maxGroupSize);

        _store.Save("terrain.json", terrain);
        _store.Save("spline.json", spline);
        _store.Save("prefabs.json", prefabs);
        _store.Save("noise.json", noise);
        _store.Save("rules.json", rules);
        var rulesText = File.ReadAllText(Path.Combine(_folder, "rules.json"));
        // A rule is written into the pool's file as its name, not as a copy of its fields.
        Assert.Contains("\"hills-trees\"", rulesText, StringComparison.Ordinal);

        foreach (var name in new[] { "terrain.json", "spline.json", "prefabs.json", "noise.json", "rules.json" })
        {
            var text = File.ReadAllText(Path.Combine(_folder, name));
            var reloaded = name switch
            {
                "terrain.json" => (object)_store.LoadOrThrow<TerrainData>(name),
                "spline.json" => _store.LoadOrThrow<SplineData>(name),
                "prefabs.json" => _store.LoadOrThrow<PrefabPoolData>(name),
                "noise.json" => _store.LoadOrThrow<NoiseData>(name),
                _ => _store.LoadOrThrow<EndlessPrefabPoolData>(name),
            };
            // Saving the reloaded record must give the same text as the first save. This compares
            // every stored field without needing equality on the records, but a field that is
            // never written would go unnoticed, which is why some values are checked above.
            SaveAs(name + ".again", reloaded);
            Assert.Equal(text, File.ReadAllText(Path.Combine(_folder, name + ".again")));
        }

        // No file with a temporary name may be left behind after the saves.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp-*"));
    }

    [Fact]
    public void Saving_replaces_the_file_and_round_trips_every_value_exactly()
    {
        var spline = new SplineData
        {
            controlPoints = [new(0, 0, 0), new(0.1f, 1e-7f, 0), new(2.3333333f, -17.25f, 0), new(3, float.Epsilon, 0)],
            controlPointModes = [ControlPointMode.Aligned, ControlPointMode.Mirrored],
        };
        // The old contents are not valid JSON, so the load below can only succeed if the save
        // replaced them completely.
        Write("s.json", "old contents");
        _store.Save("s.json", spline);
        var back = _store.LoadOrThrow<SplineData>("s.json");
        Assert.Equal(spline.controlPoints, back.controlPoints);
        Assert.Equal(spline.controlPointModes, back.controlPointModes);
        Assert.Single(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// A curve costs its length divided by the step: 100 / 0.25 = 400 segments. Ten such curves
    /// make 4,000 and fit, a thousand make 400,000 and don't, and the single curve of 60,000 makes
    /// 240,000, also too many.
    /// </summary>
    [Theory]
    [InlineData(1000, 100f, 0.25f, false)] // 400,000 segments over a thousand curves, each within the per-curve cap
    [InlineData(10, 100f, 0.25f, true)]
    [InlineData(1, 60_000f, 0.25f, false)] // one curve alone over the total
    public void A_terrain_cutting_its_curves_into_too_many_segments_is_refused_naming_the_file_and_field(int curves, float curveLength, float step, bool fits)
    {
        var spline = new SplineData();
        // Neighbouring curves share their end point, so ten curves take 31 points and 11 modes.
        // The points lie evenly on a straight line, a third of a curve apart, which makes each
        // curve exactly curveLength long.
        for (var i = 0; i <= curves * 3; i++)
        {
            spline.controlPoints.Add(new Vec3(i * curveLength / 3f, 0f, 0f));
        }

        spline.controlPointModes.AddRange(Enumerable.Repeat(ControlPointMode.Free, curves + 1));
        var terrain = new TerrainData { segmentsLength = step };

        Assert.Equal(fits, _store.FitsSegmentBudget("ground.json", terrain, "curves.json", spline));
        if (!fits)
        {
            var error = Assert.Single(Errors);
            Assert.Contains("'ground.json', field 'segmentsLength'", error, StringComparison.Ordinal);
            Assert.Contains($"{curves} curves of 'curves.json'", error, StringComparison.Ordinal);

            // The generator refuses such records too, before it builds any of the ground.
            var generator = _world.Terrain.AddComponent<EditableTerrainGenerator>();
            generator.Configure(terrain, spline, new PrefabPoolData(), null, 0f);
            Assert.False(generator.IsSetup());
        }
    }

    [Fact]
    public void A_generator_given_a_record_that_failed_to_load_stays_inert()
    {
        Write("bad.json", "{ \"top\": { \"material\": \"Lava\" } }");
        var generator = _world.Terrain.AddComponent<EditableTerrainGenerator>();
        // The load returns null and the generator is stepped with it all the same. It must neither
        // set itself up nor log an error of its own, so the one from the store stays the only one.
        generator.terrainData = _store.Load<TerrainData>("bad.json");
        generator.splineData = new SplineData();
        generator.prefabPoolData = new PrefabPoolData();
        _world.Host.Step(3);
        Assert.False(generator.IsSetup());
        Assert.Single(Errors);
    }

    [Fact]
    public void A_rule_not_in_the_catalogue_is_read_from_the_file_of_its_name_and_an_unknown_one_is_an_error()
    {
        // The catalogue has no rule called dunes, so the store falls back to dunes.json in its own
        // folder.
        Write("dunes.json", "{ \"groupSpacing\": 3 }");
        Write("pool.json", "{ \"endlessPrefabsData\": [ { \"prefabToClone\": \"Tree\", \"prefabRule\": \"dunes\" } ] }");
        var pool = _store.LoadOrThrow<EndlessPrefabPoolData>("pool.json");
        Assert.Equal(3f, pool.endlessPrefabsData[0].prefabRule!.groupSpacing);

        // The fallback obeys the same limit as file names: a rule name with a path in it is
        // reported as unknown and is not looked up outside the folder.
        Write("pool2.json", "{ \"endlessPrefabsData\": [ { \"prefabToClone\": \"Tree\", \"prefabRule\": \"../dunes\" } ] }");
        Assert.Null(_store.Load<EndlessPrefabPoolData>("pool2.json"));
        Assert.Contains("unknown rule '../dunes'", Assert.Single(Errors), StringComparison.Ordinal);
    }

    /// <summary>
    /// The reloaded records are held as plain objects, so the record type is recovered here before
    /// Save is called with it. A new record type needs a case here and in the switch that reloads
    /// it, otherwise this throws.
    /// </summary>
    private void SaveAs(string name, object asset)
    {
        switch (asset)
        {
            case TerrainData t: _store.Save(name, t); break;
            case SplineData s: _store.Save(name, s); break;
            case PrefabPoolData p: _store.Save(name, p); break;
            case NoiseData n: _store.Save(name, n); break;
            case EndlessPrefabPoolData e: _store.Save(name, e); break;
            default: throw new ArgumentException("unknown record", nameof(asset));
        }
    }

    [Fact]
    public void Vectors_are_stored_with_lower_case_components()
    {
        _store.Save("c.json", new PrefabPoolData { prefabsData = [new PrefabData { prefabToClone = _world.Tree, clonesData = [new CloneData { position = new Vec3(1, 2, 3) }] }] });
        var text = File.ReadAllText(Path.Combine(_folder, "c.json"));
        Assert.Contains("\"x\": 1", text, StringComparison.Ordinal);
        Assert.Contains("\"prefabToClone\": \"Tree\"", text, StringComparison.Ordinal);
    }
}
