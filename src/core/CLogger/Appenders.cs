using System.Globalization;
using System.Text;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.CLogger;

public interface IAppender
{
    void WriteMessage(LogLevel level, string name, string message, Exception? exception);
}

public abstract class AppenderBase : IAppender
{
    public void WriteMessage(LogLevel level, string name, string message, Exception? exception) =>
        // Log stamps tell a reader when, in wall-clock time, something happened.
        WriteMessage(level, name, message, exception, null, ProcessClock.Current.GetUtcNow().UtcDateTime);

    public virtual bool UsesStackTrace => false;

    public virtual bool UsesStackTraceForLevel(LogLevel level) => false;

    /// <summary>Writes what the appender has queued, where it queues at all.</summary>
    public virtual void ProcessLoggedMessages()
    {
    }

    public abstract void WriteMessage(
        LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred);

    internal static string Indicator(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warn => "WARN",
        LogLevel.Error => "ERROR",
        _ => level.ToString(),
    };
}

/// <summary>Writes one line per message to the process's standard output; the fallback where no engine runs.</summary>
public class ConsoleAppender : AppenderBase
{
    private readonly TextWriter? _output;

    public ConsoleAppender()
    {
    }

    /// <summary>Writes to the given writer instead of standard output.</summary>
    public ConsoleAppender(TextWriter output)
    {
        this._output = output;
    }

    public override void WriteMessage(
        LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred)
    {
        var text = new StringBuilder();
        text.AppendFormat(
            CultureInfo.InvariantCulture,
            "{0:yyyy-MM-dd HH:mm:sszzz} [{1}] {2}: {3}",
            new DateTimeOffset(timeOccurred),
            name,
            Indicator(level),
            message);
        if (exception is not null)
        {
            text.Append(Environment.NewLine)
                .Append("  Exception: ")
                .Append(exception.GetType().FullName)
                .Append(": ")
                .Append(exception.Message)
                .Append(Environment.NewLine)
                .Append(exception.StackTrace);
        }

        // The console sink: the one place log lines reach the console.
#pragma warning disable RS0030
        (_output ?? Console.Out).WriteLine(text.ToString());
#pragma warning restore RS0030
    }
}
