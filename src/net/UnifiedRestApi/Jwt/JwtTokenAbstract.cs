using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Serialization;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi.Jwt;

/// <summary>
/// An access token as the server issued it and when it was received; its lifetime is counted on the device clock
/// from that moment, the text itself is never decoded. Its text form leaves the token out, so it can be logged.
/// </summary>
public abstract class JwtTokenAbstract : SerializableBaseObject
{
    protected JwtTokenAbstract()
    {
    }

    protected JwtTokenAbstract(string? tokenString, TDateTime? createdAt)
    {
        TokenString = tokenString;
        CreatedAt = createdAt;
    }

    [JsonPropertyName("tokenString")]
    public string? TokenString { get; set; }

    [JsonPropertyName("createdAt")]
    public TDateTime? CreatedAt { get; set; }

    [JsonIgnore]
    public abstract float LifeTimeInSeconds { get; }

    /// <summary>Strictly after the lifetime: a token exactly its lifetime old still serves.</summary>
    [JsonIgnore]
    public virtual bool IsExpired => GetTotalSecondsSinceCreated() > LifeTimeInSeconds;

    public virtual string GetAuthorizationHeaderValue() => "Bearer " + TokenString;

    public virtual bool WillExpireWithin(float inSeconds) => GetTotalSecondsSinceCreated() + inSeconds > LifeTimeInSeconds;

    /// <summary>A token without a receipt time counts as infinitely old.</summary>
    public double GetTotalSecondsSinceCreated() =>
        CreatedAt is { } created ? TDateTime.UtcNow.Subtract(created).TotalSeconds : double.PositiveInfinity;

    public override string ToString() => GetType().Name + " { CreatedAt = " + CreatedAt?.OriginalUtcValue.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + " }";
}
