using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// The settings file: a JSON object with a format version and one section per type, each mapping
/// keys to values, for example {"version": 1, "ints": {"SelectedCar": 2}, "floats": {"Volume": 0.75},
/// "texts": {"C_Username": "Ana"}}. Floats that JSON has no number for are written as "NaN",
/// "Infinity" and "-Infinity".
/// </summary>
internal static class SettingsFileFormat
{
    public const int Version = 1;

    private const string VersionProperty = "version";
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string TextsSection = "texts";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        // A hand-edited file with comments or a trailing comma is still the user's settings.
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // Only what JSON itself requires is escaped, so names in any script stay readable in the
        // file. The stricter default guards text bound for HTML pages, which this file never is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Write(IReadOnlyDictionary<string, SettingsValue> values)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber(VersionProperty, Version);
            WriteSection(writer, IntsSection, values, SettingsValueKind.Int);
            WriteSection(writer, FloatsSection, values, SettingsValueKind.Float);
            WriteSection(writer, TextsSection, values, SettingsValueKind.Text);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <exception cref="SettingsFormatException">The content is not a settings file of this version.</exception>
    public static Dictionary<string, SettingsValue> Read(ReadOnlyMemory<byte> content)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content, ReadOptions);
        }
        catch (JsonException ex)
        {
            throw new SettingsFormatException($"not valid JSON: {ex.Message}");
        }

        using (document)
        {
            try
            {
                return ReadRoot(document.RootElement);
            }
            catch (InvalidOperationException ex)
            {
                throw new SettingsFormatException($"it holds text that cannot be read: {ex.Message}");
            }
        }
    }

    private static void WriteSection(Utf8JsonWriter writer, string section, IReadOnlyDictionary<string, SettingsValue> values, SettingsValueKind kind)
    {
        writer.WriteStartObject(section);
        foreach (var (key, value) in values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case SettingsValueKind.Int:
                    writer.WriteNumber(key, value.Int);
                    break;
                case SettingsValueKind.Float when float.IsFinite(value.Float):
                    writer.WriteNumber(key, value.Float);
                    break;
                case SettingsValueKind.Float:
                    writer.WriteString(key, NonFiniteName(value.Float));
                    break;
                default:
                    writer.WriteString(key, value.Text);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    private static Dictionary<string, SettingsValue> ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new SettingsFormatException($"the top level is {Describe(root)}, not an object");
        }

        ReadVersion(root);
        var values = new Dictionary<string, SettingsValue>(StringComparer.Ordinal);
        ReadSection(root, IntsSection, values, ReadInt);
        ReadSection(root, FloatsSection, values, ReadFloat);
        ReadSection(root, TextsSection, values, ReadText);
        return values;
    }

    private static void ReadVersion(JsonElement root)
    {
        if (!root.TryGetProperty(VersionProperty, out var version))
        {
            throw new SettingsFormatException("it has no \"version\"");
        }

        if (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number != Version)
        {
            throw new SettingsFormatException($"its version is {version.GetRawText()}, this game reads version {Version}");
        }
    }

    private static void ReadSection(JsonElement root, string section, Dictionary<string, SettingsValue> values, Func<JsonProperty, SettingsValue> read)
    {
        if (!root.TryGetProperty(section, out var element))
        {
            return;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new SettingsFormatException($"\"{section}\" is {Describe(element)}, not an object");
        }

        foreach (var property in element.EnumerateObject())
        {
            if (!SettingsLimits.IsWellFormed(property.Name))
            {
                throw new SettingsFormatException("a key holds a lone surrogate character");
            }

            if (!values.TryAdd(property.Name, read(property)))
            {
                throw new SettingsFormatException($"the key \"{SettingsLimits.Preview(property.Name)}\" is stored twice");
            }
        }
    }

    private static SettingsValue ReadInt(JsonProperty property) =>
        property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value)
            ? SettingsValue.Of(value)
            : throw WrongType(property, "a 32-bit integer");

    private static SettingsValue ReadFloat(JsonProperty property)
    {
        var element = property.Value;
        if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var value))
        {
            return SettingsValue.Of(value);
        }

        return element.ValueKind == JsonValueKind.String && ParseNonFinite(element.GetString()) is { } special
            ? SettingsValue.Of(special)
            : throw WrongType(property, "a float");
    }

    private static SettingsValue ReadText(JsonProperty property) =>
        property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { } text && SettingsLimits.IsWellFormed(text)
            ? SettingsValue.Of(text)
            : throw WrongType(property, "a well-formed text");

    private static SettingsFormatException WrongType(JsonProperty property, string expected) =>
        new($"the value of \"{SettingsLimits.Preview(property.Name)}\" is {Describe(property.Value)}, not {expected}");

    private static string NonFiniteName(float value) =>
        float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static float? ParseNonFinite(string? name) => name switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.String => "a text",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "a true/false value",
        _ => "null",
    };
}
