/*
 * Lets JSON records refer to shared resources by name instead of containing them. Reading passes
 * the name to a lookup delegate and writing asks a second delegate for it, so the two must agree
 * for a value to survive a round trip.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hillwright.Data.Storage;

/// <summary>A reference to a named resource, stored as its name (null for none); an unknown name is an error.</summary>
internal sealed class ReferenceJsonConverter<T> : JsonConverter<T> where T : class
{
    private readonly string _kind;
    private readonly Func<string, T?> _resolve;
    private readonly Func<T, string?> _nameOf;

    public ReferenceJsonConverter(string kind, Func<string, T?> resolve, Func<T, string?> nameOf)
    {
        _kind = kind;
        _resolve = resolve;
        _nameOf = nameOf;
    }

    /// <summary>
    /// Sends null through `Read` and `Write` too, rather than leaving it to the serializer.
    /// </summary>
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"a {_kind} is referred to by its name (a text) or null");
        }

        var name = reader.GetString()!;
        // A null from the lookup means unknown, so a misspelt name fails here instead of passing
        // as no reference.
        return _resolve(name) ?? throw new JsonException($"unknown {_kind} '{name}'");
    }

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        // Resolved before anything is written, so a nameless resource throws without emitting a
        // value.
        var name = _nameOf(value) ?? throw new JsonException($"this {_kind} has no registered name");
        writer.WriteStringValue(name);
    }
}
