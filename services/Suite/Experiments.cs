using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tumbleberry.LocalServices.Suite;

/// <summary>One variant of an experiment: its share of players and the variables it hands out.</summary>
public sealed record ExperimentVariant(string Name, int Weight, IReadOnlyDictionary<string, string> Variables);

/// <summary>
/// The experiments the local experiment service knows, from "content/backend/experiments.json". A player's variant
/// is drawn from the SHA-256 of the experiment and the Cid, so it stays the same without being stored.
/// </summary>
public sealed class Experiments
{
    public const string DataRelativePath = "content/backend/experiments.json";

    private readonly IReadOnlyDictionary<string, IReadOnlyList<ExperimentVariant>> _experiments;

    public Experiments(IReadOnlyDictionary<string, IReadOnlyList<ExperimentVariant>> experiments)
    {
        ArgumentNullException.ThrowIfNull(experiments);
        _experiments = experiments;
    }

    public static Experiments None { get; } = new(new Dictionary<string, IReadOnlyList<ExperimentVariant>>());

    public IReadOnlyCollection<string> Names => [.. _experiments.Keys];

    /// <summary>The experiments of a data file.</summary>
    /// <exception cref="InvalidDataException">The file is not an experiments list; the message says where.</exception>
    public static Experiments Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (!document.RootElement.TryGetProperty("experiments", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException(path + ": \"experiments\" must be a list.");
            }

            var experiments = new Dictionary<string, IReadOnlyList<ExperimentVariant>>(StringComparer.Ordinal);
            foreach (var experiment in list.EnumerateArray())
            {
                var name = Text(experiment, "name", path);
                if (!experiment.TryGetProperty("variants", out var variants) || variants.ValueKind != JsonValueKind.Array || variants.GetArrayLength() == 0)
                {
                    throw new InvalidDataException(path + ": experiment \"" + name + "\" needs a non-empty \"variants\" list.");
                }

                var parsed = variants.EnumerateArray().Select(v => Variant(v, name, path)).ToList();
                if (!experiments.TryAdd(name, parsed))
                {
                    throw new InvalidDataException(path + ": experiment \"" + name + "\" is listed twice.");
                }
            }

            return new Experiments(experiments);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + " is not JSON: " + e.Message, e);
        }
    }

    public bool Exists(string experiment) => _experiments.ContainsKey(experiment);

    /// <summary>The player's variant of a known experiment, or null for an unknown one.</summary>
    public ExperimentVariant? Assign(string experiment, long cid)
    {
        if (!_experiments.TryGetValue(experiment, out var variants))
        {
            return null;
        }

        // Summed wide: many large weights must not wrap round.
        var total = variants.Sum(v => (long)v.Weight);
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(experiment + "|" + cid));
        var point = (long)(BitConverter.ToUInt64(hash, 0) % (ulong)total);
        foreach (var variant in variants)
        {
            point -= variant.Weight;
            if (point < 0)
            {
                return variant;
            }
        }

        return variants[^1];
    }

    private static ExperimentVariant Variant(JsonElement variant, string experiment, string path)
    {
        var name = Text(variant, "name", path);
        if (!variant.TryGetProperty("weight", out var weight) || !weight.TryGetInt32(out var share) || share <= 0)
        {
            throw new InvalidDataException(path + ": variant \"" + name + "\" of \"" + experiment + "\" needs a positive whole \"weight\".");
        }

        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        if (variant.TryGetProperty("variables", out var given))
        {
            if (given.ValueKind != JsonValueKind.Object || given.EnumerateObject().Any(p => p.Value.ValueKind != JsonValueKind.String))
            {
                throw new InvalidDataException(path + ": the \"variables\" of \"" + experiment + "\"/\"" + name + "\" must be an object of texts.");
            }

            foreach (var property in given.EnumerateObject())
            {
                variables[property.Name] = property.Value.GetString()!;
            }
        }

        return new ExperimentVariant(name, share, variables);
    }

    private static string Text(JsonElement element, string key, string path) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { Length: > 0 } text
            ? text
            : throw new InvalidDataException(path + ": every experiment and variant needs a non-empty \"" + key + "\".");
}
