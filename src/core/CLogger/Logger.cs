using System.Diagnostics;
using System.Globalization;

namespace Corvane.Core.CLogger;

/// <summary>
/// The kit's logger: caches one appender mask per level, recomputed on every configuration change, and
/// hands each enabled message to the appenders of its mask. A log call never throws.
/// </summary>
public class Logger : LoggerBase
{
    public const uint UndefinedAppenders = uint.MaxValue;

    private const string StrayExceptionNote = "Detected exception in incorrectly formatted log:";

    [ThreadStatic]
    private static bool reentrancyGuard;

    private readonly string name;

    private uint traceAppenders = UndefinedAppenders;
    private uint debugAppenders = UndefinedAppenders;
    private uint infoAppenders = UndefinedAppenders;
    private uint warnAppenders = UndefinedAppenders;
    private uint errorAppenders = UndefinedAppenders;

    private bool traceAppendersUseStackTrace;
    private bool debugAppendersUseStackTrace;
    private bool infoAppendersUseStackTrace;
    private bool warnAppendersUseStackTrace;
    private bool errorAppendersUseStackTrace;

    public Logger(Type type)
        : this(NameOf(type))
    {
    }

    public Logger(string name)
    {
        this.name = name;
        ConfigureAppenders();
        Config.OnConfigChanged += ConfigureAppenders;
    }

    public string Name => name;

    /// <summary>Asks every registered appender to write what it has queued.</summary>
    public static void ProcessLoggedMessages()
    {
        var appenders = new List<IAppender>();
        Config.CompileAppenders(appenders);
        foreach (var appender in appenders)
        {
            (appender as AppenderBase)?.ProcessLoggedMessages();
        }
    }

    public override bool IsEnabled(LogLevel level) => level is >= LogLevel.Trace and <= LogLevel.Error && GetAppenders(level) != 0;

    public override void Log(LogLevel level, Exception? exception, string? message, object?[]? substitutions)
    {
        if (reentrancyGuard || level is < LogLevel.Trace or > LogLevel.Error)
        {
            return;
        }

        if (GetAppenders(level) == 0 || string.IsNullOrEmpty(message))
        {
            return;
        }

        reentrancyGuard = true;
        try
        {
            var text = message;
            if (substitutions is { Length: > 0 })
            {
                text = Format(message, substitutions, ref exception);
            }

            var stackTrace = UsesStackTrace(level) ? new StackTrace(1, true).ToString() : null;
            WriteMessageToAppenders(level, text, exception, stackTrace, DateTime.UtcNow);
        }
        catch (Exception)
        {
            // Logging must never break the caller.
        }
        finally
        {
            reentrancyGuard = false;
        }
    }

    internal static string NameOf(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    protected override void Dispose(bool disposing)
    {
        Config.OnConfigChanged -= ConfigureAppenders;
        base.Dispose(disposing);
    }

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
            text = message;
        }

        return note is null ? text : text + "\n" + string.Join("\n", note);
    }

    private void WriteMessageToAppenders(LogLevel level, string message, Exception? exception, string? stackTrace, DateTime time)
    {
        var mask = GetAppenders(level);
        for (var i = 0; i < 32 && (mask >> i) != 0; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }

            try
            {
                var appender = Config.GetAppender(i)!;
                if (appender is AppenderBase full)
                {
                    full.WriteMessage(level, name, message, exception, stackTrace, time);
                }
                else
                {
                    appender.WriteMessage(level, name, message, exception);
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
        if (traceAppenders == UndefinedAppenders)
        {
            ConfigureAppenders();
        }

        return level switch
        {
            LogLevel.Trace => traceAppenders,
            LogLevel.Debug => debugAppenders,
            LogLevel.Info => infoAppenders,
            LogLevel.Warn => warnAppenders,
            LogLevel.Error => errorAppenders,
            _ => 0,
        };
    }

    private bool UsesStackTrace(LogLevel level) => level switch
    {
        LogLevel.Trace => traceAppendersUseStackTrace,
        LogLevel.Debug => debugAppendersUseStackTrace,
        LogLevel.Info => infoAppendersUseStackTrace,
        LogLevel.Warn => warnAppendersUseStackTrace,
        LogLevel.Error => errorAppendersUseStackTrace,
        _ => false,
    };

    private void ConfigureAppenders()
    {
        var config = Config.Current;
        var masks = new uint[5];
        for (var level = LogLevel.Trace; level <= LogLevel.Error; level++)
        {
            masks[(int)level] = config.GetAppenders(name, level);
        }

        var flags = new bool[5];
        var any = masks[0] | masks[1] | masks[2] | masks[3] | masks[4];
        for (var i = 0; i < 32 && (any >> i) != 0; i++)
        {
            if ((any & (1u << i)) == 0 || Config.GetAppender(i) is not AppenderBase { UsesStackTrace: true } appender)
            {
                continue;
            }

            for (var level = LogLevel.Trace; level <= LogLevel.Error; level++)
            {
                if ((masks[(int)level] & (1u << i)) != 0 && !flags[(int)level])
                {
                    flags[(int)level] = appender.UsesStackTraceForLevel(level);
                }
            }
        }

        // The trace mask goes last: it is the marker that the others are computed.
        debugAppenders = masks[1];
        infoAppenders = masks[2];
        warnAppenders = masks[3];
        errorAppenders = masks[4];
        traceAppendersUseStackTrace = flags[0];
        debugAppendersUseStackTrace = flags[1];
        infoAppendersUseStackTrace = flags[2];
        warnAppendersUseStackTrace = flags[3];
        errorAppendersUseStackTrace = flags[4];
        Volatile.Write(ref traceAppenders, masks[0]);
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

    public virtual LoggerBase ForType(Type type) => ForName(Logger.NameOf(type));

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>Makes a new kit logger on every request.</summary>
public class LoggerFactoryCLogger : LoggerFactoryBase
{
    public override LoggerBase ForName(string name) => new Logger(name);
}

public static class LoggerFactory
{
    private const string ReplacedMessage = "Attempting to set new LoggerFactory.Instance while one already exists";

    private static LoggerFactoryBase? instance;

    public static LoggerFactoryBase Instance
    {
        get => instance ??= new LoggerFactoryCLogger();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var old = instance;
            if (old is not null)
            {
                old.ForType(typeof(LoggerFactory)).Error(ReplacedMessage);
                value.ForType(typeof(LoggerFactory)).Error(ReplacedMessage);
            }

            instance = value;
        }
    }

    public static void Dispose()
    {
        instance?.Dispose();
        instance = null;
    }
}
