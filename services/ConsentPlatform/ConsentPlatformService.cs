using System.Text.Json;
using System.Text.Json.Nodes;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.LocalServices.ConsentPlatform;

/// <summary>Where the consent platform's settings are read from; the region is the services' own (<see cref="Hosting.LocalServicesOptions.Region"/>).</summary>
public sealed record ConsentPlatformServiceSettings
{
    /// <summary>The regions where the player must be asked before any service that can be refused runs.</summary>
    public static readonly IReadOnlySet<string> ConsentRegions = new HashSet<string>(StringComparer.Ordinal) { Regions.Eea, Regions.EeaOwnDialog };

    /// <summary>The settings file; null looks for "content/backend/consent-platform.json" like the seed file.</summary>
    public string? DataFile { get; init; }
}

/// <summary>
/// The consent platform's settings documents by settings id, read from the data file: the services of each (template
/// id, name, whether essential, vendor number and purposes), the screen's texts and the consent string's numbers.
/// Each answer carries "consentRequired" from the region. Test access can make the next answers unreadable.
/// </summary>
public sealed class ConsentPlatformService
{
    public const string DataRelativePath = "content/backend/consent-platform.json";

    private readonly Dictionary<string, JsonObject> _documents;

    public ConsentPlatformService(IEnumerable<JsonObject> documents, string region)
    {
        ArgumentNullException.ThrowIfNull(documents);
        ArgumentNullException.ThrowIfNull(region);
        _documents = documents.ToDictionary(d => (string)d["settingsId"]!, StringComparer.Ordinal);
        Region = region;
    }

    public static ConsentPlatformService None { get; } = new([], Regions.None);

    /// <summary>The services' region; test access may move it.</summary>
    public string Region { get; set; }

    /// <summary>Test access: answers become a body that is no JSON, as a broken deployment would give.</summary>
    public bool ServeMalformed { get; set; }

    public bool ConsentRequired => ConsentPlatformServiceSettings.ConsentRegions.Contains(Region);

    /// <exception cref="InvalidDataException">The file is no list of settings, or one has no settings id or no services.</exception>
    public static ConsentPlatformService Load(string path, string region)
    {
        JsonArray? list;
        try
        {
            list = JsonNode.Parse(File.ReadAllText(path)) as JsonArray;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The consent platform's settings file is not JSON: " + e.Message, e);
        }

        var documents = new List<JsonObject>();
        foreach (var node in list ?? throw new InvalidDataException("The consent platform's settings file is no list."))
        {
            if (node is not JsonObject document || document["settingsId"] is not JsonValue id || id.GetValueKind() != JsonValueKind.String
                || document["services"] is not JsonArray { Count: > 0 })
            {
                throw new InvalidDataException("Each consent platform setting needs a settings id and at least one service.");
            }

            documents.Add(document);
        }

        return new ConsentPlatformService(documents, region);
    }

    /// <summary>The document of the settings id with the region's answer in it, or null for an unknown id.</summary>
    public string? Answer(string settingsId)
    {
        if (!_documents.TryGetValue(settingsId, out var document))
        {
            return null;
        }

        if (ServeMalformed)
        {
            return "{\"settingsId\":\"" + settingsId + "\",\"services\":[";
        }

        var answer = (JsonObject)document.DeepClone();
        answer["consentRequired"] = ConsentRequired;
        return answer.ToJsonString();
    }
}
