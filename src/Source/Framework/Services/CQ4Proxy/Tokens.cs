using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Jwt;

namespace Tarnwell.Framework.Services.CQ4.CQ4Proxy;

/// <summary>The gateway token, sent as "Bearer " and the token.</summary>
public sealed class TJwtToken : JwtTokenAbstract
{
    public TJwtToken()
    {
    }

    public TJwtToken(string? tokenString, TDateTime? createdAt)
        : base(tokenString, createdAt)
    {
    }

    public override float LifeTimeInSeconds => TCQ4CommonConsts.TApi.JwtTokenExpireInSeconds;
}

/// <summary>The integration token, which the parent company's services accept as "JWT." and the token.</summary>
public sealed class CJwtToken : JwtTokenAbstract
{
    public CJwtToken()
    {
    }

    public CJwtToken(string? tokenString, TDateTime? createdAt)
        : base(tokenString, createdAt)
    {
    }

    public override float LifeTimeInSeconds => TCQ4CommonConsts.CApi.JwtTokenExpireInSeconds;

    public override string GetAuthorizationHeaderValue() => TPostGetIntegrationAuthTokenResponse.JwtPrefix + TokenString;
}
