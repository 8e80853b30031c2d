using System.Text.Json.Serialization;

namespace FlipHaul.GameServices.Protocol;

/// <summary>The messages' JSON form: camel-case names, nulls left out, numbers strictly numbers.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, MaxDepth = 8)]
[JsonSerializable(typeof(ServiceRequest))]
[JsonSerializable(typeof(ServiceResponse))]
public sealed partial class ServiceJsonContext : JsonSerializerContext
{
}
