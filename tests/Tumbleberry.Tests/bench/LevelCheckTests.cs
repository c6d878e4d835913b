using Game.Ecs;
using Tumbleberry.Bench.Benchmarks;
using Tumbleberry.Testing.Bot;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.Bench;

/// <summary>The content's check: the greedy bot wins each of the first levels of container A under its own limits and goals.</summary>
[Collection(SharedContexts.Name)]
public sealed class LevelCheckTests
{
    public static TheoryData<int> FirstLevels => new(Enumerable.Range(1, ContentBotBenchmark.Levels));

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void The_bot_wins_the_level(int number)
    {
        var result = LevelBot.Play(LevelBot.RepositoryContent(), number);

        Assert.True(result.Won, $"level {number} ({result.Name}) {result.Outcome} after {result.Used}; left: {result.GoalsLeft}");
    }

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
