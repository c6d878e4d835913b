/*
 * Gives the crash-reporter code one exception family, so a catch of the base type takes in both
 * specific errors. Each specific type carries the offending name in a property as well as in its
 * text, which lets a handler read it without parsing the message.
 */
using System.Globalization;

namespace Tarnwell.Framework.Services.CrashReporter;

/// <summary>The base of the crash-reporter facade's own errors.</summary>
public class CrashReporterServiceException : Exception
{
    public CrashReporterServiceException()
    {
    }

    public CrashReporterServiceException(string message)
        : base(message)
    {
    }

    public CrashReporterServiceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>An adapter's options are unusable; <see cref="OptionName"/> names the one at fault.</summary>
public class CrashReporterAdapterOptionsValidationException : CrashReporterServiceException
{
    /// <summary>
    /// Slot {0} takes the option name: "AdapterOptions" gives "'AdapterOptions' option is mandatory
    /// for CrashReporter library. ...".
    /// </summary>
    public const string DefaultMessageFormat = "'{0}' option is mandatory for CrashReporter library. Please check the initialization parameters.";

    /// <summary>
    /// Only a null message falls back to the format; an empty one is kept as given. A custom
    /// message need not contain the name, but OptionName holds it either way.
    /// </summary>
    public CrashReporterAdapterOptionsValidationException(string optionName, string? message = null)
        : base(message ?? string.Format(CultureInfo.InvariantCulture, DefaultMessageFormat, optionName)) =>
        OptionName = optionName;

    public string OptionName { get; }
}

/// <summary>An argument an adapter cannot take; <see cref="ArgumentName"/> names it.</summary>
public class CrashReporterInvalidArgumentException : CrashReporterServiceException
{
    public const string DefaultMessageFormat = "'{0}' is NOT a valid argument.";

    public CrashReporterInvalidArgumentException(string argumentName, string? message = null)
        : base(message ?? string.Format(CultureInfo.InvariantCulture, DefaultMessageFormat, argumentName)) =>
        ArgumentName = argumentName;

    public string ArgumentName { get; }
}
