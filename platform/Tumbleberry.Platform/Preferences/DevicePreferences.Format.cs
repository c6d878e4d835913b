/*
 * Turns the preference entries into indented JSON and back. Serialize writes a format number
 * followed by an object of typed entries; Parse walks the same layout token by token and leaves
 * the judgement of one entry to ParseEntry. Damage is reported in the result beside the entries
 * that could be read, so that the caller can decide what to rescue. The two directions must be
 * changed together, the order of the properties included.
 */
using System.Globalization;
using System.Text.Json;

namespace Tumbleberry.Platform.Preferences;

public sealed partial class DevicePreferences
{
    /// <summary>
    /// Keys are sorted ordinally, so the same entries give the same bytes whatever order the
    /// dictionary holds them in. The format number must stay ahead of the entries, because Parse
    /// refuses entries that come before it.
    /// </summary>
    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // The writer has its own inner scope because disposing it flushes what it still holds; the
        // buffer may be copied only after that.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (var (key, entry) in _entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case PreferenceKind.Int:
                        writer.WriteString("type", "int");
                        writer.WriteNumber("value", entry.Int);
                        break;
                    case PreferenceKind.Float:
                        writer.WriteString("type", "float");
                        if (float.IsFinite(entry.Float))
                        {
                            writer.WriteNumber("value", entry.Float);
                        }
                        else
                        {
                            // JSON numbers cannot hold NaN or infinities.
                            writer.WriteString("value", entry.Float.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    default:
                        writer.WriteString("type", "string");
                        writer.WriteString("value", entry.Text);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the entries of a file, keeping every whole, well-formed entry ahead of the first damage: a cut-off file
    /// keeps what was complete, a bad entry is left out and the others kept. <see cref="Parsed.Damage"/> says what
    /// was wrong, or is null when nothing was.
    /// </summary>
    private static Parsed Parse(byte[] content)
    {
        // Declared outside the try so that the catch can still return the entries gathered before
        // the reader threw.
        var result = new List<(string, Entry)>();
        var reader = new Utf8JsonReader(content, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        string? damage = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return new Parsed(result, content.Length == 0 ? "it is empty" : "not a JSON object");
            }

            int? version = null;
            var sawEntries = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                // A format that is not a 32-bit whole number, such as "1" in quotes, falls through
                // to the skip below and counts as no version.
                if (name == "format" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v))
                {
                    version = v;
                }
                else if (name == "entries" && reader.TokenType == JsonTokenType.StartObject)
                {
                    // Entries are read only once the version is known to match, since another
                    // version may give them another meaning.
                    if (version is null)
                    {
                        return new Parsed(result, "no format version");
                    }

                    if (version != FormatVersion)
                    {
                        return new Parsed(result, $"unknown format version {version}");
                    }

                    sawEntries = true;
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var key = reader.GetString()!;
                        reader.Read();
                        // Consumes the whole value and leaves the reader on its last token, so the
                        // next Read finds the next key. A value cut off halfway throws here,
                        // before anything is added: a file that ends inside its third entry yields
                        // the first two.
                        using var value = JsonDocument.ParseValue(ref reader);
                        if (ParseEntry(value.RootElement) is { } entry)
                        {
                            result.Add((key, entry));
                        }
                        else
                        {
                            // Only the first bad entry is named, and the loop goes on to the ones
                            // after it.
                            damage ??= $"entry '{key}' has no type or value of the right kind";
                        }
                    }

                    if (reader.TokenType != JsonTokenType.EndObject)
                    {
                        return new Parsed(result, "the entries are not well-formed");
                    }
                }
                else
                {
                    // Unknown properties are passed over with all they contain and are not damage.
                    reader.Skip();
                }
            }

            // The outer object must be closed and nothing may follow it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                return new Parsed(result, "not a JSON object");
            }

            // Reached without a version only when no entries object came either, as with an empty
            // object.
            if (version is null)
            {
                return new Parsed(result, "no format version");
            }

            if (version != FormatVersion)
            {
                return new Parsed(result, $"unknown format version {version}");
            }

            // A file with the right version but no entries object counts as damaged; an empty
            // entries object does not.
            return new Parsed(result, sawEntries ? damage : "no entries");
        }
        catch (JsonException ex)
        {
            return new Parsed(result, "not valid JSON: " + ex.Message);
        }
    }

    /// <summary>
    /// Returns null unless the type is known and the value fits it; other properties in the entry
    /// are ignored. An "int" of 3000000000 is refused because it exceeds 32 bits, and a "float" may
    /// be a number or a string, since Serialize writes NaN and infinities as strings.
    /// </summary>
    private static Entry? ParseEntry(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type)
            || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var value))
        {
            return null;
        }

        return type.GetString() switch
        {
            "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => new Entry(PreferenceKind.Int, i, 0f, null),
            "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) => new Entry(PreferenceKind.Float, 0, f, null),
            "float" when value.ValueKind == JsonValueKind.String
                && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special)
                => new Entry(PreferenceKind.Float, 0, special, null),
            "string" when value.ValueKind == JsonValueKind.String => new Entry(PreferenceKind.String, 0, 0f, value.GetString()),
            _ => null,
        };
    }

    /// <summary>
    /// Entries may be filled even when Damage is set. They stay in file order and may repeat a key,
    /// in which case a caller that stores them one by one keeps the last.
    /// </summary>
    private sealed record Parsed(List<(string Key, Entry Entry)> Entries, string? Damage);
}
