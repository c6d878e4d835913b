/*
 * Holds the data exchanged with the experiment service and the enumerations of its errors. Callers
 * build VantisEvent, and VantisService builds the result types from the answers. A result is
 * either in error form, made by the constructor that takes an ErrorInfo, or made from its data.
 * Constructors that check their arguments leave the properties unset when a check fails. Error
 * codes are matched to enumeration members by name, so those names are part of the exchange with
 * the service.
 */
using Corvane.Core.ErrorHandling;
using Corvane.Core.Util;

namespace Corvane.Cdk.Services.Vantis;

public enum VantisEnvironment
{
    Production = 0,
    Staging = 1,
    Development = 2,
}

public enum VantisEventType
{
    View = 0,
    Result = 1,
}

/// <summary>Errors of a whole experiment call; the service's codes are these names in upper snake case.</summary>
public enum VantisServiceError
{
    /// <summary>
    /// Given for a code that matches no name. VantisService sorts these values as unsigned numbers,
    /// so a new member's number decides its place in ServiceErrors.
    /// </summary>
    Unknown = -1,
    ImplementationError = -2,
    PathNotFound = -100,
    InvalidAuthorization = -101,
    InvalidContentType = -102,
    InvalidPayloadAssign = -103,
    SnidAndUserIdNotFound = -104,
    CidNotFound = -105,
    InvalidPayloadAssignMulti = -106,
    InvalidMessagePayload = -107,
    ExperimentAssignmentFailure = -108,
    ClientTimeout = -109,
    InternalError = -110,
    /// <summary>
    /// The lower-case "id" keeps CLIENTID one word, as in LOOKUP_ERROR_CLIENTID_GROUPS. Spelled
    /// ClientId, the name would give CLIENT_ID and that code would no longer match.
    /// </summary>
    LookupErrorClientidGroups = -111,
    LookupInvalidClientidGroups = -112,
    LookupErrorAttributeDefinitions = -113,
    BadGateway = -114,
    UnexpectedResult = -115,
    MaxRequestBodySizeExceeded = -116,
    InvalidPayload = -117,
}

/// <summary>Why one experiment of an assignments call has no variant.</summary>
public enum AssignmentError
{
    /// <summary>
    /// MapErrorCode falls back to this for a code without a member here. Members are found by name,
    /// so the numbers play no part in the match.
    /// </summary>
    Unknown = -1,
    InternalError = -2,
    ChannelAssignmentFailure = -3,
    ChannelNotFound = -4,
    UnableToCreateChannelController = -5,
    ExperimentDoesNotExist = -6,
    RequiredAttributesUnavailable = -7,
    PlatformNotFound = -8,
    ConfigurationNotFound = -9,
    VariantAssignmentFailure = -10,
    VariantNotFound = -11,
    VuraRecommendationFailure = -12,
    UnableToGenerateEventPayloadMessage = -13,
    UnableToGenerateEventPayloadMac = -14,
}

/// <summary>Why one event of a log call was not logged.</summary>
public enum LogEventError
{
    /// <summary>
    /// Also the fallback for an event's unknown code, since ParseLogEvents passes it to
    /// MapErrorCode.
    /// </summary>
    Unknown = -1,
    InternalError = -2,
    ExperimentDoesNotExist = -3,
    PlatformNotFound = -4,
    ConfigurationNotFound = -5,
    NoEventType = -6,
    InvalidAssignEvent = -7,
    InvalidEventPayload = -8,
    InvalidEventPayloadExperiment = -9,
    InvalidEventPayloadEnvironment = -10,
    InvalidEventPayloadMac = -11,
    MissingEventPayload = -12,
    InvalidTrackingId = -13,
    InvalidPayloadEvents = -14,
    InvalidPayloadLogMulti = -15,
}

/// <summary>
/// A new environment needs its own arm in the switch; without one the request body carries a null
/// "environment".
/// </summary>
public static class VantisEnvironmentExtensions
{
    /// <summary>The wire text; null for a value outside the three.</summary>
    public static string? ToWire(this VantisEnvironment environment) => environment switch
    {
        VantisEnvironment.Production => "production",
        VantisEnvironment.Staging => "staging",
        VantisEnvironment.Development => "development",
        _ => null,
    };
}

