using System.Globalization;

namespace Tarnwell.Framework.Core.Errors;

/// <summary>Builds coded exceptions and their messages in the three fixed shapes.</summary>
public static class TWExceptionHelper
{
    private const string MessageNotDefined = "[message_not_defined]";

    /// <summary>"[code] registered text [source:Type]", filled with the arguments.</summary>
    public static TWException CreateException(int errorCode, Type? source, params object?[]? args) =>
        new(errorCode, CreateErrorMessage(errorCode, source, args), null);

    /// <summary>"[code] message", filled with the arguments.</summary>
    public static TWException CreateException(int errorCode, string? message, params object?[]? args) =>
        new(errorCode, CreateErrorMessage(errorCode, message, args), null);

    /// <summary>"[code] [args:...], inner exception text", with the inner exception as root.</summary>
    public static TWException CreateException(int errorCode, Exception exception, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return new(errorCode, "[" + TWErrorRepository.FormatCode(errorCode) + "] " + ArgumentText(args) + ", " + exception, exception);
    }

    public static string CreateErrorMessage(int errorCode, Type? source, params object?[]? args)
    {
        var registered = TWErrorRepository.GetErrorMessage(errorCode);
        var code = "[" + TWErrorRepository.FormatCode(errorCode) + "]";
        if (registered is null)
        {
            return code + " " + MessageNotDefined;
        }

        var text = code + " " + registered + " [source:" + (source is null ? "undefined_source" : source.FullName ?? source.Name) + "]";
        return args is { Length: > 0 } ? FormatOrPlain(text, args) : text;
    }

    public static string CreateErrorMessage(int errorCode, string? message, params object?[]? args)
    {
        var code = "[" + TWErrorRepository.FormatCode(errorCode) + "] ";
        if (string.IsNullOrEmpty(message))
        {
            return code + MessageNotDefined + ArgumentText(args);
        }

        return code + (args is null ? message : FormatOrPlain(message, args));
    }

    /// <summary>Composite formatting that gives the text unchanged when its placeholders don't fit.</summary>
    internal static string FormatOrPlain(string text, object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    // Omitted arguments arrive as an empty list and read as none.
    private static string ArgumentText(object?[]? args) =>
        args is not { Length: > 0 } ? string.Empty : " [args:" + string.Join(", ", args) + "]";
}
