/*
 * Checks the shortest useful path: start a server, sign in, and read the 500 coins of a new
 * account.
 */
namespace Tumbleberry.LocalServices.Tests.Backend;

public sealed class SmokeTests
{
    [Fact]
    public async Task Login_and_read_economy()
    {
        await using var server = await TestServer.StartAsync();
        var token = await server.LoginAsync();
        var economy = await server.GetAsync("v1/economy", token);
        Assert.Equal(500, economy.Wallet("coins"));
    }
}
