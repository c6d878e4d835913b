using System.Net;
using System.Text.Json;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Time;

public sealed class TimeEndpointTests
{
    [Fact]
    public async Task The_time_endpoint_answers_the_services_clock_in_epoch_seconds_without_a_token()
    {
        await using var server = await TestServer.StartAsync(start: new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero));

        var first = await ReadTimestamp(server);
        server.Clock.Advance(TimeSpan.FromSeconds(125.9));
        var second = await ReadTimestamp(server);

        Assert.Equal(new DateTimeOffset(2026, 3, 10, 9, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), first);
        Assert.Equal(first + 125, second);
    }

    private static async Task<long> ReadTimestamp(TestServer server)
    {
        using var answer = await server.Http.GetAsync(server.Host.TimeUrl);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("responseTimestamp").GetInt64();
    }
}
