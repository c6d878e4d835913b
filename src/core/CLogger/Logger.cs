/*
 * Turns a log call into text and hands it to the appenders that the configuration assigns to the
 * logger's name and level. Each Logger keeps one 32-bit mask per level, where bit i stands for the
 * appender that Config.GetAppender(i) returns, and recomputes the masks whenever Config raises
 * OnConfigChanged. Log checks the mask first, then formats the message, captures a stack trace if
 * an appender wants one, and writes to each set bit. LoggerFactory holds the process-wide factory
 * that creates loggers, by default one that builds a new Logger per request.
 */
using System.Diagnostics;
using System.Globalization;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.CLogger;

/// <summary>
/// The kit's logger: caches one appender mask per level, recomputed on every configuration change, and
/// hands each enabled message to the appenders of its mask. A log call never throws.
/// </summary>
public class Logger : LoggerBase
{
    public const uint UndefinedAppenders = uint.MaxValue;

    private const string StrayExceptionNote = "Detected exception in incorrectly formatted log:";

    /// <summary>
    /// One flag per thread, shared by all Logger instances: anything an appender or a deferred
    /// argument logs on the same thread during a write is dropped, which prevents endless
    /// recursion.
    /// </summary>
    [ThreadStatic]
    private static bool _reentrancyGuard;

    private readonly string _name;

    private uint _traceAppenders = UndefinedAppenders;
    private uint _debugAppenders = UndefinedAppenders;
    private uint _infoAppenders = UndefinedAppenders;
    private uint _warnAppenders = UndefinedAppenders;
    private uint _errorAppenders = UndefinedAppenders;

    private bool _traceAppendersUseStackTrace;
    private bool _debugAppendersUseStackTrace;
    private bool _infoAppendersUseStackTrace;
    private bool _warnAppendersUseStackTrace;
    private bool _errorAppendersUseStackTrace;

    public Logger(Type type)
        : this(NameOf(type))
    {
    }

    public Logger(string name)
    {
        this._name = name;
        ConfigureAppenders();
        // The static event references this logger, so it stays reachable until Dispose
        // unsubscribes it.
        Config.OnConfigChanged += ConfigureAppenders;
    }

    public string Name => _name;

    /// <summary>Asks every registered appender to write what it has queued.</summary>
    public static void ProcessLoggedMessages()
    {
        var appenders = new List<IAppender>();
        // Fills a local list, so the loop runs over that list while appenders do their writing.
        // EngineConsoleAppender drains only when this is called on its engine thread.
        Config.CompileAppenders(appenders);
        foreach (var appender in appenders)
        {
            (appender as AppenderBase)?.ProcessLoggedMessages();
        }
    }

    public override bool IsEnabled(LogLevel level) => level is >= LogLevel.Trace and <= LogLevel.Error && GetAppenders(level) != 0;

    public override void Log(LogLevel level, Exception? exception, string? message, object?[]? substitutions)
    {
        if (_reentrancyGuard || level is < LogLevel.Trace or > LogLevel.Error)
        {
            return;
        }

        // Leaving before Format means deferred arguments do not run for a disabled level. An empty
        // message is dropped even if an exception came with it.
        if (GetAppenders(level) == 0 || string.IsNullOrEmpty(message))
        {
            return;
        }

        _reentrancyGuard = true;
        try
        {
            var text = message;
            if (substitutions is { Length: > 0 })
            {
                text = Format(message, substitutions, ref exception);
            }

            // Walking the stack with file information is costly, so it happens only when an
            // appender of this level asks for it. The 1 skips the frame of Log itself.
            var stackTrace = UsesStackTrace(level) ? new StackTrace(1, true).ToString() : null;
            // Log stamps tell a reader when, in wall-clock time, something happened.
            WriteMessageToAppenders(level, text, exception, stackTrace, ProcessClock.Current.GetUtcNow().UtcDateTime);
        }
        catch (Exception)
        {
            // Logging must never break the caller.
        }
        finally
        {
            _reentrancyGuard = false;
        }
    }

    /// <summary>
    /// Nested types are joined by '+' in FullName, so A.B+C becomes A.B.C. FullName is null for
    /// some types, such as generic type parameters, which fall back to Name.
    /// </summary>
    internal static string NameOf(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    protected override void Dispose(bool disposing)
    {
        Config.OnConfigChanged -= ConfigureAppenders;
        base.Dispose(disposing);
    }

    /// <summary>
    /// Converts the substitutions to strings in place and formats the message. An exception without
    /// a placeholder becomes the message's exception if none was given; otherwise it is appended as
    /// a note. With "Failed {0}" and an exception at index 1, "{1}" is missing from the message, so
    /// that exception is promoted.
    /// </summary>
    private static string Format(string message, object?[] substitutions, ref Exception? exception)
    {
        string? bare = null;
        List<string>? note = null;
        for (var i = 0; i < substitutions.Length; i++)
        {
            var element = substitutions[i];
            if (element is Func<string> deferred)
            {
                try
                {
                    element = deferred();
                }
                catch (Exception)
                {
                    element = PrintUtil.Exception;
                }
            }

            if (element is Exception thrown)
            {
                // Escaped braces are removed first, since "{{1}}" contains "{1}" without being a
                // placeholder.
                bare ??= message.Replace("{{", string.Empty, StringComparison.Ordinal).Replace("}}", string.Empty, StringComparison.Ordinal);
                var placeholder = "{" + i.ToString(CultureInfo.InvariantCulture) + "}";
                if (!bare.Contains(placeholder, StringComparison.Ordinal))
                {
                    if (exception is null)
                    {
                        exception = thrown;
                    }
                    else
                    {
                        note ??= [];
                        note.Add(StrayExceptionNote);
                        note.Add(PrintUtil.ConvertToString(thrown));
                    }
                }
            }

            substitutions[i] = PrintUtil.ConvertToString(element);
        }

        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, message, substitutions);
        }
        catch (FormatException)
        {
            // Stray braces or an index beyond the substitutions make string.Format throw; the raw
            // message is still logged.
            text = message;
        }

