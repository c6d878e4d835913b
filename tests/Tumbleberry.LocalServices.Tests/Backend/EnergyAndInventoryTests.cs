/*
 * Checks over HTTP how energies refill with time and how items and stats change on request. A test
 * starts its own server, signs in, posts changes and reads the state back. Time is the server's
 * manual clock, which stands still until a test advances it, so refill moments can be compared to
 * the exact second. Amounts follow from a new player's five lives and three hammers.
 */
using System.Net;

namespace Tumbleberry.LocalServices.Tests.Backend;

public sealed class EnergyAndInventoryTests
{
    // Lives: 5 at most, one back every 1800 s.
    [Theory]
    [InlineData(0, 3, 1800)]
    [InlineData(1799, 3, 1800)]
    [InlineData(1800, 4, 3600)]
    [InlineData(2700, 4, 3600)]
    [InlineData(3600, 5, 0)]
    [InlineData(100_000, 5, 0)]
    public async Task Spent_lives_refill_one_per_period_up_to_the_maximum(int secondsLater, long current, long nextRefillOffset)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        // The clock doesn't move between this reading and the spend, so the server counts its
        // periods from this same second.
        var spentAt = server.Clock.Now.ToUnixTimeSeconds();
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("v1/energies/spend", token, """{"request_id":"s","amounts":{"lives":2}}""")).Status);

        server.Clock.Advance(TimeSpan.FromSeconds(secondsLater));
        var lives = (await server.GetAsync("v1/energies", token)).Find("energies", "lives");

        Assert.Equal(current, lives["current"]!.GetValue<long>());
        Assert.Equal(5, lives["max"]!.GetValue<long>());
        Assert.Equal(1800, lives["refill_seconds"]!.GetValue<long>());
        // The server gives the next refill as an absolute time in Unix seconds, with 0 when the
        // lives are full and nothing is due. An offset of 0 in the rows stands for that case.
        Assert.Equal(nextRefillOffset == 0 ? 0 : spentAt + nextRefillOffset, lives["next_refill_at"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_refill_period_partly_run_is_kept_across_a_spend()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var start = server.Clock.Now.ToUnixTimeSeconds();
        await server.PostAsync("v1/energies/spend", token, """{"request_id":"a","amounts":{"lives":1}}""");
        server.Clock.Advance(TimeSpan.FromSeconds(1000));
        // The second spend falls 1000 seconds into the running period. It must not start the
        // period again: the next life stays due at start + 1800, not at start + 2800.
        await server.PostAsync("v1/energies/spend", token, """{"request_id":"b","amounts":{"lives":1}}""");

        var lives = (await server.GetAsync("v1/energies", token)).Find("energies", "lives");

        // 5 - 1 - 1 gives 3, as no period has been completed by second 1000.
        Assert.Equal(3, lives["current"]!.GetValue<long>());
        Assert.Equal(start + 1800, lives["next_refill_at"]!.GetValue<long>());
    }

    [Fact]
    public async Task Lives_cannot_be_spent_below_zero()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();

        // One more than the five held. The request is refused as a whole, and the count stays at 5
        // instead of being cut down to 0.
        var refused = await server.PostAsync("v1/energies/spend", token, """{"request_id":"s","amounts":{"lives":6}}""");

        Assert.Equal(HttpStatusCode.Conflict, refused.Status);
        Assert.Equal(5, (await server.GetAsync("v1/energies", token)).Find("energies", "lives")["current"]!.GetValue<long>());
    }

    [Fact]
    public async Task The_modifier_energy_exists_once_granted_and_refills_after_being_spent()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        // Until it is granted, this energy is missing from the list altogether, not listed with a
        // count of 0, and spending it is a conflict.
        Assert.DoesNotContain((await server.GetAsync("v1/energies", token)).Body["energies"]!.AsArray(), e => e!["id"]!.ToString() == "challenge_modifier_energy");
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostAsync("v1/energies/spend", token, """{"request_id":"s0","amounts":{"challenge_modifier_energy":1}}""")).Status);

        await server.PostAsync("v1/energies/grant", token, """{"request_id":"g","amounts":{"challenge_modifier_energy":1}}""");
        await server.PostAsync("v1/energies/spend", token, """{"request_id":"s","amounts":{"challenge_modifier_energy":1}}""");
        // Once granted it stays listed at 0 after being spent. Find would throw if the entry had
        // gone.
        Assert.Equal(0, (await server.GetAsync("v1/energies", token)).Find("energies", "challenge_modifier_energy")["current"]!.GetValue<long>());

        // A day is long enough for the one unit to come back without another grant. The token from
        // the start of the test is still accepted then.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(1, (await server.GetAsync("v1/energies", token)).Find("energies", "challenge_modifier_energy")["current"]!.GetValue<long>());
    }

    [Fact]
    public async Task Items_are_consumed_only_while_held_and_a_negative_grant_takes_them_back()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();

        // Three is the whole starting stock, so this goes through at the exact limit and the next
        // request for a single hammer must fail.
        Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("v1/inventory/consume", token, """{"request_id":"c1","amounts":{"powerup_hammer":3}}""")).Status);
        var empty = await server.PostAsync("v1/inventory/consume", token, """{"request_id":"c2","amounts":{"powerup_hammer":1}}""");
        Assert.Equal(HttpStatusCode.Conflict, empty.Status);

        await server.PostAsync("v1/inventory/grant", token, """{"request_id":"g1","amounts":{"challenge_mode_progression":3}}""");
        // A negative grant takes items away. Going from 3 to exactly 0 is allowed, and the answer
        // still lists the item with a count of 0. The further -1 below would go under zero and is
        // refused.
        var taken = await server.PostAsync("v1/inventory/grant", token, """{"request_id":"g2","amounts":{"challenge_mode_progression":-3}}""");
        Assert.Equal(0, taken.Find("items", "challenge_mode_progression")["count"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.Conflict, (await server.PostAsync("v1/inventory/grant", token, """{"request_id":"g3","amounts":{"challenge_mode_progression":-1}}""")).Status);
    }

    [Fact]
    public async Task The_codex_lists_every_item_with_its_properties()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var inventory = await server.GetAsync("v1/inventory", token);

        // The codex describes items whether or not the player holds them, while "items" holds the
        // player's own counts. This item must therefore appear in the first and be missing from
        // the second for a new player.
        var progression = inventory.Find("codex", "challenge_mode_progression");
        Assert.Equal(15, progression["numeric_properties"]!["unlock_level"]!.GetValue<double>());
        Assert.Equal("sprites/ui/icons/hammer", inventory.Find("codex", "powerup_hammer")["string_properties"]!["image"]!.ToString());
        Assert.DoesNotContain(inventory.Body["items"]!.AsArray(), i => i!["id"]!.ToString() == "challenge_mode_progression");
    }

    [Fact]
    public async Task Stats_take_set_and_delta_updates_and_keep_their_maximum()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        // A new player has no stat entries at all; the first update of a stat creates it.
        Assert.Empty((await server.GetAsync("v1/stats", token)).Body["stats"]!.AsArray());

        await server.PostAsync("v1/stats/update", token, """{"request_id":"a","updates":[{"id":"level","value":12,"operator":"set"}]}""");
        // One request can carry several updates. The delta takes the level from 12 to 8, and the
        // delta on the stat that doesn't exist yet counts from 0 and gives 1.
        await server.PostAsync("v1/stats/update", token, """{"request_id":"b","updates":[{"id":"level","value":-4,"operator":"delta"},{"id":"star_chest_count","value":1,"operator":"delta"}]}""");
        var stats = await server.GetAsync("v1/stats", token);

        Assert.Equal(8, stats.Find("stats", "level")["value"]!.GetValue<long>());
        // The maximum keeps the highest value reached, so it stays at 12 while the value drops to
        // 8.
        Assert.Equal(12, stats.Find("stats", "level")["max_value"]!.GetValue<long>());
        Assert.Equal(1, stats.Find("stats", "star_chest_count")["value"]!.GetValue<long>());
    }
}
