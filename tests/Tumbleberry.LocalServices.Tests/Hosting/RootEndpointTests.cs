/*
 * Starts a test server and checks that a plain GET of the host's base URL, without any path,
 * answers 200.
 */
using System.Net;
using Tumbleberry.LocalServices.Tests.Backend;

namespace Tumbleberry.LocalServices.Tests.Hosting;

public sealed class RootEndpointTests
{
    [Fact]
    public async Task The_root_answers_ok_for_a_connectivity_check()
    {
        await using var server = await TestServer.StartAsync();

        using var answer = await server.Http.GetAsync(server.Host.BaseUrl);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }
}
