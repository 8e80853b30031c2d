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
    /// <summary>
    /// Read accepts exactly this number, so raising it makes the store set aside files written with
    /// the old one.
    /// </summary>
    public const int Version = 1;

    private const string VersionProperty = "version";
    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string TextsSection = "texts";

    private static ReadOnlySpan<byte> Utf8ByteOrderMark => [0xEF, 0xBB, 0xBF];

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

    /// <summary>
    /// The dictionary is walked once per section and must not change meanwhile; SettingsStore calls
    /// this with its lock held.
    /// </summary>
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

        // The writer buffers its output, and its disposal above pushes the last bytes into the
        // stream, so the copy has to come after that block.
        return buffer.ToArray();
    }

    /// <summary>
    /// The values of a settings file. An entry of the wrong type, or over a limit, is left out and
    /// named in <see cref="SettingsFileContent.Skipped"/>; a file of another version is read by the
    /// same sections, so an older game's settings carry over.
    /// </summary>
    /// <exception cref="SettingsFormatException">The content is not a settings file at all.</exception>
    public static SettingsFileContent Read(ReadOnlyMemory<byte> content)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark; the parser takes bytes without one.
        if (content.Span.StartsWith(Utf8ByteOrderMark))
        {
            content = content[Utf8ByteOrderMark.Length..];
        }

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
        // Sorting by ordinal key makes the output depend on the settings alone, not on the order
        // they were set in. A kind without entries still gives an empty object.
        foreach (var (key, value) in values.Where(p => p.Value.Kind == kind).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (kind)
            {
                case SettingsValueKind.Int:
                    writer.WriteNumber(key, value.Int);
                    break;
                // WriteNumber throws ArgumentException for NaN and the infinities, which would
                // fail each save while such a value is stored. The finite case therefore comes
                // first and the rest are written as names.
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

    private static SettingsFileContent ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new SettingsFormatException($"the top level is {Describe(root)}, not an object");
        }

        var content = new SettingsFileContent { Version = ReadVersion(root) };
        var budget = new LoadBudget();
        ReadSection(root, IntsSection, content, ReadInt, budget);
        ReadSection(root, FloatsSection, content, ReadFloat, budget);
        ReadSection(root, TextsSection, content, ReadText, budget);
        return content;
    }

    private static string? ReadVersion(JsonElement root)
    {
        if (!root.TryGetProperty(VersionProperty, out var version))
        {
            return null;
        }

        var text = version.ValueKind == JsonValueKind.String ? version.GetString() ?? string.Empty : version.GetRawText();
        return SettingsLimits.Preview(text);
    }

    private static void ReadSection(JsonElement root, string section, SettingsFileContent content, Func<JsonProperty, SettingsValue> read, LoadBudget budget)
    {
        if (!root.TryGetProperty(section, out var element))
        {
            return;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            content.Skipped.Add($"\"{section}\" is {Describe(element)}, not an object");
            return;
        }

        foreach (var property in element.EnumerateObject())
        {
            try
            {
                if (Refusal(property, content.Values) is { } refusal)
                {
                    content.Skipped.Add(refusal);
                    continue;
                }

                var value = read(property);
                budget.Take(property.Name, value);
                content.Values.Add(property.Name, value);
            }
            catch (SettingsValueException ex)
            {
                content.Skipped.Add(ex.Message);
            }
            catch (InvalidOperationException)
            {
                content.Skipped.Add("an entry holds text that cannot be read");
            }
        }
    }

    private static string? Refusal(JsonProperty property, Dictionary<string, SettingsValue> values)
    {
        if (!SettingsLimits.IsWellFormed(property.Name))
        {
            return "a key holds a lone surrogate character";
        }

        if (property.Name.Length > SettingsStore.MaxKeyLength)
        {
            return $"the key \"{SettingsLimits.Preview(property.Name)}\" is {property.Name.Length} characters long, the limit is {SettingsStore.MaxKeyLength}";
        }

        return values.ContainsKey(property.Name) ? $"the key \"{SettingsLimits.Preview(property.Name)}\" is stored twice (the first is kept)" : null;
    }

    /// <summary>
    /// The limits a save keeps to, applied while reading: a file holding more than the store can
    /// ever save again is not settings this game wrote, and would refuse every later save.
    /// </summary>
    private sealed class LoadBudget
    {
        /// <summary>
        /// Runs across all three sections, since ReadRoot passes the same instance to each.
        /// </summary>
        private long _total;

        public void Take(string key, SettingsValue value)
        {
            if (value.Kind == SettingsValueKind.Text && value.Text.Length > SettingsStore.MaxTextLength)
            {
                throw new SettingsValueException($"the text of \"{SettingsLimits.Preview(key)}\" is {value.Text.Length} characters long, the limit is {SettingsStore.MaxTextLength}");
            }

            _total += SettingsLimits.Cost(key, value);
            if (_total > SettingsStore.MaxTotalCharacters)
            {
                throw new SettingsFormatException($"it holds more than {SettingsStore.MaxTotalCharacters} characters of settings");
            }
        }
    }

    /// <summary>
    /// Fractions and numbers beyond 32 bits, such as 2.5 or 3000000000, are refused rather than
    /// rounded or cut.
    /// </summary>
    private static SettingsValue ReadInt(JsonProperty property) =>
        property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var value)
            ? SettingsValue.Of(value)
            : throw WrongType(property, "a 32-bit integer");

    private static SettingsValue ReadFloat(JsonProperty property)
    {
        var element = property.Value;
        // A whole number such as 1 is accepted here; the section decides the type, not the way the
        // number is written.
        if (element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var value))
        {
            return SettingsValue.Of(value);
        }

        // The pattern tests only for null, so a parsed NaN passes. Names must match exactly: "nan"
        // is refused.
        return element.ValueKind == JsonValueKind.String && ParseNonFinite(element.GetString()) is { } special
            ? SettingsValue.Of(special)
            : throw WrongType(property, "a float");
    }

    private static SettingsValue ReadText(JsonProperty property) =>
        property.Value.ValueKind == JsonValueKind.String && property.Value.GetString() is { } text && SettingsLimits.IsWellFormed(text)
            ? SettingsValue.Of(text)
            : throw WrongType(property, "a well-formed text");

    private static SettingsValueException WrongType(JsonProperty property, string expected) =>
        new($"the value of \"{SettingsLimits.Preview(property.Name)}\" is {Describe(property.Value)}, not {expected}");

    /// <summary>
    /// Called for non-finite values only. NaN is tested first because NaN &gt; 0 is false and would
    /// come out as "-Infinity". The names must stay those ParseNonFinite knows.
    /// </summary>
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
