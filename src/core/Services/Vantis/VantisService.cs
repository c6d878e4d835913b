/*
 * Asks the experiment service for variants and logs events against them. The shorter overloads
 * fill in defaults and end in the longest one, which turns down bad input through Refusal, builds
 * a JSON body on top of Common and hands it to Send with a parser. The parsers look for a
 * call-wide error through CallError, then turn each entry of "data" into an outcome keyed by
 * experiment name. MapErrorCode reads the codes inside answers, while ServiceErrors spells the
 * same enumeration as codes for rejected calls. CdkDependencyServicesVantis registers the client
 * in the container.
 */
using System.Globalization;
using System.Text;
using Corvane.Cdk.Services.Common;
using Corvane.Core.DevKit;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Ids;
using Corvane.Core.Net;
using Corvane.Core.Platform;
using Corvane.Core.Tasks;
using Corvane.Core.Util;
using JsonMap = System.Collections.Generic.IDictionary<string, object?>;
using Container = Corvane.Core.DevKit.Cdk;

namespace Corvane.Cdk.Services.Vantis;

/// <summary>Which variant of each named experiment the player is in, and the views and results logged against them.</summary>
public interface IVantisService
{
    Task<AssignmentsResult> Assignments(IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user, string? clientIp);

    Task<AssignmentsResult> Assignments(
        IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user, VantisEnvironment environment, bool includeGamewideExperiments, string? clientIp);

    Task<AssignmentsResult> Assignments(
        IEnumerable<string?>? experiments,
        IDictionary<string, string>? attributes,
        Cid? user,
        VantisEnvironment environment,
        bool includeGamewideExperiments,
        string? appId,
        Snid? snid,
        string? userId,
        string? clientIp);

    Task<LogEventsResult> LogEvents(IEnumerable<VantisEvent?>? events, Cid? user, string? clientIp);

    Task<LogEventsResult> LogEvents(IEnumerable<VantisEvent?>? events, Cid? user, VantisEnvironment environment, string? clientIp);
}

/// <summary>
/// The container registration and VantisRemoteConfigProviderBase use this type, not IVantisService,
/// so a substitute client has to derive from it.
/// </summary>
public abstract class VantisServiceBase : IVantisService
{
    public abstract Task<AssignmentsResult> Assignments(IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user, string? clientIp);

    public abstract Task<AssignmentsResult> Assignments(
        IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user, VantisEnvironment environment, bool includeGamewideExperiments, string? clientIp);

    public abstract Task<AssignmentsResult> Assignments(
        IEnumerable<string?>? experiments,
        IDictionary<string, string>? attributes,
        Cid? user,
        VantisEnvironment environment,
        bool includeGamewideExperiments,
        string? appId,
        Snid? snid,
        string? userId,
        string? clientIp);

    public abstract Task<LogEventsResult> LogEvents(IEnumerable<VantisEvent?>? events, Cid? user, string? clientIp);

    public abstract Task<LogEventsResult> LogEvents(IEnumerable<VantisEvent?>? events, Cid? user, VantisEnvironment environment, string? clientIp);
}

/// <summary>
/// The experiment service's client over the kit's service client: POST "optimize/v3/assignments" and
/// "optimize/v3/events". A call's error is the error form of its result; one experiment's error stays inside the
/// success form. A required key missing from an answer fails the task with a <see cref="FormatException"/>.
/// </summary>
public sealed class VantisService : VantisServiceBase
{
    public const string AssignmentsPath = "optimize/v3/assignments";
    public const string EventsPath = "optimize/v3/events";
    /// <summary>
    /// Takes the place of the service's own message when MapErrorCode meets an unknown code; the
    /// converted code is kept in the attached ArgumentException.
    /// </summary>
    public const string UnknownCodeMessage = "Exception parsing error code.";

    private readonly ServiceClientBase? _serviceClient;
    private readonly ServicesSettings? _settings;
    private readonly DeviceInfoBase? _deviceInfo;

    /// <summary>
    /// Client and settings are stored together or not at all, so missing settings leave the client
    /// null too. Device information is optional; without it Common sends ClientId.Unknown.
    /// </summary>
    public VantisService(ServiceClientBase? serviceClient, ServicesSettings? settings, DeviceInfoBase? deviceInfo)
    {
        var checks = default(MultiPreconditions);
        checks.NotNull(serviceClient, "serviceClient");
        checks.NotNull(settings, "settings");
        if (checks.IsSuccessful)
        {
            _serviceClient = serviceClient;
            _settings = settings;
        }

        _deviceInfo = deviceInfo;
    }

