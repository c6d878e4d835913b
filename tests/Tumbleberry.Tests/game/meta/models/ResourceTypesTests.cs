/*
 * Checks how resource types are looked up, by metagame id and by type, and that the coin resource
 * gets its icon. The lookups run against a small table with two STAR entries and one HEART, and
 * their log output is captured because a miss is reported there. The coin test uses the backend
 * fixture instead and varies whether the economy is loaded before or after the model is made.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Tests.GameMeta.Models;

[Collection(MetagameStart.Name)]
public sealed class ResourceTypesTests
{
    private static readonly ResourceTypeData FirstStar = new() { ResourceType = ResourceType.STAR, ItemName = "first" };
    private static readonly ResourceTypeData Heart = new() { ResourceType = ResourceType.HEART, ItemName = "heart" };

    /// <summary>
    /// The second STAR entry is there to show that a duplicate type does not replace the first.
    /// </summary>
    private readonly AllResourceTypes _types = new()
    {
        AllResourceTypeDatas = [FirstStar, Heart, new() { ResourceType = ResourceType.STAR, ItemName = "second" }],
    };

    /// <summary>
    /// "lives" maps to HEART and finds its entry. "stars" has no mapping, which is logged as an
    /// error. "coins" does map to a type, but the table has no entry for it, so the lookup fails
    /// without an error entry.
    /// </summary>
    public static TheoryData<string, string?, string?> KeyLookups => new()
    {
        { "lives", "heart", null },
        { "stars", null, "No matching resource type for key: stars" },
        { "coins", null, null },
    };

    [Theory]
    [MemberData(nameof(KeyLookups))]
    public void Metagame_ids_are_found_through_the_store_mapping(string key, string? found, string? error)
    {
        using var console = new ConsoleCapture();

        var hit = _types.TryGetResourceTypeData(key, out var data);

        Assert.Equal(found is not null, hit);
        Assert.Equal(found, hit ? data.ItemName : null);
        // SingleOrDefault also throws when more than one error was logged, so a repeated report
        // fails the test.
        Assert.Equal(error, console.Entries.Where(e => e.Kind == ConsoleEntryKind.Error).Select(e => e.Text).SingleOrDefault());
    }

    [Fact]
    public void The_first_entry_of_a_type_wins_and_a_missing_type_is_logged_by_name()
    {
        using var console = new ConsoleCapture();
        _types.OnEnable();

        Assert.True(_types.TryGetResourceTypeData(ResourceType.STAR, out var star));
        Assert.False(_types.TryGetResourceTypeData(ResourceType.MODIFIER, out _));

        Assert.Same(FirstStar, star);
        Assert.Contains(console.Entries, e => e.Text.Contains("[AllResourceTypes]: Resource type `MODIFIER` not found", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_coin_resource_has_its_icon_whether_it_is_made_before_the_economy_loads_or_after(bool madeAfter)
    {
        // The fixture leaves its systems unloaded so that the test can choose the moment of
        // loading.
        await using var f = await MetaBackendFixture.StartAsync(initialise: false);
        var vfx = new VfxReferences();
        if (madeAfter)
        {
            f.Run(f.InitialiseSystemsAsync);
        }

        using var coins = new CoinResourceModel(f.Economy, vfx, PowerUpModelTests.Loader(f));
        if (!madeAfter)
        {
            f.Run(f.InitialiseSystemsAsync);
        }

        // The icon arrives while the engine runs, in both orders. A model made early has to pick
        // it up once the economy has loaded.
        Assert.True(f.RunUntil(() => coins.Image.Value is not null));
        Assert.Equal("currencies/coins", coins.Image.Value!.Key);
        Assert.Equal((CoinResourceModel.Id, DooberDestination.Coins), (coins.ResourceId, coins.DooberDestinationType));
        Assert.Same(vfx.CoinsDooberConfig, coins.DooberConfigForResource);
    }
}