        return note is null ? text : text + "\n" + string.Join("\n", note);
    }

    private void WriteMessageToAppenders(LogLevel level, string message, Exception? exception, string? stackTrace, DateTime time)
    {
        var mask = GetAppenders(level);
        // Stops once no higher bit is set: mask 5 writes for bits 0 and 2 and ends at i = 3. The
        // bound of 32 is needed because C# takes a uint shift count modulo 32, so mask >> 32
        // equals mask and would not end the loop.
        for (var i = 0; i < 32 && (mask >> i) != 0; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }

            try
            {
                var appender = Config.GetAppender(i)!;
                // Only an AppenderBase receives the stack trace and the time; a plain IAppender
                // gets neither.
                if (appender is AppenderBase full)
                {
                    full.WriteMessage(level, _name, message, exception, stackTrace, time);
                }
                else
                {
                    appender.WriteMessage(level, _name, message, exception);
                }
            }
            catch (Exception)
            {
                // One failing appender must not keep the message from the others.
            }
        }
    }

    private uint GetAppenders(LogLevel level)
    {
        if (_traceAppenders == UndefinedAppenders)
        {
            ConfigureAppenders();
        }

        return level switch
        {
            LogLevel.Trace => _traceAppenders,
            LogLevel.Debug => _debugAppenders,
            LogLevel.Info => _infoAppenders,
            LogLevel.Warn => _warnAppenders,
            LogLevel.Error => _errorAppenders,
            _ => 0,
        };
    }

    private bool UsesStackTrace(LogLevel level) => level switch
    {
        LogLevel.Trace => _traceAppendersUseStackTrace,
        LogLevel.Debug => _debugAppendersUseStackTrace,
        LogLevel.Info => _infoAppendersUseStackTrace,
        LogLevel.Warn => _warnAppendersUseStackTrace,
        LogLevel.Error => _errorAppendersUseStackTrace,
        _ => false,
    };

    private void ConfigureAppenders()
    {
        var config = Config.Current;
        var masks = new uint[5];
        for (var level = LogLevel.Trace; level <= LogLevel.Error; level++)
        {
            masks[(int)level] = config.GetAppenders(_name, level);
        }

        var flags = new bool[5];
        // The union of all levels lets the loop below visit each assigned appender once.
        var any = masks[0] | masks[1] | masks[2] | masks[3] | masks[4];
        for (var i = 0; i < 32 && (any >> i) != 0; i++)
        {
            if ((any & (1u << i)) == 0 || Config.GetAppender(i) is not AppenderBase { UsesStackTrace: true } appender)
            {
                continue;
            }

            for (var level = LogLevel.Trace; level <= LogLevel.Error; level++)
            {
                // A level's flag is set as soon as one of its own appenders wants the trace; later
                // appenders are then not asked.
                if ((masks[(int)level] & (1u << i)) != 0 && !flags[(int)level])
                {
                    flags[(int)level] = appender.UsesStackTraceForLevel(level);
                }
            }
        }

        // The trace mask goes last: it is the marker that the others are computed.
        _debugAppenders = masks[1];
        _infoAppenders = masks[2];
        _warnAppenders = masks[3];
        _errorAppenders = masks[4];
        _traceAppendersUseStackTrace = flags[0];
        _debugAppendersUseStackTrace = flags[1];
        _infoAppendersUseStackTrace = flags[2];
        _warnAppendersUseStackTrace = flags[3];
        _errorAppendersUseStackTrace = flags[4];
        // The volatile write keeps the assignments above from being moved after it.
        Volatile.Write(ref _traceAppenders, masks[0]);
    }
}

public abstract class LoggerFactoryBase : IDisposable
{
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract LoggerBase ForName(string name);

    public virtual LoggerBase ForType<T>() => ForType(typeof(T));

    /// <summary>
    /// Goes through NameOf, so asking by type equals asking ForName with the dotted name.
    /// </summary>
    public virtual LoggerBase ForType(Type type) => ForName(Logger.NameOf(type));

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>Makes a new kit logger on every request.</summary>
public class LoggerFactoryCLogger : LoggerFactoryBase
{
    /// <summary>
    /// Nothing is cached, so callers should keep the logger, as Log does in its static field.
    /// </summary>
    public override LoggerBase ForName(string name) => new Logger(name);
}

public static class LoggerFactory
{
    private const string ReplacedMessage = "Attempting to set new LoggerFactory.Instance while one already exists";

    private static LoggerFactoryBase? _instance;

    public static LoggerFactoryBase Instance
    {
        get => _instance ??= new LoggerFactoryCLogger();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var old = _instance;
            if (old is not null)
            {
                // Both factories report the replacement, so it shows in whichever log is being
                // read. It still takes place, and loggers already handed out stay with the old
                // factory. Merely reading Instance earlier counts, because the getter creates a
                // default.
                old.ForType(typeof(LoggerFactory)).Error(ReplacedMessage);
                value.ForType(typeof(LoggerFactory)).Error(ReplacedMessage);
            }

            _instance = value;
        }
    }

    public static void Dispose()
    {
        _instance?.Dispose();
        // The next read of Instance creates a fresh default factory.
        _instance = null;
    }
}
