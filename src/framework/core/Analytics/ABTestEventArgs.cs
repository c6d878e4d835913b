namespace Tarnwell.Framework.Analytics.ABTest;

public sealed class ABTestEventArgs(ABTestInstanceData? instanceData) : EventArgs
{
    public ABTestInstanceData? InstanceData { get; } = instanceData;
}

public sealed class ABTestErrorArgs(int errorCode, string? errorMessage) : EventArgs
{
    public int ErrorCode { get; } = errorCode;

    public string? ErrorMessage { get; } = errorMessage;
}

/// <summary>The test and variant a user is in, as the A/B backend assigned them.</summary>
public sealed class ABTestInstanceData(
    string? testKey,
    string? variantKey,
    object? variantData,
    string? testStatus,
    string? registerTimestamp,
    string? leaveTimestamp,
    string? testStartTimestamp,
    string? testEndTimestamp,
    string? testInstanceStatus,
    string? registerAppVersion,
    string? registerBuildNumber,
    string? testSlug)
{
    public string? TestKey { get; } = testKey;

    public string? VariantKey { get; } = variantKey;

    public object? VariantData { get; } = variantData;

    public string? TestStatus { get; } = testStatus;

    public string? RegisterTimestamp { get; } = registerTimestamp;

    public string? LeaveTimestamp { get; } = leaveTimestamp;

    public string? TestStartTimestamp { get; } = testStartTimestamp;

    public string? TestEndTimestamp { get; } = testEndTimestamp;

    public string? TestInstanceStatus { get; } = testInstanceStatus;

    public string? RegisterAppVersion { get; } = registerAppVersion;

    public string? RegisterBuildNumber { get; } = registerBuildNumber;

    public string? TestSlug { get; } = testSlug;

    /// <summary>A copy sharing the variant object.</summary>
    public ABTestInstanceData Clone() => new(
        TestKey, VariantKey, VariantData, TestStatus, RegisterTimestamp, LeaveTimestamp, TestStartTimestamp, TestEndTimestamp,
        TestInstanceStatus, RegisterAppVersion, RegisterBuildNumber, TestSlug);
}
