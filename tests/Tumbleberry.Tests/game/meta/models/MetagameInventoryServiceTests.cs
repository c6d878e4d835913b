/*
 * Checks how MetagameInventoryService mirrors the backend's inventory and how it batches item
 * grants. Every test starts its own MetaBackendFixture, gets a service through Start, and counts
 * OnInventoryUpdated calls to learn how often a change arrived. Amounts are then read back through
 * ItemMap or ItemCodex. The expected sums rest on the fixture's player owning three of each
 * power-up at the start.
 */
using Game.Meta.Models;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class MetagameInventoryServiceTests
{
    private const string Hammer = "powerup_hammer";
    private const string Shake = "powerup_shake";
    private const string Fertilizer = "powerup_fertilizer";
    private const string Progress = "challenge_mode_progression";

    [Fact]
    public async Task Each_refresh_mirrors_owned_items_and_the_catalogue_and_tells_subscribers_once()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var inventory = Start(f);
        var told = 0;
        inventory.OnInventoryUpdated += () => told++;

        f.Run(inventory.Refresh);

        Assert.Equal(1, told);
        Assert.True(inventory.IsInitialised);
        Assert.Equal([Fertilizer, Hammer, Shake], inventory.ItemMap.Keys.Order());
        // The codex also holds the progression item, which ItemMap lacks because the player owns
        // none of it yet.
        Assert.Equal([Progress, Fertilizer, Hammer, Shake], inventory.ItemCodex.Keys.Order());
        Assert.Equal(3, inventory.ItemMap[Hammer].Count);
    }

    [Fact]
    public async Task A_queued_batch_is_granted_once_by_its_last_call_and_never_again()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var inventory = Start(f);
        var changes = 0;
        inventory.OnInventoryUpdated += () => changes++;

        using (f.Engine.EnterContext())
        {
            inventory.GrantItem(Hammer, 1, ItemGrantingType.MultipleQueued);
            inventory.GrantItem(Shake, 2, ItemGrantingType.MultipleQueued);
        }

        // Settling before the zero check lets a grant that was sent too early raise the event;
        // without it the assertion would pass before anything could arrive.
        f.Settle(10);
        Assert.Equal(0, changes);
        Assert.True(f.Do(() => inventory.GrantItem(Fertilizer, 3, ItemGrantingType.MultipleLast), () => changes == 1));
        // One update covers the whole batch: 3+1 hammers, 3+2 shakes and 3+3 fertilizers.
        Assert.Equal((4, 5, 6), (Count(inventory, Hammer), Count(inventory, Shake), Count(inventory, Fertilizer)));

        Assert.True(f.Do(() => inventory.GrantItem(Progress, 1, ItemGrantingType.Single), () => changes == 2));
        Assert.True(f.Do(() => inventory.GrantItem(Progress, 1, ItemGrantingType.Single), () => changes == 3));
        Assert.True(f.Do(() => inventory.GrantItem(Hammer, 1, ItemGrantingType.MultipleLast), () => changes == 4));

        // The second MultipleLast call carries a lone hammer, 4 to 5. Shake and Fertilizer staying
        // at 5 and 6 proves that the first batch was emptied once sent.
        Assert.Equal((5, 5, 6, 2), (Count(inventory, Hammer), Count(inventory, Shake), Count(inventory, Fertilizer), Count(inventory, Progress)));
    }

    [Fact]
    public async Task An_item_already_waiting_in_the_batch_is_refused_and_a_single_grant_starts_over()
    {
        await using var f = await MetaBackendFixture.StartAsync();
        using var inventory = Start(f);
        var changes = 0;
        inventory.OnInventoryUpdated += () => changes++;

        using (f.Engine.EnterContext())
        {
            inventory.GrantItem(Hammer, 1, ItemGrantingType.MultipleQueued);
            Assert.Throws<ArgumentException>(() => inventory.GrantItem(Hammer, 1, ItemGrantingType.MultipleLast));
        }

        // The shake goes from 3 to 4 while Hammer stays at 3, so the hammer still queued from the
        // refused batch is not sent along.
        Assert.True(f.Do(() => inventory.GrantItem(Shake, 1, ItemGrantingType.Single), () => changes == 1));
        Assert.Equal((3, 4), (Count(inventory, Hammer), Count(inventory, Shake)));
    }

    private static MetagameInventoryService Start(MetaBackendFixture f)
    {
        var inventory = new MetagameInventoryService(f.Inventory);
        inventory.Initialize();
        return inventory;
    }

    /// <summary>
    /// Reads the codex, not ItemMap, so an unowned item gives its count of 0 and -1 is left to mean
    /// an id the catalogue does not know.
    /// </summary>
    private static long Count(MetagameInventoryService inventory, string id) =>
        inventory.ItemCodex.TryGetValue(id, out var item) ? item.Count : -1;
}
