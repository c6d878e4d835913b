using System.Text.Json;
using System.Text.Json.Serialization;
using Corvane.Cdk.Services.Vantis;
using Corvane.Core.Util;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Services.Compliance.Vantis;

/// <summary>Whether a request or one assignment succeeded, and why not. The JSON keys are the member names.</summary>
public abstract class VantisResult : SerializableBaseObject
{
    public bool IsSuccessful { get; set; }

    /// <summary>0 on success, else the dev kit's (negative) error code.</summary>
    public int ErrorValue { get; set; }

    public VantisErrorInfo? ErrorInfo { get; set; }

    public void Dump()
    {
        var log = Logger.Factory.Create(GetType());
        log.Debug("======= Vantis Data Dump Begin ======");
        log.Debug(ToJson() ?? string.Empty);
        log.Debug("======= Vantis Data Dump End ========");
    }

    public override string ToString() => ToJson() ?? string.Empty;
}

/// <summary>One experiment's assigned variant with its variables and payload.</summary>
public sealed class VantisAssignment : VantisResult
{
    public string? Experiment { get; set; }

    public string? Variant { get; set; }

    public Dictionary<string, string>? Variables { get; set; }

    public string? Payload { get; set; }

    public static VantisAssignment FromCdkVantisAssignment(VantisAssignmentResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var successful = result.IsSuccessful;
        return new VantisAssignment
        {
            IsSuccessful = successful,
            Experiment = result.Experiment,
            Variant = result.Variant,
            Payload = result.Payload,
            Variables = result.Variables is null ? null : new Dictionary<string, string>(result.Variables, StringComparer.Ordinal),
            ErrorInfo = VantisErrorInfo.FromCdkVantisErrorInfo(result.ErrorInfo),
            ErrorValue = successful ? 0 : (int)(result.ErrorInfo?.Error ?? AssignmentError.Unknown),
        };
    }
}

/// <summary>The assignments of one request, by config name; kept for offline use under "data_assignments_cache".</summary>
public sealed class VantisAssignments : VantisResult
{
    public Dictionary<string, VantisAssignment>? Assignments { get; set; }

    /// <summary>The compliance layer's copy of a dev-kit answer; null for none.</summary>
    public static VantisAssignments? FromCdkVantisAssignments(AssignmentsResult? result)
    {
        if (result is null)
        {
            return null;
        }

        var successful = result.IsSuccessful;
        return new VantisAssignments
        {
            IsSuccessful = successful,
            Assignments = result.Assignments?.ToDictionary(e => e.Key, e => VantisAssignment.FromCdkVantisAssignment(e.Value), StringComparer.Ordinal),
            ErrorInfo = VantisErrorInfo.FromCdkVantisErrorInfo(result.ErrorInfo),
            ErrorValue = successful ? 0 : (int)(result.ErrorInfo?.Error ?? VantisServiceError.Unknown),
        };
    }

    /// <summary>A cached copy read back; null for unreadable JSON.</summary>
    /// <exception cref="JsonException">The text is not a cached copy.</exception>
    public static VantisAssignments? Parse(string json) => JsonSerializer.Deserialize<VantisAssignments>(json, JsonExtensions.Options);
}

/// <summary>Why a request or assignment failed.</summary>
public sealed class VantisErrorInfo : SerializableBaseObject
{
    public const int UnreadableError = -9999;

    public VantisErrorInfo()
    {
    }

    public VantisErrorInfo(int error, string? message, VantisErrorInfo? innerError, Exception? exception)
    {
        Error = error;
        Message = message;
        InnerError = innerError;
        Exception = exception;
    }

    public int Error { get; set; }

    public string? Message { get; set; }

    public VantisErrorInfo? InnerError { get; set; }

    /// <summary>
    /// Written as its type and message, read back as an exception of that text: an exception object itself cannot
    /// be written to JSON, and the cache would otherwise never be written at all.
    /// </summary>
    [JsonConverter(typeof(ExceptionTextConverter))]
    public Exception? Exception { get; set; }

    public static VantisErrorInfo? FromCdkVantisErrorInfo(ErrorInfo<AssignmentError>? info) => From(info, info is null ? 0 : (int)info.Error);

    public static VantisErrorInfo? FromCdkVantisErrorInfo(ErrorInfo<VantisServiceError>? info) => From(info, info is null ? 0 : (int)info.Error);

    /// <summary>An error held as any value: read as an integer when it is one (or an integer-backed enumeration), else <see cref="UnreadableError"/>.</summary>
    public static VantisErrorInfo? FromCdkVantisErrorInfo(ErrorInfo? info) => From(info, info?.Error switch
    {
        int value => value,
        Enum value when Enum.GetUnderlyingType(value.GetType()) == typeof(int) => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture),
        _ => UnreadableError,
    });

    public override string ToString() => ToJson() ?? string.Empty;

    private static VantisErrorInfo? From(ErrorInfo? info, int error) =>
        info is null ? null : new VantisErrorInfo(error, info.Message, FromCdkVantisErrorInfo(info.InnerError), info.Exception);
}

/// <summary>An exception as the text of its type and message.</summary>
public sealed class ExceptionTextConverter : JsonConverter<Exception?>
{
    public override bool HandleNull => true;

    public override Exception? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return new VantisCachedException(reader.GetString());
        }

        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, Exception? value, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(writer);
        if (value is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStringValue(value.GetType().FullName + ": " + value.Message);
        }
    }
}

/// <summary>An exception read back from the cache: its text is all that was kept.</summary>
public sealed class VantisCachedException : Exception
{
    public VantisCachedException()
    {
    }

    public VantisCachedException(string? message)
        : base(message)
    {
    }

    public VantisCachedException(string? message, Exception? innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A typed view of one assignment.</summary>
public abstract class VantisDataAbstract
{
    private readonly VantisAssignment? _assignment;
    private readonly Logger _logger;

    protected VantisDataAbstract(VantisAssignment assignment)
        : this()
    {
        _assignment = assignment ?? throw new ArgumentNullException(nameof(assignment));
    }

    protected VantisDataAbstract() => _logger = Logger.Factory.Create(GetType());

    public virtual string? Experiment => _assignment?.Experiment;

    public virtual string? Variant => _assignment?.Variant;

    public override string ToString() => GetType().Name + "(Experiment=" + Experiment + ", Variant=" + Variant + ")";

    /// <summary>The variable as a boolean; the default, with an error line, when it is missing or no boolean.</summary>
    protected bool GetBool(string key, bool defaultValue)
    {
        if (_assignment?.Variables is not { } variables || !variables.TryGetValue(key, out var value))
        {
            _logger.Error("Assignment '" + Variant + "' does not have '" + key + "' key.");
            return defaultValue;
        }

        if (bool.TryParse(value?.Trim(), out var parsed))
        {
            return parsed;
        }

        _logger.Error("Assignment '" + Variant + "' key '" + key + "' value could not convert to boolean value: '" + value + "'");
        return defaultValue;
    }
}
