/*
 * Sends flawed requests to the backend and checks that each is refused without a trace in the
 * player's data. A table of route, body and expected status feeds one theory, which logs in, takes
 * a Snapshot, posts the body and compares a second Snapshot with the first. Two more tests cover a
 * body that is too long and a stat already at its upper limit. Each case starts its own
 * TestServer, so no case depends on what another one did.
 */
using System.Net;

namespace Tumbleberry.LocalServices.Tests.Backend;

/// <summary>Every refused request gets a 4xx answer with a message and leaves the player's state as it was.</summary>
public sealed class BadInputTests
{
    /// <summary>
    /// The status tells the kinds of refusal apart. 400 is for a body wrong in itself, 404 for an
    /// unknown id or route, and 409 for a change that the stored value does not allow: setting
    /// level to -1 is 400, while a delta of -1 is 409. The value -9223372036854775808 is the lowest
    /// 64-bit integer and has no positive counterpart, so code that negates it would overflow. Rows
    /// that mix a good entry with a bad one, such as powerup_hammer with sword, demand that the
    /// whole request is refused, not applied in part.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Requests => new()
    {
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """[1,2,3]""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":"12"}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":1.5}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":99999999999999999999999}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":1000000001}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":0}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"amounts":{"coins":5}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"has space","amounts":{"coins":5}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"gems":5}}""", HttpStatusCode.NotFound },
        { "v1/economy/purchase", """{"request_id":"x","item_id":"no_such_item"}""", HttpStatusCode.NotFound },
        { "v1/economy/purchase", """{"request_id":"x"}""", HttpStatusCode.BadRequest },
        { "v1/energies/spend", """{"request_id":"x","amounts":{"lives":-1}}""", HttpStatusCode.BadRequest },
        { "v1/energies/grant", """{"request_id":"x","amounts":{"hearts":1}}""", HttpStatusCode.NotFound },
        { "v1/inventory/consume", """{"request_id":"x","amounts":{"powerup_hammer":-2}}""", HttpStatusCode.BadRequest },
        { "v1/inventory/grant", """{"request_id":"x","amounts":{"powerup_hammer":1,"sword":1}}""", HttpStatusCode.NotFound },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"level","value":3,"operator":"times"}]}""", HttpStatusCode.BadRequest },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"level","operator":"set"}]}""", HttpStatusCode.BadRequest },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"score","value":3,"operator":"set"}]}""", HttpStatusCode.NotFound },
        { "v1/streaks/update", """{"request_id":"x","amounts":{"weekly":1}}""", HttpStatusCode.NotFound },
        { "v1/streaks/claim", """{"request_id":"x","ids":[]}""", HttpStatusCode.BadRequest },
        { "v1/achievements/update", """{"request_id":"x","amounts":{"challenge_mode_day_9":1}}""", HttpStatusCode.NotFound },
        { "v1/achievements/claim", """{"request_id":"x","ids":["challenge_mode_day_1","challenge_mode_day_1"]}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":-9223372036854775808}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":9223372036854775807}}""", HttpStatusCode.BadRequest },
        { "v1/inventory/grant", """{"request_id":"x","amounts":{"powerup_hammer":-9223372036854775808}}""", HttpStatusCode.BadRequest },
        { "v1/energies/grant", """{"request_id":"x","amounts":{"lives":-9223372036854775808}}""", HttpStatusCode.BadRequest },
        { "v1/achievements/update", """{"request_id":"x","amounts":{"challenge_mode_day_1":-9223372036854775808}}""", HttpStatusCode.BadRequest },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"level","value":-9223372036854775808,"operator":"set"}]}""", HttpStatusCode.BadRequest },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"level","value":-9223372036854775808,"operator":"delta"}]}""", HttpStatusCode.BadRequest },
        { "v1/stats/update", """{"request_id":"x","updates":[null]}""", HttpStatusCode.BadRequest },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"level","value":-1,"operator":"set"}]}""", HttpStatusCode.BadRequest },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"level","value":-1,"operator":"delta"}]}""", HttpStatusCode.Conflict },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"level","value":1,"operator":"set"},null]}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","request_id":"y","amounts":{"coins":5}}""", HttpStatusCode.BadRequest },
        { "v1/economy/grant", """{"request_id":"x","amounts":{"coins":5,"coins":-5}}""", HttpStatusCode.BadRequest },
        { "v1/stats/update", """{"request_id":"x","updates":[{"id":"level","value":1,"value":2,"operator":"set"}]}""", HttpStatusCode.BadRequest },
        { "v1/streaks/claim", """{"request_id":"x","ids":[null]}""", HttpStatusCode.BadRequest },
        { "v1/achievements/claim", """{"request_id":"x","ids":["challenge_mode_day_1",null]}""", HttpStatusCode.BadRequest },
        { "v1/no/such/route", """{}""", HttpStatusCode.NotFound },
        { "v1/economy", """{}""", HttpStatusCode.NotFound },
    };

    /// <summary>
    /// Runs once for each row of the table. A new row needs a body that fails for one reason,
    /// otherwise the status may come from a different check than the one intended.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Bad_requests_are_refused_with_a_message_and_change_nothing(string path, string body, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        // Taken after the login, so whatever the login itself creates for the player is already
        // part of the baseline.
        var before = await Snapshot(server, token);

        var answer = await server.PostAsync(path, token, body);

        Assert.Equal(status, answer.Status);
        // The raw answer is passed as the failure text, which shows what came back when the
        // message is missing.
        Assert.False(string.IsNullOrEmpty(answer.Body["message"]?.ToString()), answer.Text);
        // The comparison is by exact text, so the read routes have to answer identically while
        // nothing changes. A field that moved by itself between two reads would fail these rows.
        Assert.Equal(before, await Snapshot(server, token));
    }

    /// <summary>
    /// Apart from its length the request asks for a normal grant of 5 coins, so if it were carried
    /// out the wallet in the second snapshot would differ.
    /// </summary>
    [Fact]
    public async Task An_oversized_body_is_refused_before_it_is_read()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var before = await Snapshot(server, token);
        // 40,000 characters of padding, plus the JSON around them, put the body over the limit.
        // The refusal is 413 with its own error code, unlike the 400 for malformed input.
        var padding = new string('a', 40_000);

        var answer = await server.PostAsync("v1/economy/grant", token, $$"""{"request_id":"x","amounts":{"coins":5},"pad":"{{padding}}"}""");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.Status);
        Assert.Equal("body_too_large", answer.Error);
        Assert.Equal(before, await Snapshot(server, token));
    }

    [Fact]
    public async Task A_balance_beyond_the_limit_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        // Brings level to 1,000,000,000,000, the highest value the next step relies on being
        // accepted. If this request were refused, the delta below would start from a low level and
        // would not hit the limit.
        await server.PostAsync("v1/stats/update", token, """{"request_id":"a","updates":[{"id":"level","value":1000000000000,"operator":"set"}]}""");

        // Would make 1,000,000,000,001. The request id differs from the first one, so this is
        // judged as a new request and not as a repeat of "a".
        var answer = await server.PostAsync("v1/stats/update", token, """{"request_id":"b","updates":[{"id":"level","value":1,"operator":"delta"}]}""");

        // The amount of 1 is valid in itself and fails against the stored value, hence a conflict
        // and not a bad request.
        Assert.Equal(HttpStatusCode.Conflict, answer.Status);
        Assert.Equal("limit_reached", answer.Error);
    }

    /// <summary>
    /// Joins the raw answers of six read routes, in a fixed order, into one text that can be
    /// compared as a whole. Player state served by any other route is not covered until that route
    /// is added to the array.
    /// </summary>
    private static async Task<string> Snapshot(TestServer server, string token)
    {
        var parts = new List<string>();
        foreach (var path in new[] { "v1/economy/wallet", "v1/energies", "v1/inventory", "v1/stats", "v1/streaks", "v1/achievements" })
        {
            parts.Add((await server.GetAsync(path, token)).Text);
        }

        return string.Join('\n', parts);
    }
}
