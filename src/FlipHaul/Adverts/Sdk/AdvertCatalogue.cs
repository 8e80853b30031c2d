/*
 * Turns a catalogue file or a JSON text into lists of units and promotions that have passed the
 * rules here. Load guards the file and hands its text to Parse, which checks the root, the version
 * and the two lists before ReadUnits and ReadPromotions go through the entries in order. The small
 * readers below them answer null or None for a bad value instead of throwing, and the entry loops
 * turn that into a problem text; a null problem means the entry is kept. CatalogueRefresh calls
 * Parse directly, so a fetched catalogue meets the same rules as a file.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine.Logging;

namespace FlipHaul.Adverts.Sdk;

/// <summary>
/// The catalogue of the game's own promotions and of the advert units, read from JSON. A file
/// that cannot be used at all gives one error line and no catalogue; an entry that breaks a rule
/// gives one warning line and is left out, and the rest is served.
/// </summary>
public sealed partial class AdvertCatalogue
{
    public const int SupportedVersion = 1;
    /// <summary>
    /// 262,144, used as a byte cap for files and downloads and as a character cap in Parse.
    /// </summary>
    public const long MaxBytes = 256 * 1024;
    public const int MaxPromotions = 64;
    public const int MaxUnits = 16;
    public const int MaxHeadline = 48;
    public const int MaxBody = 160;
    public const int MaxAction = 24;
    public const string DefaultAction = "Take me there";

    /// <summary>
    /// A valid promotion nests four deep (root, list, entry, then "target" or "formats"), so 8
    /// leaves room for unknown extras. Deeper input throws a JsonException, which Parse reports as
    /// unusable.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip };

    private AdvertCatalogue(int version, IReadOnlyList<AdUnit> units, IReadOnlyList<Promotion> promotions)
    {
        Version = version;
        Units = units;
        Promotions = promotions;
    }

    public int Version { get; }

    public IReadOnlyList<AdUnit> Units { get; }

    public IReadOnlyList<Promotion> Promotions { get; }

    /// <summary>
    /// Compares ids exactly, case included, and gives null for an unknown one. ReadUnits refuses
    /// duplicates, so at most one unit can match.
    /// </summary>
    public AdUnit? Unit(string id) => Units.FirstOrDefault(u => u.Id == id);

    /// <summary>Reads a catalogue file; null (with one error line) when it is missing, too big or unusable.</summary>
    public static AdvertCatalogue? Load(string path, Log log)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return Unusable(log, path, "the file is missing");
            }

            // The length is checked before the read, so an oversized file is never pulled into
            // memory.
            return info.Length > MaxBytes
                ? Unusable(log, path, $"it is {info.Length} bytes, more than the {MaxBytes} allowed")
                : Parse(File.ReadAllText(path), log, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Also covers a file that disappears after the existence check, since that surfaces as
            // an IOException.
            return Unusable(log, path, "it cannot be read (" + ex.Message + ")");
        }
    }

    /// <summary>
    /// The source only names the origin in log lines; nothing is opened from it.
    /// </summary>
    public static AdvertCatalogue? Parse(string json, Log log, string source)
    {
        if (json.Length > MaxBytes)
        {
            return Unusable(log, source, $"it is longer than the {MaxBytes} characters allowed");
        }

        try
        {
            // The elements are valid only until the document is disposed, so everything is copied
            // into strings, numbers and records before this method returns.
            using var document = JsonDocument.Parse(json, Options);
            var root = document.RootElement;
            // TryGetProperty throws on anything but an object, so this check has to precede the
            // lookups below.
            if (root.ValueKind != JsonValueKind.Object)
            {
                return Unusable(log, source, "it is not a JSON object");
            }

            // The kind is tested before TryGetInt32, which throws on a non-number. A quoted "1"
            // fails on its kind, 1.5 on the conversion and 2 on the comparison.
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out var number) || number != SupportedVersion)
            {
                return Unusable(log, source, $"its \"version\" is not {SupportedVersion}");
            }

            // Both lists must be present, but either may be empty; the result is then a catalogue
            // with nothing to serve.
            if (!root.TryGetProperty("units", out var units) || units.ValueKind != JsonValueKind.Array
                || !root.TryGetProperty("promotions", out var promotions) || promotions.ValueKind != JsonValueKind.Array)
            {
                return Unusable(log, source, "it needs a \"units\" list and a \"promotions\" list");
            }

            return new AdvertCatalogue(number, ReadUnits(units, log, source), ReadPromotions(promotions, log, source));
        }
        catch (JsonException ex)
        {
            return Unusable(log, source, "it is not valid JSON (" + ex.Message + ")");
        }
    }

    private static List<AdUnit> ReadUnits(JsonElement list, Log log, string source)
    {
        var units = new List<AdUnit>();
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var id = IdOf(entry);
            // The first rule broken wins, and the order matters: a non-null id proves the entry is
            // an object, which FormatOf relies on. The count and duplicate tests look only at
            // units already kept, so a rejected entry uses up neither a place nor its id.
            string? problem = id is null ? "its \"id\" is missing or not lower-case letters, digits and dashes"
                : units.Count >= MaxUnits ? $"the catalogue already has {MaxUnits} units"
                : units.Any(u => u.Id == id) ? "another unit has the same id"
                : FormatOf(entry, "format") == AdvertFormat.None ? "its \"format\" is not banner, interstitial or native"
                : null;
            if (problem is null)
            {
                units.Add(new AdUnit(id!, FormatOf(entry, "format")));
            }
            else
            {
                LeftOut(log, source, "unit", index, id, problem);
            }

            // Counts rejected entries too, so the number in a warning is the entry's zero-based
            // position in the JSON list.
            index++;
        }

        return units;
    }

    private static List<Promotion> ReadPromotions(JsonElement list, Log log, string source)
    {
        var promotions = new List<Promotion>();
        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            var id = IdOf(entry);
            var problem = id is null ? "its \"id\" is missing or not lower-case letters, digits and dashes"
                : promotions.Count >= MaxPromotions ? $"the catalogue already has {MaxPromotions} promotions"
                : promotions.Any(p => p.Id == id) ? "another promotion has the same id"
                : null;
            Promotion? promotion = null;
            // The remaining fields are read only when the id, count and duplicate rules passed,
            // which is what makes the id non-null here.
            problem ??= ReadPromotion(entry, id!, out promotion);
            if (problem is null)
            {
                promotions.Add(promotion!);
            }
            else
            {
                LeftOut(log, source, "promotion", index, id, problem);
            }

            index++;
        }

        return promotions;
    }

    /// <summary>
    /// Returns null on success, with the promotion set; otherwise returns the first problem found
    /// and leaves the promotion null.
    /// </summary>
    private static string? ReadPromotion(JsonElement entry, string id, out Promotion? promotion)
    {
        promotion = null;
        var formats = FormatsOf(entry);
        var headline = TextOf(entry, "headline");
        var body = TextOf(entry, "body");
        // Only an absent "action" gets the default. One that is present but not a text becomes
        // null and fails the length rule below.
        var action = entry.TryGetProperty("action", out _) ? TextOf(entry, "action") : DefaultAction;
        var picture = entry.TryGetProperty("picture", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        var target = TargetOf(entry);
        // The length patterns also reject null, so one test covers missing and wrongly sized
        // texts. Lengths are taken after trimming: a headline of 48 characters passes, one of 49
        // does not.
        var problem = formats == AdvertFormat.None ? "its \"formats\" list names none of banner, interstitial and native, or an unknown one"
            : headline is not { Length: > 0 and <= MaxHeadline } ? $"its \"headline\" is missing, empty, longer than {MaxHeadline} characters or holds control characters"
            : body is not { Length: > 0 and <= MaxBody } ? $"its \"body\" is missing, empty, longer than {MaxBody} characters or holds control characters"
            : action is not { Length: > 0 and <= MaxAction } ? $"its \"action\" is empty, longer than {MaxAction} characters or holds control characters"
            : picture is null || !IdPattern().IsMatch(picture) ? "its \"picture\" is missing or not a picture name"
            : target is null ? "its \"target\" is not {\"place\": \"stage\" | \"truck\" | \"online\", \"index\": 0 or more}"
            : null;
        if (problem is null)
        {
            promotion = new Promotion(id, formats, headline!, body!, action!, picture!, target!.Value);
        }

        return problem;
    }

    /// <summary>
    /// The object test comes first because a list entry may be any JSON value, such as a bare
    /// number.
    /// </summary>
    private static string? IdOf(JsonElement entry) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
        && id.GetString() is { } text && IdPattern().IsMatch(text) ? text : null;

    private static AdvertFormat FormatOf(JsonElement entry, string name) =>
        entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? ParseFormat(value.GetString()) : AdvertFormat.None;

    /// <summary>
    /// One unknown or non-text item spoils the whole list. ["banner", "native"] gives 1 | 4 = 5, a
    /// repeated name changes nothing, and an empty list stays None, which ReadPromotion refuses.
    /// </summary>
    private static AdvertFormat FormatsOf(JsonElement entry)
    {
        if (!entry.TryGetProperty("formats", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return AdvertFormat.None;
        }

        var formats = AdvertFormat.None;
        foreach (var item in list.EnumerateArray())
        {
            var format = item.ValueKind == JsonValueKind.String ? ParseFormat(item.GetString()) : AdvertFormat.None;
            if (format == AdvertFormat.None)
            {
                return AdvertFormat.None;
            }

            formats |= format;
        }

        return formats;
    }

    /// <summary>
    /// Names match exactly, so "Banner" with a capital is None.
    /// </summary>
    private static AdvertFormat ParseFormat(string? name) => name switch
    {
        "banner" => AdvertFormat.Banner,
        "interstitial" => AdvertFormat.Interstitial,
        "native" => AdvertFormat.Native,
        _ => AdvertFormat.None,
    };

    /// <summary>A text without control characters, trimmed; null when absent or not a text.</summary>
    private static string? TextOf(JsonElement entry, string name)
    {
        if (!entry.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        // Trimming comes first, so a line break at the end is dropped while one inside the text
        // makes it null. A text of spaces becomes empty and fails the caller's length rule.
        var text = value.GetString()!.Trim();
        return text.Any(char.IsControl) ? null : text;
    }

    private static PromotionTarget? TargetOf(JsonElement entry)
    {
        if (!entry.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.Object
            || !target.TryGetProperty("place", out var place) || place.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var index = 0;
        // A missing index stays 0. One that is present must be a whole number of 0 or more that
        // fits an int, so "2" in quotes, 1.5 and -1 each refuse the target.
        if (target.TryGetProperty("index", out var number) && (number.ValueKind != JsonValueKind.Number || !number.TryGetInt32(out index) || index < 0))
        {
            return null;
        }

        // An online target ignores its index and stores 0, though a malformed index has already
        // refused it above.
        return place.GetString() switch
        {
            "stage" => new PromotionTarget(PromotionPlace.Stage, index),
            "truck" => new PromotionTarget(PromotionPlace.Truck, index),
            "online" => new PromotionTarget(PromotionPlace.Online, 0),
            _ => null,
        };
    }

    private static AdvertCatalogue? Unusable(Log log, string source, string reason)
    {
        log.Error($"Advert catalogue '{source}' is unusable: {reason}. No advert is served from it.");
        return null;
    }

    /// <summary>
    /// The id is shown only when it was valid, for example "unit 2 ('home')"; otherwise the
    /// position alone identifies the entry.
    /// </summary>
    private static void LeftOut(Log log, string source, string kind, int index, string? id, string problem) =>
        log.Warning($"Advert catalogue '{source}': {kind} {index}{(id is null ? string.Empty : $" ('{id}')")} is left out: {problem}.");

    /// <summary>
    /// The first character must be a letter or digit, followed by up to 39 more that may include
    /// dashes: "truck-2" matches, "-truck" and "a/b" do not. Picture names follow the same pattern.
    /// </summary>
    [GeneratedRegex("^[a-z0-9][a-z0-9-]{0,39}$")]
    private static partial Regex IdPattern();
}