/// <summary>A view or a result of one experiment, with the payload its assignment came with.</summary>
public sealed class VantisEvent
{
    /// <summary>
    /// All or nothing: with an empty experiment or payload each property keeps its default, so
    /// Experiment is null and Type reads as View.
    /// </summary>
    public VantisEvent(string? experiment, VantisEventType type, string? payload, IDictionary<string, string>? attributes)
    {
        var checks = default(MultiPreconditions);
        checks.True(!string.IsNullOrEmpty(experiment), "!string.IsNullOrEmpty(experiment)");
        checks.True(!string.IsNullOrEmpty(payload), "!string.IsNullOrEmpty(payload)");
        if (!checks.IsSuccessful)
        {
            return;
        }

        Experiment = experiment;
        Type = type;
        Payload = payload;
        // Keeps the caller's dictionary itself; LogEvents copies it when it builds the body, so
        // changes made before that call are included.
        Attributes = attributes;
    }

    public string? Experiment { get; }

    public VantisEventType Type { get; }

    public string? Payload { get; }

    public IDictionary<string, string>? Attributes { get; }
}

/// <summary>The outcome of an assignments call: each experiment's own outcome, or the call's error.</summary>
public sealed class AssignmentsResult : Result<VantisServiceError>
{
    public AssignmentsResult(IReadOnlyDictionary<string, VantisAssignmentResult> assignments) => Assignments = assignments;

    public AssignmentsResult(ErrorInfo<VantisServiceError>? error)
        : base(error)
    {
    }

    /// <summary>
    /// Null in the error form. An experiment's own failure is found in its entry, so success here
    /// says nothing about single experiments.
    /// </summary>
    public IReadOnlyDictionary<string, VantisAssignmentResult>? Assignments { get; }
}

/// <summary>One experiment's variant with its variables and payload, or why it has none.</summary>
public sealed class VantisAssignmentResult : Result<AssignmentError>
{
    public VantisAssignmentResult(string? experiment, string? variant, IReadOnlyDictionary<string, string>? variables, string? payload)
    {
        var checks = default(MultiPreconditions);
        checks.True(!string.IsNullOrEmpty(experiment), "!string.IsNullOrEmpty(experiment)");
        checks.True(!string.IsNullOrEmpty(variant), "!string.IsNullOrEmpty(variant)");
        // An assignment may come without a payload, but VantisEvent requires one, so such an
        // assignment cannot supply a filled event.
        checks.True(payload is null || payload.Length > 0, "payload == null || payload.Length > 0");
        checks.NotNull(variables, "variables");
        if (!checks.IsSuccessful)
        {
            return;
        }

        Experiment = experiment;
        Variant = variant;
        Variables = variables;
        Payload = payload;
    }

    public VantisAssignmentResult(ErrorInfo<AssignmentError>? error)
        : base(error)
    {
    }

    public string? Experiment { get; }

    public string? Variant { get; }

    /// <summary>
    /// Null in the error form and also after a failed constructor check, so it needs its own null
    /// test, as in ParseVantisResult.
    /// </summary>
    public IReadOnlyDictionary<string, string>? Variables { get; }

    public string? Payload { get; }
}

/// <summary>Whether each experiment's event was logged, or the call's error.</summary>
public sealed class LogEventsResult : Result<VantisServiceError>
{
    public LogEventsResult(IReadOnlyDictionary<string, Result<LogEventError>> loggedEvents) => LoggedEvents = loggedEvents;

    public LogEventsResult(ErrorInfo<VantisServiceError>? error)
        : base(error)
    {
    }

    /// <summary>
    /// Keyed by experiment name, so it holds one outcome per experiment, not per event.
    /// </summary>
    public IReadOnlyDictionary<string, Result<LogEventError>>? LoggedEvents { get; }
}

/// <summary>The experiment feature's descriptor.</summary>
public static class VantisFeatureInfo
{
    /// <summary>
    /// Constants are compiled into the assemblies that use them, so a changed value reaches those
    /// only when they are rebuilt.
    /// </summary>
    public const string Id = "AnalyticsVantis";
    public const string Name = "Vantis";
    public const string Description = "The Vantis Analytics Feature";
    public const string CategoryId = "Analytics";
    public const int Priority = 80;
    public const bool IsVisible = true;
    public const string PackageName = "Corvane.Cdk.Services.Vantis";
    public const string PackageVersion = "2024.1.0";

    public static readonly string[] FeatureDependencies = ["ServicesCommon"];
}
