using System.Globalization;

namespace Tarnwell.Framework.Core.Errors;

/// <summary>The process-wide registry of error texts by code, filled with the core codes when started.</summary>
public static class TWErrorRepository
{
    internal const string InvalidParametersText = "Cannot register error to repository. Reason: Invalid parameters...";
    internal const string AlreadyRegisteredText = "Cannot register error to repository. Reason: Error code already registered...";

    private static readonly Dictionary<int, string> ErrorRepo = new();
    private static bool _flagStarted;

    /// <summary>Fills the registry with the core codes on the first call; later calls do nothing.</summary>
    public static void Start()
    {
        if (_flagStarted)
        {
            return;
        }

        Reset();
        _flagStarted = true;
    }

    /// <summary>Empties the registry (service maps included) and registers the core codes again.</summary>
    public static void Reset()
    {
        ErrorRepo.Clear();
        foreach (var (code, message) in TWCoreErrors.ErrorMessageMap)
        {
            RegisterError(code, message);
        }
    }

    public static bool IsStarted() => _flagStarted;

    public static void RegisterError(IEnumerable<KeyValuePair<int, string>>? errorMap)
    {
        var entries = errorMap?.ToList();
        if (entries is null || entries.Count == 0)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ErrorRepositoryCannotRegister, InvalidParametersText);
        }

        foreach (var (code, message) in entries)
        {
            RegisterError(code, message);
        }
    }

    public static void RegisterError(int errorCode, string? errorMessage)
    {
        if (errorCode < 1 || string.IsNullOrEmpty(errorMessage))
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ErrorRepositoryCannotRegister, InvalidParametersText);
        }

        if (errorCode == TWCoreErrors.ErrorRepositoryCannotRegister || ErrorRepo.ContainsKey(errorCode))
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ErrorRepositoryCannotRegister, AlreadyRegisteredText);
        }

        ErrorRepo.Add(errorCode, errorMessage);
    }

    public static string? GetErrorMessage(int errorCode)
    {
        Start();
        return ErrorRepo.GetValueOrDefault(errorCode);
    }

    public static string? GetErrorMessage(int errorCode, object?[]? args) => FormatErrorMessage(errorCode, args);

    /// <summary>
    /// The registered text, filled with the arguments when there are any. A text whose braces don't fit
    /// the arguments (JSON, for example) is given back as it stands.
    /// </summary>
    public static string? FormatErrorMessage(int errorCode, object?[]? args)
    {
        var text = GetErrorMessage(errorCode);
        return text is not null && args is { Length: > 0 } ? TWExceptionHelper.FormatOrPlain(text, args) : text;
    }

    internal static string FormatCode(int errorCode) => errorCode.ToString(CultureInfo.InvariantCulture);
}
