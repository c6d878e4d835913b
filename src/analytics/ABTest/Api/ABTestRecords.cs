using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.Network.Rest;

namespace Tarnwell.Framework.Analytics.ABTest.Api;

/// <summary>The texts the A/B backend and its client share.</summary>
public static class ABTestConsts
{
    public const string SdkVersion = "4.4.0";
    public const string ServiceModuleName = "AB-API";

    public const string InstanceAssigned = "ASSIGNED";
    public const string InstanceAccepted = "ACCEPTED";
    public const string InstanceRejected = "REJECTED";

    public const string UserNew = "NEW_USER";
    public const string UserExisting = "EXISTING_USER";

    public const string StatusPublished = "PUBLISHED";
    public const string StatusAborted = "ABORTED";
    public const string StatusUsersReleased = "USERS_RELEASED";

    public const string ReasonAlreadyInTest = "ALREADY_IN_TEST";
    public const string ReasonInvalidVariant = "INVALID_VARIANT";
    public const string ReasonNoClientTestInstanceImpl = "NO_CLIENT_TEST_INSTANCE_IMPL";
    public const string ReasonClientForcedToReject = "CLIENT_FORCED_TO_REJECT";
    public const string ReasonInvalidJson = "INVALID_JSON";
}

/// <summary>An instance as stored and as the register call answers it (<see cref="RegisterResponse"/>), under the backend's JSON names.</summary>
public sealed class ABTestInstanceRecord
{
    [JsonPropertyName("testKey")]
    public string? testKey { get; set; }

    [JsonPropertyName("variantKey")]
    public string? variantKey { get; set; }

    [JsonPropertyName("variantData")]
    public JsonElement? variantData { get; set; }

    [JsonPropertyName("testStatus")]
    public string? testStatus { get; set; }

    [JsonPropertyName("registerTimestamp")]
    public string? registerTimestamp { get; set; }

    [JsonPropertyName("leaveTimestamp")]
    public string? leaveTimestamp { get; set; }

    [JsonPropertyName("startDate")]
    public string? testStartTimestamp { get; set; }

    [JsonPropertyName("endDate")]
    public string? testEndTimestamp { get; set; }

    [JsonPropertyName("testInstanceStatus")]
    public string? testInstanceStatus { get; set; }

    [JsonPropertyName("registerAppVersion")]
    public string? registerAppVersion { get; set; }

    [JsonPropertyName("registerBuildNumber")]
    public string? registerBuildNumber { get; set; }

    [JsonPropertyName("testSlug")]
    public string? testSlug { get; set; }

    public static ABTestInstanceRecord? From(ABTestInstanceData? data) => data is null ? null : new ABTestInstanceRecord
    {
        testKey = data.TestKey,
        variantKey = data.VariantKey,
        variantData = data.VariantData as JsonElement?,
        testStatus = data.TestStatus,
        registerTimestamp = data.RegisterTimestamp,
        leaveTimestamp = data.LeaveTimestamp,
        testStartTimestamp = data.TestStartTimestamp,
        testEndTimestamp = data.TestEndTimestamp,
        testInstanceStatus = data.TestInstanceStatus,
        registerAppVersion = data.RegisterAppVersion,
        registerBuildNumber = data.RegisterBuildNumber,
        testSlug = data.TestSlug,
    };

    public ABTestInstanceData ToData() => new(testKey, variantKey, variantData is { ValueKind: JsonValueKind.Object } v ? v : null, testStatus,
        registerTimestamp, leaveTimestamp, testStartTimestamp, testEndTimestamp, testInstanceStatus, registerAppVersion, registerBuildNumber, testSlug);
}

/// <summary>One test the user has left.</summary>
public sealed class ABTestInstanceHistoryData
{
    public ABTestInstanceHistoryData()
    {
    }

    public ABTestInstanceHistoryData(string? testKey, string? variantKey, string? registerTimestamp, string? registerAppVersion, string? registerBuildNumber,
        string? leaveTimestamp, string? leaveAppVersion, string? leaveBuildNumber, string? testSlug)
    {
        this.testKey = testKey;
        this.variantKey = variantKey;
        this.registerTimestamp = registerTimestamp;
        this.registerAppVersion = registerAppVersion;
        this.registerBuildNumber = registerBuildNumber;
        this.leaveTimestamp = leaveTimestamp;
        this.leaveAppVersion = leaveAppVersion;
        this.leaveBuildNumber = leaveBuildNumber;
        this.testSlug = testSlug;
    }