    /// <summary>
    /// Each service error's code, in the order of the enumeration's values by unsigned magnitude (InvalidPayload
    /// first, Unknown last): a rejected call takes the first code its error category contains.
    /// </summary>
    public static IReadOnlyDictionary<string, object> ServiceErrors { get; } = BuildServiceErrors();

    public override Task<AssignmentsResult> Assignments(IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user, string? clientIp) =>
        Assignments(experiments, attributes, user, VantisEnvironment.Production, false, _settings?.CorvaneAppId, null, null, clientIp);

    public override Task<AssignmentsResult> Assignments(
        IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user, VantisEnvironment environment, bool includeGamewideExperiments, string? clientIp) =>
        Assignments(experiments, attributes, user, environment, includeGamewideExperiments, _settings?.CorvaneAppId, null, null, clientIp);

    public override Task<AssignmentsResult> Assignments(
        IEnumerable<string?>? experiments,
        IDictionary<string, string>? attributes,
        Cid? user,
        VantisEnvironment environment,
        bool includeGamewideExperiments,
        string? appId,
        Snid? snid,
        string? userId,
        string? clientIp)
    {
        if (Refusal(experiments, "experiments", user) is { } refused)
        {
            return Task.FromResult(new AssignmentsResult(refused));
        }

        var names = new List<object?>();
        foreach (var experiment in experiments!)
        {
            // Null and empty names are skipped rather than failing the call: "a", "" and null ask
            // for "a" alone, and a list of blanks still gives a body with an empty "assignments"
            // list.
            if (Preconditions.True(!string.IsNullOrEmpty(experiment), "!string.IsNullOrEmpty(experiment)"))
            {
                names.Add(new Dictionary<string, object?> { ["experiment"] = experiment });
            }
        }

        var body = Common(appId, user);
        body["assignments"] = names;
        body["environment"] = environment.ToWire();
        body["includeGamewideExperiments"] = includeGamewideExperiments;
        // Copied so that the caller can change its dictionary after the call without altering the
        // body.
        body["attributes"] = attributes is null ? null : new Dictionary<string, string>(attributes);
        // Missing attributes stay in the body as null, but "snId" and "userId" are left out
        // altogether when not given.
        if (snid is { } network)
        {
            body["snId"] = (long)network.ToInt32();
        }

        if (!string.IsNullOrEmpty(userId))
        {
            body["userId"] = userId;
        }

        AddClientIp(body, clientIp);
        return Send(AssignmentsPath, body, ParseAssignments, static e => new AssignmentsResult(e));
    }

    public override Task<LogEventsResult> LogEvents(IEnumerable<VantisEvent?>? events, Cid? user, string? clientIp) =>
        LogEvents(events, user, VantisEnvironment.Production, clientIp);

    public override Task<LogEventsResult> LogEvents(IEnumerable<VantisEvent?>? events, Cid? user, VantisEnvironment environment, string? clientIp)
    {
        if (Refusal(events, "events", user) is { } refused)
        {
            return Task.FromResult(new LogEventsResult(refused));
        }

        var list = new List<object?>();
        foreach (var vantisEvent in events!)
        {
            if (Preconditions.NotNull(vantisEvent, "vantisEvent"))
            {
                // The type goes out as its lower-case name, View as "view", so renaming a
                // VantisEventType member changes the body.
                list.Add(new Dictionary<string, object?>
                {
                    ["experiment"] = vantisEvent!.Experiment,
                    ["type"] = vantisEvent.Type.ToString().ToLowerInvariant(),
                    ["eventPayload"] = vantisEvent.Payload,
                    ["attributes"] = vantisEvent.Attributes is null ? null : new Dictionary<string, string>(vantisEvent.Attributes),
                });
            }
        }

        var body = Common(_settings?.CorvaneAppId, user);
        body["environment"] = environment.ToWire();
        body["events"] = list;
        AddClientIp(body, clientIp);
        return Send(EventsPath, body, ParseLogEvents, static e => new LogEventsResult(e));
    }

    /// <summary>
    /// An error code of the service as the enumeration's name (PATH_NOT_FOUND gives PathNotFound, in any letter
    /// case); an unknown code gives <paramref name="unknown"/> with "Exception parsing error code.".
    /// </summary>
    public static ErrorInfo<TError> MapErrorCode<TError>(string? code, string? message, TError unknown)
        where TError : struct, Enum
    {
        // Underscores are dropped and the letter after each becomes upper case, the rest lower:
        // "CID_NOT_FOUND" gives "CidNotFound". A code already written "CidNotFound" becomes
        // "Cidnotfound" and matches no name.
        var name = new StringBuilder();
        var upper = true;
        foreach (var c in code ?? string.Empty)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }

