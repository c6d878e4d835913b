using System.Globalization;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// A signed-in session. The tokens carry their expiry and user id after the random part, so a session can be
/// restored from stored tokens without asking the backend.
/// </summary>
public sealed class BackendSession
{
    public BackendSession(string authToken, string refreshToken, string userId, DateTimeOffset expiresAt, DateTimeOffset refreshExpiresAt, bool created = false)
    {
        AuthToken = authToken ?? throw new ArgumentNullException(nameof(authToken));
        RefreshToken = refreshToken ?? string.Empty;
        UserId = userId ?? string.Empty;
        ExpiresAt = expiresAt;
        RefreshExpiresAt = refreshExpiresAt;
        Created = created;
    }

    public string AuthToken { get; }

    public string RefreshToken { get; }

    public string UserId { get; }

    public DateTimeOffset ExpiresAt { get; }

    public DateTimeOffset RefreshExpiresAt { get; }

    /// <summary>Whether the sign-in that made this session created the account.</summary>
    public bool Created { get; }

    public bool HasExpired(DateTimeOffset at) => at >= ExpiresAt;

    public bool HasRefreshExpired(DateTimeOffset at) => RefreshToken.Length == 0 || at >= RefreshExpiresAt;

    /// <summary>A session from stored tokens, or null when the auth token is empty or not one of ours.</summary>
    public static BackendSession? Restore(string? authToken, string? refreshToken)
    {
        if (!TryRead(authToken, out var expires, out var user))
        {
            return null;
        }

        var refreshExpires = TryRead(refreshToken, out var r, out _) ? r : DateTimeOffset.MinValue;
        return new BackendSession(authToken!, refreshToken ?? string.Empty, user, expires, refreshExpires);
    }

    private static bool TryRead(string? token, out DateTimeOffset expires, out string userId)
    {
        expires = default;
        userId = string.Empty;
        if (string.IsNullOrEmpty(token))
        {
            return false;
        }

        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[2].Length == 0 ||
            !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) ||
            seconds > DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            return false;
        }

        expires = DateTimeOffset.FromUnixTimeSeconds(seconds);
        userId = parts[2];
        return true;
    }

    internal static BackendSession From(WireSession s) =>
        new(s.AuthToken, s.RefreshToken, s.UserId, DateTimeOffset.FromUnixTimeSeconds(s.ExpiresAt), DateTimeOffset.FromUnixTimeSeconds(s.RefreshExpiresAt), s.Created);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"session of {UserId} until {ExpiresAt:u}");
}