    public ABTestInstanceHistoryData(ABTestInstanceData? instance, string? leaveTimestamp, string? leaveAppVersion, string? leaveBuildNumber)
        : this(instance?.TestKey, instance?.VariantKey, instance?.RegisterTimestamp, instance?.RegisterAppVersion, instance?.RegisterBuildNumber,
            leaveTimestamp, leaveAppVersion, leaveBuildNumber, instance?.TestSlug)
    {
    }

    public string? testKey { get; set; }

    public string? variantKey { get; set; }

    public string? registerTimestamp { get; set; }

    public string? registerAppVersion { get; set; }

    public string? registerBuildNumber { get; set; }

    public string? leaveTimestamp { get; set; }

    public string? leaveAppVersion { get; set; }

    public string? leaveBuildNumber { get; set; }

    public string? testSlug { get; set; }

    public ABTestInstanceHistoryData Clone() => new(testKey, variantKey, registerTimestamp, registerAppVersion, registerBuildNumber, leaveTimestamp,
        leaveAppVersion, leaveBuildNumber, testSlug);
}

/// <summary>The client's own state: when it last registered and the forced exits the backend has not heard of.</summary>
public sealed class ABTestConfigData
{
    [JsonPropertyName("lastRegisterCalledTimestamp")]
    public long lastRegisterCalledTimestamp { get; set; } = -1;

    [JsonPropertyName("forcedExitButNotNotifiedTestKeyList")]
    public List<string>? forcedExitButNotNotifiedTestKeyList { get; set; }

    public ABTestConfigData Clone() => new()
    {
        lastRegisterCalledTimestamp = lastRegisterCalledTimestamp,
        forcedExitButNotNotifiedTestKeyList = forcedExitButNotNotifiedTestKeyList is null ? null : [.. forcedExitButNotNotifiedTestKeyList],
    };
}

/// <summary>The user's test and history, in memory only.</summary>
public sealed class ABTestUserData
{
    public ABTestInstanceData? currentInstance { get; set; }

    public List<ABTestInstanceHistoryData>? historyData { get; set; }
}

public sealed class RegisterRequest(string? userId, string? userType) : RestBaseRequest(userId, ABTestConsts.SdkVersion, null)
{
    [JsonPropertyName("type")]
    public string? userType { get; set; } = userType;
}

public sealed class NotifyStatusRequest(string? userId, string? testKey, string? testInstanceStatus, string? reason)
    : RestBaseRequest(userId, ABTestConsts.SdkVersion, null)
{
    /// <summary>Part of the path, not of the body.</summary>
    [JsonIgnore]
    public string? testKey { get; set; } = testKey;

    [JsonPropertyName("testInstanceStatus")]
    public string? testInstanceStatus { get; set; } = testInstanceStatus;

    [JsonPropertyName("reason")]
    public string? reason { get; set; } = reason;
}

public sealed class GetTestStatusRequest(string? userId, string? testKey) : RestBaseRequest(userId, ABTestConsts.SdkVersion, null)
{
    /// <summary>Part of the path.</summary>
    [JsonIgnore]
    public string? testKey { get; set; } = testKey;
}

/// <summary>A/B answers carry no signature: every call skips the check, and none has a text to check.</summary>
public abstract class BaseResponse : RestBaseResponse
{
    protected BaseResponse()
    {
        responseTimestamp = DateTimeUtils.GetCurrentEpochSeconds();
    }

    [JsonIgnore]
    public string responseKey { get; } = Guid.NewGuid().ToString();

    public override string? CreateValidationString(string? sharedSecret) => string.Empty;
}

/// <summary>The register call's answer: the common answer fields beside the instance, in the stored instance's JSON shape.</summary>
public sealed class RegisterResponse : BaseResponse, IJsonOnDeserialized
{
    private ABTestInstanceRecord _instance = new();

    /// <summary>Every field the common answer does not name: the instance's, read under the stored instance's names.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? instanceFields { get; set; }

    /// <summary>The variant is kept only when it is a JSON object; null, an array or a scalar count as no variant data.</summary>
    public ABTestInstanceData GetData() => _instance.ToData();

    // Read with the answer, so that a malformed instance field fails the answer's parse as it always has.
    void IJsonOnDeserialized.OnDeserialized() =>
        _instance = JsonSerializer.SerializeToElement(instanceFields ?? []).Deserialize<ABTestInstanceRecord>() ?? new();
}

public sealed class NotifyStatusResponse : BaseResponse
{
    [JsonPropertyName("testKey")]
    public string? testKey { get; set; }

    [JsonPropertyName("testInstanceStatus")]
    public string? testInstanceStatus { get; set; }
}

public sealed class GetTestStatusResponse : BaseResponse
{
    [JsonPropertyName("testStatus")]
    public string? testStatus { get; set; }
}
