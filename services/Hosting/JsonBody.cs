using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tumbleberry.LocalServices.Hosting;

/// <summary>
/// A request body parsed as every service takes it: one JSON document of UTF-8 text, each member given once, and
/// every text (names included) readable as text. The parser itself takes bytes that are no UTF-8, and escapes that
/// name half a character ("\ud800"), inside a text; reading that text later would throw where no caller expects
/// it, so it is read here, once, and refused like any other malformed body.
/// </summary>
internal static class JsonBody
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>The body's document, which the caller disposes.</summary>
    /// <exception cref="JsonException">The body is not such a document; the message says why.</exception>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        JsonDocument? document = null;
        try
        {
            document = JsonDocument.Parse(utf8, Strict);
            ReadTexts(document.RootElement);
            return document;
        }
        catch (InvalidOperationException e)
        {
            // The duplicate check reads names as it parses, so this comes from the parse as well as from the walk.
            document?.Dispose();
            throw new JsonException("The body holds a text that is not UTF-8, or a \\u escape of half a character.", e);
        }
        catch
        {
            document?.Dispose();
            throw;
        }
    }

    /// <summary>The body as a tree of nodes, checked as <see cref="Parse"/> checks it.</summary>
    /// <exception cref="JsonException">The body is not such a document; the message says why.</exception>
    public static JsonNode? ParseNode(ReadOnlyMemory<byte> utf8)
    {
        using (Parse(utf8))
        {
            return JsonNode.Parse(utf8.Span);
        }
    }

    private static void ReadTexts(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    _ = member.Name;
                    ReadTexts(member.Value);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    ReadTexts(item);
                }

                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }
}
