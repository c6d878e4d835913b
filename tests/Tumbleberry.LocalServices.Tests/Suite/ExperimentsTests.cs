using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.Suite;

namespace Tumbleberry.LocalServices.Tests.Suite;

public sealed class ExperimentsTests
{
    [Fact]
    public void The_bundled_experiments_load_and_give_each_player_a_variant_of_each()
    {
        var experiments = Experiments.Load(LocalServicesHost.FindContentFile(Experiments.DataRelativePath)!);

        Assert.NotEmpty(experiments.Names);
        Assert.All(experiments.Names, name => Assert.NotNull(experiments.Assign(name, 100_000_001)));
        Assert.Null(experiments.Assign("no_such_test", 100_000_001));
    }

    [Theory]
    [InlineData("{", "is not JSON")]
    [InlineData("""{"experiments":{}}""", "\"experiments\" must be a list")]
    [InlineData("""{"experiments":[{"name":"a","variants":[]}]}""", "non-empty \"variants\"")]
    [InlineData("""{"experiments":[{"variants":[{"name":"v","weight":1}]}]}""", "non-empty \"name\"")]
    [InlineData("""{"experiments":[{"name":"a","variants":[{"name":"v","weight":0}]}]}""", "positive whole \"weight\"")]
    [InlineData("""{"experiments":[{"name":"a","variants":[{"name":"v","weight":1,"variables":{"x":1}}]}]}""", "object of texts")]
    [InlineData("""{"experiments":[{"name":"a","variants":[{"name":"v","weight":1}]},{"name":"a","variants":[{"name":"v","weight":1}]}]}""", "listed twice")]
    public void A_damaged_experiments_file_is_refused_with_what_is_wrong(string text, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), "tb-experiments-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        try
        {
            var refused = Assert.Throws<InvalidDataException>(() => Experiments.Load(path));

            Assert.Contains(message, refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Variants_are_shared_out_by_weight()
    {
        var experiments = new Experiments(new Dictionary<string, IReadOnlyList<ExperimentVariant>>
        {
            ["split"] = [new("a", 1, new Dictionary<string, string>()), new("b", 3, new Dictionary<string, string>())],
        });

        var counts = Enumerable.Range(1, 4000).GroupBy(cid => experiments.Assign("split", cid)!.Name).ToDictionary(g => g.Key, g => g.Count());

        Assert.InRange(counts["a"], 800, 1200);
        Assert.InRange(counts["b"], 2800, 3200);
    }
}
