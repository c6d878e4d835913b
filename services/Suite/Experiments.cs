using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Tumbleberry.LocalServices.Suite;

/// <summary>
/// One variant of an experiment: its share of players and the variables it hands out, or the regions (of
/// <see cref="Suite.Regions"/>) whose players it is given to; a regional variant's weight is not read.
/// </summary>
public sealed record ExperimentVariant(string Name, int Weight, IReadOnlyDictionary<string, string> Variables, IReadOnlyList<string>? Regions = null);

/// <summary>
/// The experiments the local experiment service knows, from "content/backend/experiments.json". A player's variant
/// is drawn from the SHA-256 of the experiment and the Cid, so it stays the same without being stored; in a regional
/// experiment (one whose variants name regions) it is the variant of the services' <see cref="Region"/>.
/// </summary>
public sealed class Experiments
{
    public const string DataRelativePath = "content/backend/experiments.json";

    private readonly IReadOnlyDictionary<string, IReadOnlyList<ExperimentVariant>> _experiments;

    /// <exception cref="ArgumentException">
    /// The region is unknown, or a regional experiment does not give every region exactly one variant.
    /// </exception>
    public Experiments(IReadOnlyDictionary<string, IReadOnlyList<ExperimentVariant>> experiments, string region = Regions.None)
    {
        ArgumentNullException.ThrowIfNull(experiments);
        if (!Regions.All.Contains(region, StringComparer.Ordinal))
        {
            throw new ArgumentException("The region is one of " + string.Join(", ", Regions.All) + ", not '" + region + "'.", nameof(region));
        }

        foreach (var (name, variants) in experiments.Where(e => e.Value.Any(v => v.Regions is not null)))
        {
            var named = variants.SelectMany(v => v.Regions ?? []).ToList();
            if (named.FirstOrDefault(r => !Regions.All.Contains(r, StringComparer.Ordinal)) is { } unknown)
            {
                throw new ArgumentException("Experiment \"" + name + "\" names the unknown region \"" + unknown + "\".", nameof(experiments));
            }

            if (Regions.All.FirstOrDefault(r => named.Count(n => n == r) != 1) is { } uncovered)
            {
                throw new ArgumentException("Experiment \"" + name + "\" must give the region \"" + uncovered + "\" exactly one variant.", nameof(experiments));
            }
        }

        _experiments = experiments;
        Region = region;
    }

    public static Experiments None { get; } = new(new Dictionary<string, IReadOnlyList<ExperimentVariant>>());

    public IReadOnlyCollection<string> Names => [.. _experiments.Keys];

    /// <summary>Where every player is placed, for the regional experiments.</summary>
    public string Region { get; }

    /// <summary>The same experiments with every player in <paramref name="region"/>.</summary>
    /// <exception cref="ArgumentException">The region is unknown.</exception>
    public Experiments InRegion(string region) => new(_experiments, region);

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
        catch (ArgumentException e)
        {
            throw new InvalidDataException(path + ": " + e.Message, e);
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

        if (variants.Any(v => v.Regions is not null))
        {
            return variants.First(v => v.Regions?.Contains(Region, StringComparer.Ordinal) == true);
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
        var regions = Regional(variant, name, experiment, path);
        var share = 0;
        if ((regions is null || variant.TryGetProperty("weight", out _))
            && (!variant.TryGetProperty("weight", out var weight) || !weight.TryGetInt32(out share) || share <= 0))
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

        return new ExperimentVariant(name, share, variables, regions);
    }

    private static List<string>? Regional(JsonElement variant, string name, string experiment, string path)
    {
        if (!variant.TryGetProperty("regions", out var regions))
        {
            return null;
        }

        if (regions.ValueKind != JsonValueKind.Array || regions.EnumerateArray().Any(r => r.ValueKind != JsonValueKind.String))
        {
            throw new InvalidDataException(path + ": the \"regions\" of \"" + experiment + "\"/\"" + name + "\" must be a list of texts.");
        }

        return [.. regions.EnumerateArray().Select(r => r.GetString()!)];
    }

    private static string Text(JsonElement element, string key, string path) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
        && value.GetString() is { Length: > 0 } text
            ? text
            : throw new InvalidDataException(path + ": every experiment and variant needs a non-empty \"" + key + "\".");
}
