namespace Tarnwell.Framework.Logging;

/// <summary>One message that passed a logger's filter, as appenders and formatters see it.</summary>
public sealed class LogData
{
    public LogData(
        LogLevel logLevel,
        object? message,
        IReadOnlyList<object?> args,
        DateTime time,
        string category,
        string fullCategoryName,
        Exception? exception)
    {
        LogLevel = logLevel;
        Message = message;
        Args = args;
        Time = time;
        Category = category;
        FullCategoryName = fullCategoryName;
        Exception = exception;
    }

    public LogLevel LogLevel { get; }

    /// <summary>The message or composite format; its text form is used.</summary>
    public object? Message { get; }

    /// <summary>Format arguments, without a trailing exception.</summary>
    public IReadOnlyList<object?> Args { get; }

    /// <summary>Local time of the call.</summary>
    public DateTime Time { get; }

    public string Category { get; }

    public string FullCategoryName { get; }

    public Exception? Exception { get; }

    /// <summary>Diagnostic aid: writes the record to standard output as one line.</summary>
    public bool Dump()
    {
        // A record prints itself to the console for debugging, as the console sink does.
#pragma warning disable RS0030
        Console.Out.WriteLine(
#pragma warning restore RS0030
            "LogData(Level={0}, Message={1}, Args={2}, Time={3}, Category={4}, FullCategoryName={5}, Exception={6})",
            LogLevel,
            Message,
            string.Join(", ", Args),
            Time,
            Category,
            FullCategoryName,
            Exception);
        return true;
    }
}
