namespace Tarnwell.Framework.Services.Persistence;

public static class PersistencyServiceConsts
{
    public const string SdkVersion = "4.2.0";

    /// <summary>Texts longer than this many characters (UTF-16 code units) are warned about on write.</summary>
    public const int DataSizeWarningLimitInBytes = 10240;

    public const string BackendAuthTokenKey = "backend.authToken";
    public const string BackendRefreshTokenKey = "backend.refreshToken";
    public const string BackendHalcyraIdKey = "backend.halcyraId";
    public const string BackendUserIdKey = "backend.userId";

    /// <summary>Keys whose values are credentials: diagnostics show them redacted, never in clear.</summary>
    public static readonly IReadOnlySet<string> CredentialKeys = new HashSet<string>(StringComparer.Ordinal)
    {
        BackendAuthTokenKey,
        BackendRefreshTokenKey,
        BackendHalcyraIdKey,
        BackendUserIdKey,
    };
}
