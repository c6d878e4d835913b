using Tumbleberry.Platform.Diagnostics;

namespace Tarnwell.Framework.Logging;

public interface IAppender
{
    IFormatter? Formatter { get; }

    void Write(LogData record);
}

public abstract class Appender : IAppender
{
    private readonly IFormatter? _formatter;

    protected Appender(IFormatter? formatter)
    {
        this._formatter = formatter;
    }

    public virtual IFormatter? Formatter => _formatter;

    public abstract void Write(LogData record);

    protected static bool IsWritable(LogLevel level) => level is
        LogLevel.Fatal or LogLevel.Error or LogLevel.Warn or LogLevel.Info or LogLevel.Debug or LogLevel.Trace or LogLevel.Custom;

    protected bool PrintsExceptionDetails =>
        Formatter is { } f && (f.Options & FormatOptions.PrintExceptionDetails) != 0;

    protected string BuildLine(LogData record) =>
        Formatter is { } f ? f.Build(record) : DefaultFormatter.MessageText(record);

    // Sinks that keep errors and warnings apart: fatals go with errors, every other level with plain entries.
    protected static void WriteByLevel(LogLevel level, string line, Action<string> error, Action<string> warning, Action<string> other)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(warning);
        ArgumentNullException.ThrowIfNull(other);
        switch (level)
        {
            case LogLevel.Fatal or LogLevel.Error:
                error(line);
                break;
            case LogLevel.Warn:
                warning(line);
                break;
            default:
                other(line);
                break;
        }
    }

    internal static EngineFormatter NewEngineFormatter(FormatOptions options, string? colorize) =>
        new(options, DefaultFormatter.DefaultTimeFormat, colorize);
}

/// <summary>Writes to the engine console: errors, warnings and plain entries by level.</summary>
public class EngineAppender : Appender
{
    public EngineAppender(IFormatter? formatter = null)
        : base(formatter ?? NewEngineFormatter(FormatOptions.Default, null))
    {
    }

    public override void Write(LogData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!IsWritable(record.LogLevel))
        {
            return;
        }

        // The line carries the exception whose details follow it, so a quiet console shows the line and not the details.
        var detailed = PrintsExceptionDetails ? record.Exception : null;
        WriteByLevel(
            record.LogLevel,
            BuildLine(record),
            line => EngineConsole.Write(ConsoleEntryKind.Error, line, detailed),
            line => EngineConsole.Write(ConsoleEntryKind.Warning, line, detailed),
            line => EngineConsole.Write(ConsoleEntryKind.Log, line, detailed));

        if (detailed is { } exception)
        {
            EngineConsole.Write(
                ConsoleEntryKind.Error,
                "Exception caught but exposed via Logger: '" + exception.Message + "' Trace: '" + exception.StackTrace + "'",
                exception);
        }
    }
}

/// <summary>The appender every root logger starts with.</summary>
public class DefaultAppender : EngineAppender
{
    public DefaultAppender(IFormatter? formatter = null)
        : base(formatter)
    {
    }
}

/// <summary>Writes to the process's standard output.</summary>
public class ConsoleAppender : Appender
{
    public ConsoleAppender(IFormatter? formatter = null)
        : base(formatter ?? NewEngineFormatter(FormatOptions.Default, string.Empty))
    {
    }

    public override void Write(LogData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!IsWritable(record.LogLevel))
        {
            return;
        }

        // The console sink: the one place log lines reach the console.
#pragma warning disable RS0030
        Console.Out.WriteLine(BuildLine(record));
#pragma warning restore RS0030
        if (PrintsExceptionDetails && record.Exception is { } exception)
        {
            // The console sink: the one place log lines reach the console.
#pragma warning disable RS0030
            Console.Out.WriteLine(exception.ToString());
#pragma warning restore RS0030
        }
    }
}

/// <summary>Writes to the crash- and performance-reporting SDK: level letter and message only.</summary>
public class EmbraceAppender : Appender
{
    public const FormatOptions DefaultOptions =
        FormatOptions.HideCategoryNames | FormatOptions.HideTime | FormatOptions.ShortLogLevel;

    public EmbraceAppender(IFormatter? formatter = null)
        : base(formatter ?? NewEngineFormatter(DefaultOptions, null))
    {
    }

    public override void Write(LogData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!IsWritable(record.LogLevel))
        {
            return;
        }

        WriteByLevel(record.LogLevel, BuildLine(record), CrashReportingSdk.LogError, CrashReportingSdk.LogWarning, CrashReportingSdk.LogInfo);

        if (PrintsExceptionDetails && record.Exception is { } exception)
        {
            CrashReportingSdk.LogHandledException(exception);
        }
    }
}

/// <summary>Hands each record to several appenders in list order; one failing sink does not silence the rest.</summary>
public class AppenderArray : Appender
{
    private readonly IList<IAppender> _appenderList;

    public AppenderArray(IList<IAppender>? appenderList = null)
        : base(null)
    {
        _appenderList = appenderList ?? new List<IAppender>();
    }

    public override void Write(LogData record)
    {
        ArgumentNullException.ThrowIfNull(record);

        // The list is the caller's and may change between writes; each write sees it as it is then.
        var appenders = _appenderList.ToArray();
        foreach (var appender in appenders)
        {
            LogFailsafe.Write(appender, record);
        }
    }
}

/// <summary>Keeps a failing appender or formatter from reaching the code that logged.</summary>
internal static class LogFailsafe
{
    public static void Write(IAppender? appender, LogData record)
    {
        if (appender is null)
        {
            return;
        }

        try
        {
            appender.Write(record);
        }
        catch (Exception failure)
        {
            // The message still reaches the console, unformatted, with the reason it could not be written.
            EngineConsole.Write(
                ConsoleEntryKind.Error,
                "[TW] [" + record.FullCategoryName + "] " + DefaultFormatter.PlainText(record.Message)
                + " (log appender " + appender.GetType().FullName + " failed: "
                + failure.GetType().FullName + ":" + failure.Message + ")",
                failure);
        }
    }
}
