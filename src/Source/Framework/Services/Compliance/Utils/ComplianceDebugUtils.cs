using System.Globalization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Services.Compliance.Utils;

/// <summary>The current UTC time of compliance decisions: the device clock, unless a debugging provider stands in.</summary>
public static class ComplianceDebugUtils
{
    private static IDateTimeProvider? _dateTimeProvider;

    public static DateTime GetDebuggableDateTimeUtc(Logger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        if (_dateTimeProvider is not { } provider)
        {
            return TDateTime.UtcNow.OriginalUtcValue;
        }

        var now = provider.UtcNow;
        logger.Debug("Getting Date Time from DebuggableDateTimeProvider: " + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        return now;
    }

    // Nothing in the game sets it; tests and the compliance sandbox, which shows notices whose dates are past, do.
    internal static void SetDateTimeProvider(IDateTimeProvider? provider) => _dateTimeProvider = provider;
}
