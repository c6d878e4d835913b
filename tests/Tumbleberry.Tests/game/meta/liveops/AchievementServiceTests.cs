/*
 * Checks that a category and a value become one update request that raises the right
 * sub-achievements. The seed gains two repeat achievements of the same category, and a handler in
 * the client's pipeline records the update requests. The counts are read back after a refresh, so
 * the test covers both what was sent and what the backend holds.
 */
using System.Text.Json.Nodes;
using Game.Meta.Models;
using Tumbleberry.Tests.GameMeta.Models;

namespace Tumbleberry.Tests.LiveOps;

public sealed class AchievementServiceTests
{
    [Theory]
    [InlineData("event_track", 5, 1)]
    [InlineData("no_such_track", 5, 0)]
    [InlineData("", 5, 0)]
    public async Task A_value_raises_every_sub_achievement_of_the_first_repeat_achievement_of_the_category_in_one_request(string category, int value, int requests)
    {
        using var handler = new UpdateRecorder();
        await using var f = await MetaBackendFixture.StartAsync(handler: handler, editSeed: seed =>
        {
            var achievements = seed["achievements"]!.AsArray();
            achievements.Add(Track("event_track_1", ["event_track_1_a", "event_track_1_b", "event_track_1_c"]));
            achievements.Add(Track("event_track_2", ["event_track_2_a"]));
        });
        var service = new AchievementService(f.Achievements);

        // With no request expected this condition holds at once, so Settle runs before the
        // recorder is checked for an unwanted one.
        f.Do(() => service.UpdateEventAchievementCount(category, value), () => handler.Updates.Count == requests);
        f.Settle();
        f.Run(() => f.Achievements.RefreshAsync());

        Assert.Equal(requests, handler.Updates.Count);
        // The category is fixed here instead of taken from the parameter, so the rows with an
        // unknown or empty category also prove these counts untouched.
        var counts = f.Achievements.Achievements.Values.Where(a => a.CategoryId == "event_track")
            .SelectMany(a => a.SubAchievements.Values).ToDictionary(s => s.Id, s => s.Count);
        // For value 5 this expects 5, 5, 5, 0: the second achievement shares the category but
        // stays as it was.
        Assert.Equal(requests == 0 ? [0, 0, 0, 0] : [value, value, value, 0],
            new[] { "event_track_1_a", "event_track_1_b", "event_track_1_c", "event_track_2_a" }.Select(id => counts[id]));
    }

    private static JsonObject Track(string id, string[] subs) => new JsonObject
    {
        ["id"] = id,
        ["name"] = id,
        ["category"] = "event_track",
        ["max_count"] = 1,
        ["repeat"] = true,
        ["reset_seconds"] = 86_400,
        ["sub_achievements"] = new JsonArray([.. subs.Select(s => (JsonNode)new JsonObject { ["id"] = s, ["max_count"] = 100 })]),
    };

    /// <summary>Counts the achievement updates the client sends.</summary>
    private sealed class UpdateRecorder() : DelegatingHandler(new SocketsHttpHandler())
    {
        public List<string> Updates { get; } = [];

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Recorded before the request is sent, so one that later fails counts too; a request
            // without an address is passed on unrecorded.
            if (request.RequestUri?.AbsolutePath.EndsWith("v1/achievements/update", StringComparison.Ordinal) == true)
            {
                lock (Updates)
                {
                    Updates.Add(request.RequestUri.AbsolutePath);
                }
            }

            return base.SendAsync(request, cancellationToken);
        }
    }
}
