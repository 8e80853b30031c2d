using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Hillwright.Data.Storage;

namespace Hillwright.Data;

/// <summary>
/// Reads and writes terrain data assets as JSON files, one asset per file, in one folder. Keys are
/// the records' field names; a missing key keeps the record's default. References to templates,
/// materials and rules are names looked up in the catalogue (a rule not yet registered is read
/// from "name.json" beside the referring file). Saving replaces a file atomically.
/// </summary>
public sealed class TerrainAssetStore
{
    public const string Extension = ".json";

    private readonly TerrainAssetCatalogue _catalogue;
    private readonly Log? _log;
    private readonly JsonSerializerOptions _options;
    private readonly JsonSerializerOptions _ruleOptions;
    private readonly HashSet<string> _rulesLoading = new(StringComparer.Ordinal);

    public TerrainAssetStore(string directory, TerrainAssetCatalogue catalogue, Log? log = null)
    {
        Directory = Path.GetFullPath(directory);
        _catalogue = catalogue;
        _log = log;
        _ruleOptions = CreateOptions(withRuleReferences: false);
        _options = CreateOptions(withRuleReferences: true);
    }

    public string Directory { get; }

    /// <summary>Loads an asset; on any fault logs one error naming the file and the field and returns null.</summary>
    public T? Load<T>(string fileName) where T : class
    {
        try
        {
            return LoadOrThrow<T>(fileName);
        }
        catch (TerrainAssetException ex)
        {
            _log?.Error(ex.Message);
            return null;
        }
    }

    /// <summary>Loads an asset or throws a <see cref="TerrainAssetException"/> naming the file and the field.</summary>
    public T LoadOrThrow<T>(string fileName) where T : class
    {
        var path = PathOf(fileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new TerrainAssetException(fileName, null, $"cannot be read ({ex.Message})", ex);
        }

        T? asset;
        try
        {
            asset = JsonSerializer.Deserialize<T>(text, typeof(T) == typeof(PrefabRule) ? _ruleOptions : _options);
        }
        catch (JsonException ex)
        {
            throw new TerrainAssetException(fileName, FieldOf(ex.Path), ProblemOf(ex), ex);
        }
        catch (TerrainAssetException ex) when (ex.FileName != fileName)
        {
            throw new TerrainAssetException(fileName, null, $"a rule it refers to cannot be loaded: {ex.Message}", ex);
        }

        if (asset is null)
        {
            throw new TerrainAssetException(fileName, null, "holds null instead of a record");
        }

        var fault = TerrainAssetValidator.Check(asset);
        if (fault is not null)
        {
            throw new TerrainAssetException(fileName, fault.Value.Field, fault.Value.Problem);
        }

        return asset;
    }

    /// <summary>
    /// Whether the terrain's step cuts the spline's curves into no more segments than the budget
    /// allows; if not, logs one error naming the terrain file and its segmentsLength field.
    /// </summary>
    public bool FitsSegmentBudget(string terrainFile, TerrainData terrain, string splineFile, SplineData spline)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        ArgumentNullException.ThrowIfNull(spline);
        if (TerrainSegmentBudget.SizeProblem(terrain) is { } size)
        {
            _log?.Error(new TerrainAssetException(terrainFile, size.Field, size.Problem).Message);
            return false;
        }

        var problem = TerrainSegmentBudget.Problem(terrain, spline, $"'{splineFile}'");
        if (problem is null)
        {
            return true;
        }

        _log?.Error(new TerrainAssetException(terrainFile, nameof(TerrainData.segmentsLength), problem).Message);
        return false;
    }

    /// <summary>Writes an asset to a temporary file, flushes it to disk, then puts it in place of the old one.</summary>
    public void Save<T>(string fileName, T asset) where T : class
    {
        var path = PathOf(fileName);
        byte[] bytes;
        try
        {
            bytes = JsonSerializer.SerializeToUtf8Bytes(asset, typeof(T) == typeof(PrefabRule) ? _ruleOptions : _options);
        }
        catch (JsonException ex)
        {
            throw new TerrainAssetException(fileName, FieldOf(ex.Path), ProblemOf(ex), ex);
        }

        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            throw new TerrainAssetException(fileName, null, $"cannot be written ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// The full path of a plain file name in this store's folder. Names from outside never reach
    /// beyond it: directory parts, "..", and rooted paths are refused.
    /// </summary>
    public string PathOf(string fileName)
    {
        if (!IsPlainName(fileName))
        {
            throw new TerrainAssetException(fileName ?? string.Empty, null, "is not a plain file name inside the terrain folder");
        }

        return Path.Combine(Directory, fileName);
    }

    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name);

    private JsonSerializerOptions CreateOptions(bool withRuleReferences)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            NumberHandling = JsonNumberHandling.Strict,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        foreach (var converter in VectorJsonConverters.All())
        {
            options.Converters.Add(converter);
        }

        options.Converters.Add(new ReferenceJsonConverter<ObjectTemplate>("template", n => _catalogue.TryGetTemplate(n, out var t) ? t : null, t => t.Name));
        options.Converters.Add(new ReferenceJsonConverter<Material>("material", n => _catalogue.TryGetMaterial(n, out var m) ? m : null, m => m.Name));
        options.Converters.Add(new ReferenceJsonConverter<PhysicsMaterial2D>("physics material", n => _catalogue.TryGetPhysicsMaterial(n, out var m) ? m : null, m => m.Name));
        if (withRuleReferences)
        {
            options.Converters.Add(new ReferenceJsonConverter<PrefabRule>("rule", ResolveRule, _catalogue.NameOfRule));
        }

        return options;
    }

    /// <summary>A rule by name: the catalogue's, else the rule file of that name in this folder (then registered).</summary>
    private PrefabRule? ResolveRule(string name)
    {
        if (_catalogue.TryGetRule(name, out var rule))
        {
            return rule;
        }

        var fileName = name + Extension;
        if (!IsPlainName(fileName) || !File.Exists(PathOf(fileName)) || !_rulesLoading.Add(name))
        {
            return null;
        }

        try
        {
            rule = LoadOrThrow<PrefabRule>(fileName);
            _catalogue.AddRule(name, rule);
            return rule;
        }
        finally
        {
            _rulesLoading.Remove(name);
        }
    }

    private static string? FieldOf(string? jsonPath)
    {
        if (string.IsNullOrEmpty(jsonPath) || jsonPath == "$")
        {
            return null;
        }

        return jsonPath.StartsWith("$.", StringComparison.Ordinal) ? jsonPath[2..] : jsonPath.TrimStart('$');
    }

    private static string ProblemOf(JsonException ex)
    {
        var message = ex.Message;
        // The serializer's own texts end with the path and position; keep the first sentence.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var problem = cut > 0 ? message[..cut] : message;
        return ex.LineNumber is { } line ? $"{problem} (line {line + 1})" : problem;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The temporary file is left behind; the old asset is still intact.
        }
    }
}
