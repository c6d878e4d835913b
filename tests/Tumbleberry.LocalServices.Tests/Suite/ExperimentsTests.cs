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
    [InlineData("""{"experiments":[{"name":"a","variants":[{"name":"v","regions":"eea"}]}]}""", "must be a list of texts")]
    [InlineData("""{"experiments":[{"name":"a","variants":[{"name":"v","regions":["none","uk","eea","eea-own-dialog","mars"]}]}]}""", "unknown region \"mars\"")]
    [InlineData("""{"experiments":[{"name":"a","variants":[{"name":"v","regions":["none","uk","eea","eea-own-dialog"]}]}]}""", "region \"california\" exactly one")]
    [InlineData("""{"experiments":[{"name":"a","variants":[{"name":"v","regions":["none","uk","eea","eea-own-dialog","california"]},{"name":"w","regions":["uk"]}]}]}""", "region \"uk\" exactly one")]
    [InlineData("""{"experiments":[{"name":"a","variants":[{"name":"v","weight":0,"regions":["none","uk","eea","eea-own-dialog","california"]}]}]}""", "positive whole \"weight\"")]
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

    public static TheoryData<string, string, string> RegionVariants => new()
    {
        { Regions.None, "control", "control" },
        { Regions.Uk, "CMP_UK", "control" },
        { Regions.Eea, "CMP_EEA", "control" },
        { Regions.EeaOwnDialog, "holdout", "control" },
        { Regions.California, "control", "OptedIn" },
    };

    [Theory]
    [MemberData(nameof(RegionVariants))]
    public void In_a_region_every_player_gets_its_compliance_variants_and_the_other_experiments_are_drawn_as_before(string region, string ua, string ccpa)
    {
        var bundled = Experiments.Load(LocalServicesHost.FindContentFile(Experiments.DataRelativePath)!);
        var placed = bundled.InRegion(region);

        foreach (var cid in new long[] { 100_000_001, 100_000_002, 100_000_003 })
        {
            Assert.Equal((ua, ccpa), (placed.Assign("all_games_ua_compliance", cid)!.Name, placed.Assign("ccpa_all_games", cid)!.Name));
            Assert.Equal(bundled.Assign("tb_first_level_hint", cid)!.Name, placed.Assign("tb_first_level_hint", cid)!.Name);
        }

        Assert.Equal("true", placed.Assign("all_tarn_infra_clientops", 100_000_001)!.Variables["use_local_vantis_cache_when_offline"]);
    }

    [Fact]
    public void A_region_the_services_do_not_know_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Experiments.None.InRegion("mars"));
        Assert.Contains("none, uk, eea, eea-own-dialog, california", Assert.Throws<FormatException>(() => Regions.Parse("EEA")).Message, StringComparison.Ordinal);
        Assert.Equal(Regions.EeaOwnDialog, Regions.Parse("eea-own-dialog"));
    }
}
