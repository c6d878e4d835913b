using Game.Ecs;
using Tumbleberry.Bench.Benchmarks;
using Tumbleberry.Testing.Bot;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.Bench;

/// <summary>
/// The content's check: the greedy bot wins each of the first levels of container A under its own limits and goals,
/// and every level of it on the seeds the levels are tuned on, with no body ever at rest outside the walls. Those plays
/// run side by side in processes of their own (<see cref="LevelCheckPlays"/>), so the cases, which only read their
/// results, run beside the other classes instead of with the ones that share this process's contexts.
/// </summary>
public sealed class LevelCheckTests(LevelCheckPlays plays) : IClassFixture<LevelCheckPlays>
{
    /// <summary>The seeds container A's levels are tuned on: a level the greedy bot loses on one is likely unfair to a player too.</summary>
    public static readonly int[] TunedSeeds = [1, 2, 3];

    public static TheoryData<int> FirstLevels => new(Enumerable.Range(1, ContentBotBenchmark.Levels));

    public static TheoryData<int, int> EveryLevelOnTheTunedSeeds
    {
        get
        {
            var data = new TheoryData<int, int>();
            foreach (var (number, seed) in EveryLevelAndTunedSeed())
            {
                data.Add(number, seed);
            }

            return data;
        }
    }

    internal static IEnumerable<(int Number, int Seed)> EveryLevelAndTunedSeed()
    {
        var count = BoardDataLoader.Load(new AssetCatalogue(LevelBot.RepositoryContent())).LevelSets.LevelConfigA!.LevelConfigs!.Length;
        return Enumerable.Range(1, count).SelectMany(number => TunedSeeds.Select(seed => (number, seed)));
    }

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void The_bot_wins_the_level(int number)
    {
        var result = plays.Result(number, LevelBot.DefaultSeed);

        Assert.True(result.Won, $"level {number} ({result.Name}) {result.Outcome} after {result.Used}; left: {result.GoalsLeft}");
    }

    [Theory]
    [MemberData(nameof(EveryLevelOnTheTunedSeeds))]
    public void The_bot_wins_every_level_on_the_tuned_seeds_and_no_body_rests_outside_the_walls(int number, int seed)
    {
        var result = plays.Result(number, seed);

        Assert.True(result.Won, $"level {number} ({result.Name}) on seed {seed} {result.Outcome} after {result.Used}; left: {result.GoalsLeft}");
        Assert.Null(result.OutsideWalls);
    }
}

/// <summary>A play of the level bot in this process, which holds the shared contexts.</summary>
[Collection(SharedContexts.Name)]
public sealed class LevelBotReplayTests
{
    [Fact]
    public void A_timed_level_plays_the_same_twice_on_game_time()
    {
        var content = LevelBot.RepositoryContent();
        var levels = BoardDataLoader.Load(new AssetCatalogue(content)).LevelSets.LevelConfigA!.LevelConfigs;
        var number = 1 + Array.FindIndex(levels!, l => l.EndConditionConfig.IsTimeLimited);
        Assert.InRange(number, 1, ContentBotBenchmark.Levels);

        var first = LevelBot.Play(content, number);

        Assert.True(first.Timed);
        Assert.Equal(first, LevelBot.Play(content, number));
    }
}

