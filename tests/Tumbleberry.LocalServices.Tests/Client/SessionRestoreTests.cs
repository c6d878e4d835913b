/*
 * Checks how BackendSession.Restore turns a stored token pair back into a session, with fixed
 * strings and no server. The tokens that restore have three parts split by dots, with the expiry
 * in Unix seconds in the middle and the user id last. The tests pass the time in, so expiry is
 * checked to the second.
 */
using Tumbleberry.Platform.Backend;

namespace Tumbleberry.LocalServices.Tests.Client;

public sealed class SessionRestoreTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no-dots")]
    [InlineData("abc.notanumber.user")]
    [InlineData("abc.-5.user")]
    [InlineData("abc.123.")]
    [InlineData("abc.99999999999999999999.user")]
    public void Tokens_that_are_not_ours_restore_no_session(string? token) =>
        Assert.Null(BackendSession.Restore(token, "r.1.u"));

    [Fact]
    public void A_stored_pair_restores_user_and_expiries_and_tests_expiry_at_a_time()
    {
        var session = BackendSession.Restore("rnd.1773000000.user-7", "rnd2.1778000000.user-7")!;

        Assert.Equal("user-7", session.UserId);
        Assert.Equal(DateTimeOffset.FromUnixTimeSeconds(1_773_000_000), session.ExpiresAt);
        Assert.False(session.HasExpired(DateTimeOffset.FromUnixTimeSeconds(1_772_999_999)));
        // The expiry second itself already counts as expired: 1772999999 is still good, 1773000000
        // is not.
        Assert.True(session.HasExpired(DateTimeOffset.FromUnixTimeSeconds(1_773_000_000)));
        Assert.False(session.HasRefreshExpired(DateTimeOffset.FromUnixTimeSeconds(1_777_999_999)));
    }

    [Fact]
    public void A_missing_refresh_token_makes_the_session_unrefreshable()
    {
        var session = BackendSession.Restore("rnd.1773000000.user-7", "")!;
        Assert.True(session.HasRefreshExpired(DateTimeOffset.FromUnixTimeSeconds(0)));
    }
}
