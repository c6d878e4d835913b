using System.Text.Json;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Platform.Compliance.Consent;

/// <summary>The player's answer: per template id whether consent was given, and when it was first and last given.</summary>
/// <param name="Screen">The layer the last answer was given on, as the consent string numbers it.</param>
internal sealed record StoredChoices(string SettingsId, DateTimeOffset Created, DateTimeOffset Updated, int Screen, Dictionary<string, bool> Consents);

/// <summary>
/// The platform's own stored data: one JSON file, replaced whole, so a stop mid-write leaves the last answer. A file
/// that does not read back counts as no answer: the player is asked again rather than assumed to have agreed.
/// </summary>
internal sealed class ConsentChoicesFile(string path)
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public string Path { get; } = path;

    public StoredChoices? Read(out string? problem)
    {
        problem = null;
        if (!File.Exists(Path))
        {
            return null;
        }

        try
        {
            var choices = JsonSerializer.Deserialize<StoredChoices>(File.ReadAllText(Path), Json);
            if (choices is { SettingsId.Length: > 0, Consents: not null })
            {
                return choices;
            }

            problem = "The stored consent choices are incomplete; the player is asked again.";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = "The stored consent choices cannot be read (" + e.Message + "); the player is asked again.";
        }

        return null;
    }

    public void Write(StoredChoices choices)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
        AtomicFile.WriteAllText(Path, JsonSerializer.Serialize(choices, Json));
    }

    public void Delete() => AtomicFile.TryDelete(Path);
}
