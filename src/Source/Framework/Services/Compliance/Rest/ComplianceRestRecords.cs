/*
 * Builds the JSON bodies posted to the consent backend and models the answers that come back. A
 * request stamps its time, app, platform and nonce when it is constructed, while the constructors
 * leave Language, Route, Header and RouteHeader null for later code to fill. Validate runs from
 * the base type outwards and stops at the first problem, so shared members are reported before a
 * request's own. OwnFields hands the type-specific values to the route signature as an ordered
 * list. Answers share one base, whose ContentIsUsed tells whether the answer's content matters to
 * the caller.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;

namespace Tarnwell.Framework.Services.Compliance.Rest;

/// <summary>The common body of every consent backend call; the client signs it in <see cref="Header"/>.</summary>
public class ComplianceRequestDataBase : URBaseObject
{
    /// <summary>
    /// Leaves the user, segments and cid null. The request types below chain to this constructor,
    /// so their UserId has to be assigned afterwards or Validate answers "Missing UserId".
    /// </summary>
    public ComplianceRequestDataBase()
        : this(null, null, null)
    {
    }

    public ComplianceRequestDataBase(string? userId, string? segments, string? cid)
    {
        // Taken at construction, not at sending: a body that is built early and held back carries
        // the older time.
        RequestTimestamp = TDateTime.UtcNow.OriginalUtcValue.ToEpochSeconds();
        AppId = ApplicationInfo.ApplicationId;
        AppVersion = ApplicationInfo.Version;
        UserId = userId;
        Platform = DeviceInfo.PlatformForRestRequests.ToString().ToLowerInvariant();
        Segments = segments;
        Cid = cid;
    }

    [JsonPropertyName("requestTimestamp")]
    public long RequestTimestamp { get; set; }

    [JsonPropertyName("header")]
    public string? Header { get; set; }

    [JsonPropertyName("appId")]
    public string? AppId { get; set; }

    [JsonPropertyName("appVersion")]
    public string? AppVersion { get; set; }

    [JsonPropertyName("userId")]
    public string? UserId { get; set; }

    [JsonPropertyName("platform")]
    public string? Platform { get; set; }

    [JsonPropertyName("segments")]
    public string? Segments { get; set; }

    [JsonPropertyName("sdkVersion")]
    public string? SdkVersion { get; set; } = ComplianceServiceConsts.SdkVersion;

    /// <summary>
    /// No constructor sets this, so a new body fails Validate until the language is assigned.
    /// </summary>
    [JsonPropertyName("language")]
    public string? Language { get; set; }

    [JsonPropertyName("cid")]
    public string? Cid { get; set; }

    /// <summary>Makes each body unique, so two calls of one route within a second are not taken for a replay.</summary>
    [JsonPropertyName("requestNonce")]
    public string? RequestNonce { get; set; } = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>The route signature written by the client's hook: binds the body to its path and its own members.</summary>
    [JsonPropertyName("routeHeader")]
    public string? RouteHeader { get; set; }

    /// <summary>The path the body is sent to, set by the client before it is signed.</summary>
    [JsonIgnore]
    public string? Route { get; set; }

    /// <summary>The body's own members in their wire order, as the route signature covers them (true/false as text, null as none).</summary>
    public virtual IEnumerable<string?> OwnFields() => [];

    /// <summary>
    /// Checks the inherited rules first and then the members each call needs. Segments, Cid and the
    /// two signature members may be null here, so a body can be validated before it is signed.
    /// </summary>
    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        // The chain names only the first gap in this order: with both UserId and Language empty
        // the message is "Missing UserId", and Language is reported once UserId is set.
        errorMessage = string.IsNullOrEmpty(AppId) ? "Missing AppId"
            : string.IsNullOrEmpty(AppVersion) ? "Missing AppVersion"
            : string.IsNullOrEmpty(UserId) ? "Missing UserId"
            : string.IsNullOrEmpty(Platform) ? "Missing Platform"
            : string.IsNullOrEmpty(SdkVersion) ? "Missing SdkVersion"
            : string.IsNullOrEmpty(Language) ? "Missing Language"
            : null;
        return errorMessage is null;
    }
}

public sealed class PostGetLastAmendedLegalRequestData : ComplianceRequestDataBase;

/// <summary>The terms accepted, with the moment the player accepted them: a version counts as accepted only when it took effect before.</summary>
public sealed class PostAcceptTOSRequestData(string? acceptedAt) : ComplianceRequestDataBase
{
    /// <summary>
    /// Gives a body with no accept time. That passes Validate, which has no rule for the time.
    /// </summary>
    public PostAcceptTOSRequestData()
        : this(null)
    {
    }

    /// <summary>The RFC 3339 UTC time of the player's accept; none when the device kept no moment.</summary>
    [JsonPropertyName("policyAcceptedTime")]
    public string? PolicyAcceptedTime { get; set; } = acceptedAt;

    /// <summary>
    /// A missing time still fills its place: the list is then one null, not an empty list as in the
    /// base.
    /// </summary>
    public override IEnumerable<string?> OwnFields() => [PolicyAcceptedTime];
}

/// <summary>
/// Carries no accept or deny value and no members of its own, so the body alone does not tell which
/// choice was made.
/// </summary>
public sealed class PostCCPAConsentRequestData : ComplianceRequestDataBase;

public sealed class PostGDPRConsentRequestData : ComplianceRequestDataBase
{
    /// <summary>
    /// A member added to a request type must be added to its OwnFields as well, or the route
    /// signature will not cover it.
    /// </summary>
    public override IEnumerable<string?> OwnFields() => [Locale];

    [JsonPropertyName("locale")]
    public string? Locale { get; set; } = ApplicationInfo.CurrentLocale;
}

public sealed class PostDeletePersonalDataRequestData(bool isTOSAccepted, bool? isGDPRConsentAccepted) : ComplianceRequestDataBase
{
    /// <summary>
    /// The order follows the properties below. Booleans are spelled out in lower case as in JSON,
    /// since ToString would give "True". With the terms accepted, no GDPR answer and locale
    /// "en-US", the list is "true", null, "en-US"; the null keeps "not answered" apart from
    /// "false".
    /// </summary>
    public override IEnumerable<string?> OwnFields() => [IsTOSAccepted ? "true" : "false", IsGDPRConsentAccepted switch { true => "true", false => "false", null => null }, Locale];

    [JsonPropertyName("tosStatus")]
    public bool IsTOSAccepted { get; set; } = isTOSAccepted;

    [JsonPropertyName("gdprStatus")]
    public bool? IsGDPRConsentAccepted { get; set; } = isGDPRConsentAccepted;

    [JsonPropertyName("locale")]
    public string? Locale { get; set; } = ApplicationInfo.CurrentLocale;
}

public sealed class PostShowPersonalDataRequestData(string? email) : ComplianceRequestDataBase
{
    public override IEnumerable<string?> OwnFields() => [Email];

    [JsonPropertyName("email")]
    public string? Email { get; set; } = email;

    /// <summary>
    /// The shared checks come first, so a missing UserId hides an empty email. Only presence is
    /// tested here, not the form of the address.
    /// </summary>
    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        errorMessage = string.IsNullOrEmpty(Email) ? "Email address cannot be empty or null." : null;
        return errorMessage is null;
    }
}

public sealed class PostVerifyMailRequestData(string? email, string? verificationCode) : ComplianceRequestDataBase
{
    public override IEnumerable<string?> OwnFields() => [Email, VerificationCode];

    [JsonPropertyName("email")]
    public string? Email { get; set; } = email;

    [JsonPropertyName("emailVerificationCode")]
    public string? VerificationCode { get; set; } = verificationCode;

    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        // When both values are empty only the email is reported.
        errorMessage = string.IsNullOrEmpty(Email) ? "Email address cannot be empty or null."
            : string.IsNullOrEmpty(VerificationCode) ? "Verification code cannot be empty or null."
            : null;
        return errorMessage is null;
    }
}

public sealed class PostAgeGateDataRequestData(string? collectedTime, string? ageOption, string? countryCode) : ComplianceRequestDataBase
{
    /// <summary>
    /// Country code is listed even when null, and Validate does not require it.
    /// </summary>
    public override IEnumerable<string?> OwnFields() => [AgeCollectedTime, AgeInput, CountryCode];

    [JsonPropertyName("ageCollectedTime")]
    public string? AgeCollectedTime { get; set; } = collectedTime;

    [JsonPropertyName("ageInput")]
    public string? AgeInput { get; set; } = ageOption;

    [JsonPropertyName("countryCode")]
    public string? CountryCode { get; set; } = countryCode;

    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        var options = ComplianceServiceConsts.AgeGate.Options;
        // The age must equal one of the options exactly, with case and spaces counting. A null age
        // is refused too and shows as nothing after the colon, because joining null to a string
        // adds no text. The collected time is tested only for presence, and before the age.
        errorMessage = string.IsNullOrEmpty(AgeCollectedTime) ? "Age Collection Time should not be an empty string or null."
            : AgeInput is null || !options.Contains(AgeInput, StringComparer.Ordinal)
                ? "Age is not a valid option: " + AgeInput + ", Valid entries: " + string.Join(", ", options)
                : null;
        return errorMessage is null;
    }
}

/// <summary>
/// Email is optional in this request: there is no Validate override, so a null one passes and
/// OwnFields yields a single null.
/// </summary>
public sealed class PostGetUserDataRequestData(string? email) : ComplianceRequestDataBase
{
    public override IEnumerable<string?> OwnFields() => [Email];

    [JsonPropertyName("email")]
    public string? Email { get; set; } = email;
}

/// <summary>The common answer of the consent backend, signed in <see cref="Header"/> over its userdata and its time.</summary>
public class ComplianceResponseBase : URBaseResponse
{
    /// <summary>
    /// Stays 0 when the answer has no such member.
    /// </summary>
    [JsonPropertyName("responseTimestamp")]
    public long ResponseTimestamp { get; set; }

    [JsonPropertyName("header")]
    public string? Header { get; set; }

    [JsonPropertyName("status")]
    public string? Status { get; set; }

    /// <summary>
    /// Values are kept as raw JSON elements because their kinds may differ by key. Read through
    /// UserdataText, the number 5 and the text "5" both come out as "5", so use the element itself
    /// where the kind matters.
    /// </summary>
    [JsonPropertyName("userdata")]
    public Dictionary<string, JsonElement>? Userdata { get; set; }

    /// <summary>The caller reads this answer's content, so an answer without signed userdata is refused, not only logged.</summary>
    [JsonIgnore]
    public virtual bool ContentIsUsed => false;

    /// <summary>A userdata entry in its text form: a text as it is, any other value as its JSON; null when absent or null.</summary>
    public string? UserdataText(string key) =>
        Userdata is not null && Userdata.TryGetValue(key, out var value)
            ? value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Null or JsonValueKind.Undefined => null,
                _ => value.GetRawText(),
            }
            : null;
}

public sealed class PostGetLastAmendedLegalResponse : ComplianceResponseBase
{
    [JsonPropertyName("version")]
    public string? Version { get; set; }

    /// <summary>
    /// The caller needs the version from this answer, so it opts in to the stricter handling
    /// described on the base.
    /// </summary>
    [JsonIgnore]
    public override bool ContentIsUsed => true;
}

/// <summary>
/// Has no members of its own; what the caller reads comes through the inherited Userdata.
/// </summary>
public sealed class PostGetUserDataResponse : ComplianceResponseBase
{
    [JsonIgnore]
    public override bool ContentIsUsed => true;
}

public sealed class PostShowPersonalDataResponse : ComplianceResponseBase
{
    [JsonIgnore]
    public override bool ContentIsUsed => true;
}

/// <summary>
/// This type and the ones after it only acknowledge a call. They keep ContentIsUsed false, so one
/// whose content starts being read must override it.
/// </summary>
public sealed class PostAcceptTOSResponse : ComplianceResponseBase;

public sealed class PostGDPRAcceptConsentResponse : ComplianceResponseBase;

public sealed class PostGDPRDenyConsentResponse : ComplianceResponseBase;

public sealed class PostAgeGateDataResponse : ComplianceResponseBase;

public sealed class PostCCPAAcceptConsentResponse : ComplianceResponseBase;

public sealed class PostCCPADenyConsentResponse : ComplianceResponseBase;

public sealed class PostVerifyMailResponse : ComplianceResponseBase;

public sealed class PostDeletePersonalDataResponse : ComplianceResponseBase;
