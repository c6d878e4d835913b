using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>One JSON shape for the seed file and the wire: snake_case names, no comments, strict numbers.</summary>
public static class WireJson
{
    public static JsonSerializerOptions Options { get; } = new(JsonSerializerDefaults.General)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DictionaryKeyPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.Strict,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        RespectNullableAnnotations = true,
        // A member given twice is ambiguous (which one did the sender mean?): refused, dictionaries' keys included.
        AllowDuplicateProperties = false,
        WriteIndented = false,
    };
}