            name.Append(upper ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c));
            upper = false;
        }

        var text = name.ToString();
        // Names are compared first because Enum.Parse also accepts numbers: for
        // VantisServiceError, "-100" would otherwise become PathNotFound. A null or empty code
        // matches no name and ends as the unknown value.
        if (Enum.GetNames<TError>().Contains(text, StringComparer.Ordinal))
        {
            return new ErrorInfo<TError>(Enum.Parse<TError>(text), message);
        }

        var failure = new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Requested value '{0}' was not found.", text), nameof(code));
        return new ErrorInfo<TError>(unknown, UnknownCodeMessage, null, failure);
    }

    private static Dictionary<string, object> BuildServiceErrors()
    {
        var map = new Dictionary<string, object>(StringComparer.Ordinal);
        // As unsigned numbers the negative values keep their order: -117 becomes 4294967179 and -1
        // becomes 4294967295, so -117 sorts first. The order matters because one code can contain
        // another, as INVALID_PAYLOAD_ASSIGN contains INVALID_PAYLOAD.
        foreach (var value in Enum.GetValues<VantisServiceError>().OrderBy(static v => unchecked((uint)(int)v)))
        {
            var snake = new StringBuilder();
            foreach (var c in value.ToString())
            {
                // An underscore goes before each capital but the first, which the length test
                // excepts: "BadGateway" gives "BAD_GATEWAY".
                if (char.IsUpper(c) && snake.Length > 0)
                {
                    snake.Append('_');
                }

                snake.Append(char.ToUpperInvariant(c));
            }

            map[snake.ToString()] = value;
        }

        return map;
    }

    private static void AddClientIp(Dictionary<string, object?> body, string? clientIp)
    {
        if (!string.IsNullOrEmpty(clientIp))
        {
            body["client-ip"] = clientIp;
        }
    }

    private static AssignmentsResult ParseAssignments(JsonMap? answer)
    {
        // This goes first because CallError throws on a null answer, which is what allows answer!
        // below, and because an answer with an error object need not hold "data".
        if (CallError(answer) is { } error)
        {
            return new AssignmentsResult(error);
        }

        var outcomes = new Dictionary<string, VantisAssignmentResult>(StringComparer.Ordinal);
        foreach (var entry in Data(answer!))
        {
            var experiment = RequiredText(entry, "experiment");
            VantisAssignmentResult outcome;
            // An entry's own error must be an object with "code" and "message"; it becomes this
            // experiment's outcome and the loop goes on to the others. An "error" of null or
            // another type is passed over and the entry is read as a variant.
            if (entry.TryGetValue("error", out var failure) && failure is JsonMap failed)
            {
                outcome = new VantisAssignmentResult(MapErrorCode(RequiredText(failed, "code"), RequiredText(failed, "message"), AssignmentError.Unknown));
            }
            else
            {
                var variables = new Dictionary<string, string>(StringComparer.Ordinal);
                // A missing or non-object "variables" gives an empty map, not null, so the
                // result's check on variables passes.
                if (entry.TryGetValue("variables", out var found) && found is JsonMap given)
                {
                    foreach (var (key, value) in given)
                    {
                        // The invariant culture keeps the text the same under any system language:
                        // the number 1.5 gives "1.5". A boolean true gives "True" and null gives
                        // an empty string.
                        variables[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
                    }
                }

                outcome = new VantisAssignmentResult(
                    experiment, RequiredText(entry, "variant"), variables, entry.TryGetValue("eventPayload", out var payload) ? payload as string : null);
            }

            outcome.PreventUncheckedError();
            // A name that occurs twice keeps its last entry; names that differ in letter case are
            // separate keys.
            outcomes[experiment] = outcome;
        }

        return new AssignmentsResult(outcomes);
    }

    private static LogEventsResult ParseLogEvents(JsonMap? answer)
    {
        if (CallError(answer) is { } error)
        {
            return new LogEventsResult(error);
        }

        var outcomes = new Dictionary<string, Result<LogEventError>>(StringComparer.Ordinal);
        foreach (var entry in Data(answer!))
        {
            var experiment = RequiredText(entry, "experiment");
            // Only a boolean passes; the text "true" fails the cast and throws.
            var success = Required(entry, "success") as bool? ?? throw Missing("success");
            // Here "error" is a bare code, not an object as in assignments, so no message comes
            // with it. If an answer has two entries for one experiment, the later outcome replaces
            // the earlier.
            outcomes[experiment] = success
                ? Result<LogEventError>.Success()
                : Result<LogEventError>.Error(MapErrorCode<LogEventError>(RequiredText(entry, "error"), null, LogEventError.Unknown));
        }

        return new LogEventsResult(outcomes);
    }

    /// <summary>
    /// Null means that the answer reports no error for the call as a whole. Only an object under
    /// "error" counts; null or text there is read as no error.
    /// </summary>
    private static ErrorInfo<VantisServiceError>? CallError(JsonMap? answer)
    {
        if (answer is null)
        {
            throw Missing("data");
        }

        return answer.TryGetValue("error", out var found) && found is JsonMap error
            ? MapErrorCode(RequiredText(error, "code"), RequiredText(error, "message"), VantisServiceError.Unknown)
            : null;
    }

    /// <summary>
    /// The check on "data" runs at the call, but entries are cast one by one as the caller loops,
    /// so a bad third entry throws after two were read. The exception leaves the parser, and no
    /// partial result is returned.
    /// </summary>
    private static IEnumerable<JsonMap> Data(JsonMap answer) =>
        Required(answer, "data") is IList<object?> list
            ? list.Select(static item => item as JsonMap ?? throw new FormatException("Every entry of \"data\" must be an object."))
            : throw Missing("data");

    private static object Required(JsonMap map, string key) =>
        map.TryGetValue(key, out var value) && value is not null ? value : throw Missing(key);

    /// <summary>
    /// A number or object where text is expected counts as missing, as does null; an empty string
    /// passes.
    /// </summary>
    private static string RequiredText(JsonMap map, string key) => Required(map, key) as string ?? throw Missing(key);

    private static FormatException Missing(string key) =>
        new(string.Format(CultureInfo.InvariantCulture, "The experiment service's answer has no \"{0}\" of the expected kind.", key));

    /// <summary>
    /// Returns null when the call may go on. Otherwise the error is InternalError, on which
    /// VantisRemoteConfigProviderBase keeps its configuration pending; another code here would make
    /// a refusal settle it as null.
    /// </summary>
    private ErrorInfo<VantisServiceError>? Refusal(object? sequence, string name, Cid? user)
    {
        var checks = default(MultiPreconditions);
        checks.NotNull(sequence, name);
        ServicesMultiPreconditions.HasUserOrInternalAuth(ref checks, _serviceClient, user);
        return checks.IsSuccessful ? null : new ErrorInfo<VantisServiceError>(VantisServiceError.InternalError, checks.ErrorMessage);
    }

    /// <summary>
    /// Builds a new dictionary for each call, so callers can add their own keys. The "cid" is the
    /// user passed in, else the session's, else the default Cid.
    /// </summary>
    private Dictionary<string, object?> Common(string? appId, Cid? user) => new()
    {
        ["appId"] = appId,
        ["clientId"] = (long)(_deviceInfo?.ClientId.ToInt32() ?? ClientId.Unknown.ToInt32()),
        ["debug"] = false,
        ["cid"] = (user ?? _serviceClient?.Session?.Cid ?? default).ToString(),
    };

    /// <summary>
    /// The parse function reads an answer and the failed function wraps an error in the call's
    /// result type. Both callers run Refusal first; the client is used here without a null test.
    /// </summary>
    private Task<TResult> Send<TResult>(string path, Dictionary<string, object?> body, Func<JsonMap?, TResult> parse, Func<ErrorInfo<VantisServiceError>, TResult> failed) =>
        ServiceUtils.CallbackDisposeRequestOnSuccess(_serviceClient!.RequestJson(path, WebMethod.Post, body))
            .CallbackOrForwardErrors(result => ServiceUtils.ExtractResponse(
                result, ServiceErrors, VantisServiceError.Unknown, VantisServiceError.ImplementationError, parse, failed));
}

/// <summary>Registers the experiment client, built from the container's service client, settings and device information.</summary>
public sealed class CdkDependencyServicesVantis : Container.Dependency<CdkDependencyCorePlatform, CdkDependencyServicesCommon>
{
    public override void Init(Container.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        // The three dependencies are looked up when the factory runs, not during Init. The client
        // is registered as VantisServiceBase, so that is the type to ask the container for.
        builder.SetFactory<VantisServiceBase>(i => new VantisService(i.Get<ServiceClientBase>(), i.Get<ServicesSettings>(), i.Get<DeviceInfoBase>()));
    }
}
