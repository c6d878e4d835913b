using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CrashReporter;
using Tumbleberry.Platform.Diagnostics;

namespace Tarnwell.Analytics;

/// <summary>
/// The SDK's logging wrappers, each at its fixed level, and its hooks into the crash-reporter facade. The hooks do
/// nothing until <see cref="Initialize"/>'s callback has handed the facade over; no start-up calls it.
/// </summary>
public static class DebugUtils
{
    public const string ExceptionPrefix = "An exception occurred with message: ";
    public const string InitializedText = "[DebugUtils] CrashReporter has been initialized.";

    // Written once, on the main thread that runs the locator's callback; the hooks read it without a lock.
    private static volatile ICrashReporterService? _crashReporterService;

    public static void DebugExtended(Logger logger, string message) => Checked(logger).Debug(message);

    /// <summary>Writes at Debug, not Info, so it is filtered with <see cref="DebugExtended"/>.</summary>
    public static void InfoExtended(Logger logger, string message) => Checked(logger).Debug(message);

    public static void WarnExtended(Logger logger, string message) => Checked(logger).Warn(message);

    public static void ErrorExtended(Logger logger, string message, Exception? exception = null)
    {
        if (exception is null)
        {
            Checked(logger).Error(message);
        }
        else
        {
            Checked(logger).Error(message, exception);
        }
    }

    public static void FatalExtended(Logger logger, string message, Exception? exception = null)
    {
        if (exception is null)
        {
            Checked(logger).Fatal(message);
        }
        else
        {
            Checked(logger).Fatal(message, exception);
        }
    }

    public static void CustomException(Logger logger, string message) => Checked(logger).Error(message);

    /// <summary>The exception's message as a console line, then the exception itself as an exception entry.</summary>
    public static void DebugException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        EngineConsole.Log(ExceptionPrefix + exception.Message);
        EngineConsole.LogException(exception);
    }

    /// <summary>Hands the facade over as soon as it has started: at once when it already has.</summary>
    /// <exception cref="InvalidCastException">In the callback, when the service under the key is not a facade.</exception>
    public static void Initialize() =>
        ServiceLocator.Instance.GetServiceAsync<ICrashReporterService>(static service =>
        {
            _crashReporterService = (ICrashReporterService)service;
            EngineConsole.Log(InitializedText);
        });

    public static void CrashReporterLog(string message) => _crashReporterService?.RecordLog(message);

    /// <summary>Does nothing: a message alone is no exception to record.</summary>
    public static void CrashReporterLogException(string message)
    {
    }

    public static void CrashReporterLogException(Exception exception) => _crashReporterService?.RecordException(exception);

    public static void CrashReporterSetKey(string key, string value) =>
        _crashReporterService?.AddMetadata(key, new Dictionary<string, string>(StringComparer.Ordinal) { [key] = value });

    public static void CrashReporterSetUserId(string userId) => _crashReporterService?.SetUserId(userId);

    /// <summary>Forgets the facade, as at a new start.</summary>
    internal static void Reset() => _crashReporterService = null;

    private static Logger Checked(Logger logger) => logger ?? throw new ArgumentNullException(nameof(logger));
}
