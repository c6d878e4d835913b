using System.Globalization;
using Tumbleberry.Testing.Bot;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// The level check: the greedy bot plays each of the first levels of container A under the level's own limits
/// and goals, and each level's result is printed with the moves or seconds it took, its stars and score.
/// Seeded and run on game time, so two runs print the same. <c>--levels 11-36,b1-b4</c> picks other levels
/// (bN for bonus level N), <c>--seeds 1-6</c> plays each on several seeds. "outside-walls" counts the plays in which
/// a body came to rest outside the walls.
/// </summary>
public sealed class ContentBotBenchmark : IBenchmark
{
    public const int Levels = 10;

    private LevelPick[] _levels = [.. Enumerable.Range(1, Levels).Select(n => new LevelPick(n, false))];
    private int[]? _seeds;

    public string Name => "content-bot";

    public string Measures =>
        "The level check: the greedy bot plays the first levels under their own limits and goals; each level's result, moves or seconds, stars and score, and how many plays left a body outside the walls.";

    public string Anchor => "None: a seeded check on game time, so two runs print the same.";

    public string Options => "--levels 11-36,b1-b4 picks other levels (bN is bonus level N); --seeds 1-6 plays each on several seeds.";

    public bool TryOption(string name, string value)
    {
        switch (name)
        {
            case "levels":
                _levels = [.. Items(value).SelectMany(LevelPicks)];
                return true;
            case "seeds":
                _seeds = [.. Items(value).SelectMany(item => Range(item, item))];
                return true;
            default:
                return false;
        }
    }

    public void Run(BenchReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var content = LevelBot.RepositoryContent();
        var won = 0;
        var outside = 0;
        foreach (var level in _levels)
        {
            foreach (var seed in _seeds ?? [LevelBot.DefaultSeed])
            {
                var result = LevelBot.Play(content, level.Number, seed, level.Bonus);
                won += result.Won ? 1 : 0;
                outside += result.OutsideWalls is null ? 0 : 1;
                var label = string.Create(CultureInfo.InvariantCulture, $"{(level.Bonus ? "bonus" : "level")}-{level.Number:00}{(_seeds is null ? string.Empty : $".seed-{seed}")}");
                Console.Out.WriteLine(string.Create(
                    CultureInfo.InvariantCulture,
                    $"{Name}.{label}: {result.Name} {result.Outcome}, {result.Used}, {result.Stars} stars, score {result.Score}{(result.Won ? string.Empty : "; left: " + result.GoalsLeft)}{(result.OutsideWalls is { } body ? "; at rest outside the walls: " + body : string.Empty)}"));
            }
        }

        report.Figure("won", won, _seeds is null ? "levels" : "plays");
        report.Figure("outside-walls", outside, _seeds is null ? "levels" : "plays");
    }

    /// <summary>"11-36" or "b1-b4" (bonus levels) or a single "12".</summary>
    private static IEnumerable<LevelPick> LevelPicks(string item)
    {
        var bonus = item.StartsWith('b');
        return Range(bonus ? item[1..].Replace("-b", "-", StringComparison.Ordinal) : item, item).Select(n => new LevelPick(n, bonus));
    }

    private static string[] Items(string value)
    {
        var items = value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return items.Length > 0 ? items : throw new ArgumentException("An empty list plays nothing.", nameof(value));
    }

    private static IEnumerable<int> Range(string text, string item)
    {
        var ends = text.Split('-');
        if (ends.Length is < 1 or > 2
            || !int.TryParse(ends[0], NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(ends[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var last)
            || first < 1
            || last < first)
        {
            throw new ArgumentException($"'{item}' is not a number or a rising range such as 11-36.", nameof(text));
        }

        return Enumerable.Range(first, last - first + 1);
    }

    private readonly record struct LevelPick(int Number, bool Bonus);
}
