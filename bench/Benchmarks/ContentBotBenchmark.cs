using System.Globalization;
using Tumbleberry.Bench.Bot;

namespace Tumbleberry.Bench.Benchmarks;

/// <summary>
/// The level check: the greedy bot plays each of the first levels of container A under the level's own limits
/// and goals, and each level's result is printed with the moves or seconds it took, its stars and score.
/// Seeded and run on game time, so two runs print the same.
/// </summary>
public sealed class ContentBotBenchmark : IBenchmark
{
    public const int Levels = 10;

    public string Name => "content-bot";

    public void Run(BenchReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        var content = LevelBot.RepositoryContent();
        var won = 0;
        for (var number = 1; number <= Levels; number++)
        {
            var result = LevelBot.Play(content, number);
            won += result.Won ? 1 : 0;
            Console.Out.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{Name}.level-{number:00}: {result.Name} {result.Outcome}, {result.Used}, {result.Stars} stars, score {result.Score}{(result.Won ? string.Empty : "; left: " + result.GoalsLeft)}"));
        }

        report.Figure("won", won, "levels");
    }
}
