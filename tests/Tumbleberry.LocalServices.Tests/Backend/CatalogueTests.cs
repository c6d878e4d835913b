/*
 * Checks Catalogue.Load from two sides, without starting a server. The shipped seed file must load
 * and contain the ids and properties listed here, and small seeds with one contradiction each must
 * be refused with a message that points at the problem.
 */
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Tests.Backend;

public sealed class CatalogueTests
{
    [Fact]
    public void The_shipped_seed_holds_every_fixed_id_the_game_uses()
    {
        var catalogue = Catalogue.Load(LocalServicesHost.FindSeedFile()!);

        // Superset takes the required ids first and the loaded ones second, so the seed may hold
        // more ids, but removing or renaming a listed one fails.
        Assert.Superset(new HashSet<string> { "lives", "challenge_modifier_energy" }, catalogue.EnergyById.Keys.ToHashSet());
        Assert.Superset(new HashSet<string> { "coins", "stars" }, catalogue.CurrencyById.Keys.ToHashSet());
        Assert.Superset(new HashSet<string> { "powerup_hammer", "powerup_shake", "powerup_fertilizer", "challenge_mode_progression" }, catalogue.ItemById.Keys.ToHashSet());
        Assert.Superset(new HashSet<string> { "level", "bonus_level", "challenge_high_score", "star_chest_count" }, catalogue.StatById.Keys.ToHashSet());
        Assert.Contains("daily_login_bonus", catalogue.StreakById.Keys);
        // Unlike the sets above, this list must match exactly and in order, so a fourth repeating
        // challenge reward would fail it.
        Assert.Equal(["challenge_mode_day_1", "challenge_mode_day_2", "challenge_mode_day_3"],
            catalogue.Achievements.Where(a => a.Category == "challenge_rewards" && a.Repeat).Select(a => a.Id));
        Assert.All(catalogue.InventoryItems.Where(i => i.Id.StartsWith("powerup_", StringComparison.Ordinal)), i =>
            Assert.Superset(new HashSet<string> { "image", "info", "tutorial_tag", "target_requires_merge_config", "target_tag_to_exclude" }, i.StringProperties.Keys.ToHashSet()));
        Assert.All(catalogue.StoreItems.SelectMany(s => s.Rewards.Guaranteed.Items.Values), r => Assert.Contains("priority", r.NumericProperties!.Keys));
    }

    /// <summary>
    /// Each row pairs a seed with a fragment of the expected message, for example a reward with min
    /// 5 and max 2 and "min &lt;= max". The last row is cut-off JSON, which must surface as the
    /// same exception type as a contradiction.
    /// </summary>
    [Theory]
    [InlineData("""{"currencies":[{"id":"coins"},{"id":"coins"}]}""", "used twice")]
    [InlineData("""{"currencies":[{"id":"coins"}],"store_items":[{"id":"x","name":"X","category":"c","cost":{"currencies":{"gems":5}}}]}""", "unknown currency \"gems\"")]
    [InlineData("""{"store_items":[{"id":"x","name":"X","category":"c","rewards":{"guaranteed":{"items":{"sword":{"min":1,"max":1}}}}}]}""", "unknown inventory item \"sword\"")]
    [InlineData("""{"currencies":[{"id":"coins"}],"streaks":[{"id":"s","name":"S","rewards":[{"min_count":1,"rewards":{"guaranteed":{"currencies":{"coins":{"min":5,"max":2}}}}}]}]}""", "min <= max")]
    [InlineData("""{"energies":[{"id":"lives","max":0,"refill_seconds":60,"initial":0}]}""", "positive max")]
    [InlineData("""{"currencies":[{"id":"coins"}],""", "not valid")]
    public void A_seed_that_contradicts_itself_stops_the_start(string json, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), "tb-bad-seed-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            // Throws accepts exactly this type, so a JSON parser exception passing through would
            // fail.
            var error = Assert.Throws<InvalidDataException>(() => Catalogue.Load(path));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
