using System.Net;

namespace Tumbleberry.LocalServices.Tests.Backend;

/// <summary>A change sent twice under one request id is applied once and answered alike.</summary>
public sealed class RetryTests
{
    public static TheoryData<string?, string, string> Changes => new()
    {
        { null, "v1/economy/grant", """{"request_id":"r","amounts":{"coins":-100}}""" },
        { null, "v1/economy/purchase", """{"request_id":"r","item_id":"powerup_pack_fertilizer"}""" },
        { null, "v1/energies/spend", """{"request_id":"r","amounts":{"lives":1}}""" },
        { null, "v1/energies/grant", """{"request_id":"r","amounts":{"challenge_modifier_energy":1}}""" },
        { null, "v1/inventory/consume", """{"request_id":"r","amounts":{"powerup_shake":1}}""" },
        { null, "v1/inventory/grant", """{"request_id":"r","amounts":{"challenge_mode_progression":1}}""" },
        { null, "v1/stats/update", """{"request_id":"r","updates":[{"id":"star_chest_count","value":1,"operator":"delta"}]}""" },
        { null, "v1/streaks/update", """{"request_id":"r","amounts":{"daily_login_bonus":1}}""" },
        { """{"request_id":"before","amounts":{"daily_login_bonus":1}}""", "v1/streaks/claim", """{"request_id":"r","ids":["daily_login_bonus"]}""" },
        { null, "v1/achievements/update", """{"request_id":"r","amounts":{"challenge_mode_day_2":1}}""" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public async Task A_retried_change_is_applied_once(string? streakUpdateFirst, string path, string body)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        if (streakUpdateFirst is not null)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.PostAsync("v1/streaks/update", token, streakUpdateFirst)).Status);
        }

        var first = await server.PostAsync(path, token, body);
        var after = await Snapshot(server, token);
        var retry = await server.PostAsync(path, token, body);

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(first.Text, retry.Text);
        Assert.Equal(after, await Snapshot(server, token));
    }

    private static async Task<string> Snapshot(TestServer server, string token)
    {
        var parts = new List<string>();
        foreach (var p in new[] { "v1/economy/wallet", "v1/energies", "v1/inventory", "v1/stats", "v1/streaks", "v1/achievements" })
        {
            parts.Add((await server.GetAsync(p, token)).Text);
        }

        return string.Join('\n', parts);
    }
}
