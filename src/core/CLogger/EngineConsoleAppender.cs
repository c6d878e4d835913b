using System.Globalization;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.CLogger;

/// <summary>One message waiting for the engine thread.</summary>
public sealed class LogMessage
{
    private readonly string? _logStackTraceString;

    public LogMessage(Logger? logger, LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred)
    {
        Logger = logger;
        Level = level;
        Name = name;
        Message = message;
        Exception = exception;
        _logStackTraceString = stackTrace;
        TimeOccurred = timeOccurred;
    }

    public LogMessage(LogLevel level, string name, string message, Exception? exception, System.Diagnostics.StackTrace? stackTrace, DateTime timeOccurred)
        : this(null, level, name, message, exception, null, timeOccurred)
    {
        LogStackTrace = stackTrace;
    }

    public LogMessage(LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred)
        : this(null, level, name, message, exception, stackTrace, timeOccurred)
    {
    }

    public LogMessage(LogLevel level, string name, string message, Exception? exception, DateTime timeOccurred)
        : this(null, level, name, message, exception, null, timeOccurred)
    {
    }

    public Logger? Logger { get; }

    public LogLevel Level { get; }

    public string Name { get; }

    public string Message { get; }

    public Exception? Exception { get; }

    public System.Diagnostics.StackTrace? LogStackTrace { get; set; }

    public DateTime TimeOccurred { get; }

    public string? LogStackTraceAsString => _logStackTraceString ?? LogStackTrace?.ToString();
}

/// <summary>
/// Writes kit messages to the engine console. The console belongs to the engine thread: messages logged
/// there are written at once, messages from other threads wait in the dispatcher for the next frame.
/// </summary>
public sealed class EngineConsoleAppender : AppenderBase
{
    public const string DispatcherObjectName = "Engine CLogger Dispatcher";

    private SceneObject? _scriptObject;
    private CLoggerDispatcherScript? _script;

    public EngineConsoleAppender(GameEngine engine)
    {
        ValidateScriptObject(engine);
    }

    /// <summary>
    /// Makes the engine console the kit's console: appenders created by name from now on live in this
    /// engine, and a standard-output fallback chosen before the engine existed is replaced.
    /// </summary>
    public static void UseEngine(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        CLoggerReflectionHelper.Register(Config.EngineConsoleAppenderTypeName, _ => new EngineConsoleAppender(engine));
        if (Config.IsRegisteredWith<ConsoleAppender>("console"))
        {
            Config.RegisterAppender("console", new EngineConsoleAppender(engine));
        }
    }

    /// <summary>Stops creating appenders in the given engine (it is being torn down).</summary>
    public static void ReleaseEngine() => CLoggerReflectionHelper.Unregister(Config.EngineConsoleAppenderTypeName);

    public override void WriteMessage(
        LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred)
    {
        if (_script is { IsAlive: true })
        {
            _script.AddLogMessage(level, name, message, exception, stackTrace, timeOccurred);
        }
    }

    public override void ProcessLoggedMessages()
    {
        if (_script is { IsAlive: true, IsEngineThread: true })
        {
            _script.ProcessLoggedMessages();
        }
    }

    private const string SliceMarker = "... (SLICED MULTI LINE LOG MESSAGE) ...";
    private const int MaxEntryLength = 900;

    /// <summary>
    /// Writes one message as one engine console entry, then its exception. A long text is cut to its first two lines,
    /// a marker and its last line, in lines of at most 900 characters: the entry's first line is what a quiet console
    /// shows, pointing to the log file, which keeps the rest.
    /// </summary>
    internal static void WriteMessage(LogLevel level, string name, string? message, Exception? exception, DateTime timeOccurred)
    {
        message ??= string.Empty;
        var prefix = string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm:ss.fffffffzzz} ", timeOccurred.ToLocalTime())
            + string.Format(CultureInfo.InvariantCulture, "[{0}] {1}: ", name, Indicator(level));
        var suffix = exception is null
            ? string.Empty
            : string.Format(CultureInfo.InvariantCulture, " - with exception {0}:", exception.GetType().FullName);

        if (prefix.Length + message.Length + suffix.Length < MaxEntryLength)
        {
            WriteConsoleMessageEngine(level, string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", prefix, message, suffix), exception);
        }
        else
        {
            var lines = message.Split(["\r\n", "\r", "\n"], StringSplitOptions.None);
            var texts = new List<string>();
            if (lines.Length >= 4)
            {
                texts.Add(prefix + lines[0]);
                texts.Add(prefix + lines[1]);
                texts.Add(SliceMarker);
                texts.Add(prefix + lines[^1] + suffix);
            }
            else
            {
                for (var i = 0; i < lines.Length; i++)
                {
                    texts.Add(prefix + lines[i] + (i == lines.Length - 1 ? suffix : string.Empty));
                }
            }

            // One entry, however many lines: written as entries of their own, each would be a problem line of its own
            // on the console, a body dump among them.
            WriteConsoleMessageEngine(level, string.Join("\n", texts.SelectMany(Pieces)), exception);
        }

        if (exception is not null)
        {
            EngineConsole.LogException(exception);
        }
    }

    private static IEnumerable<string> Pieces(string text)
    {
        for (var start = 0; start < text.Length; start += MaxEntryLength)
        {
            yield return text.Substring(start, Math.Min(MaxEntryLength, text.Length - start));
        }
    }

    // The entry carries its exception, whose details follow as an entry of their own: a quiet console shows the
    // message and points to the log for them.
    private static void WriteConsoleMessageEngine(LogLevel level, string text, Exception? exception)
    {
        var kind = level switch
        {
            LogLevel.Warn => ConsoleEntryKind.Warning,
            LogLevel.Error => ConsoleEntryKind.Error,
            _ => ConsoleEntryKind.Log,
        };
        EngineConsole.Write(kind, text, exception);
    }

    private void ValidateScriptObject(GameEngine engine)
    {
        if (_script is { IsAlive: true })
        {
            return;
        }

        try
        {
            if (!engine.SyncContext.IsOnLoopThread)
            {
                throw new InvalidOperationException("Engine objects can only be made on the engine's loop thread.");
            }

            var created = engine.CreateObject(DispatcherObjectName);
            created.DontDestroyOnLoad();
            var component = created.AddComponent<CLoggerDispatcherScript>();
            component.IsEngineThread = true;
            _scriptObject = created;
            _script = component;
        }
        catch (Exception e)
        {
            _scriptObject = null;
            _script = null;
            EngineConsole.LogError(
                "Could not create Engine object for logging.  Please make sure your first access to CLogger is on the main Engine thread, and that it is not called from a constructor or field initializer.");
            EngineConsole.LogException(e);
        }
    }

    internal SceneObject? ScriptObject => _scriptObject;
}

/// <summary>
/// The engine-side half of the console appender: a behaviour on a surviving object whose per-frame
/// update writes what other threads queued. The queues swap under the lock, so a slow console never
/// holds up a logging thread.
/// </summary>
public sealed class CLoggerDispatcherScript : Behaviour
{
    private readonly object _lockObj = new();
    private Queue<LogMessage> _writeQueue = new();
    private Queue<LogMessage> _readQueue = new();
    private bool _draining;

    public Thread? EngineThread { get; private set; }

    public bool IsEngineThread
    {
        get => EngineThread is { } thread && ReferenceEquals(thread, Thread.CurrentThread);
        set => EngineThread = value ? Thread.CurrentThread : null;
    }

    public void AddLogMessage(LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred)
    {
        if (IsEngineThread)
        {
            EngineConsoleAppender.WriteMessage(level, name, message, exception, timeOccurred);
            return;
        }

        lock (_lockObj)
        {
            _writeQueue.Enqueue(new LogMessage(null, level, name, message, exception, stackTrace, timeOccurred));
        }
    }

    public void ProcessLoggedMessages()
    {
        if (IsEngineThread)
        {
            WriteAllMessages();
        }
    }

    protected override void Update() => WriteAllMessages();

    private void WriteAllMessages()
    {
        // A console sink that asks for a drain while one runs would swap the batch being written.
        if (_draining)
        {
            return;
        }

        Queue<LogMessage> batch;
        lock (_lockObj)
        {
            if (_writeQueue.Count == 0)
            {
                return;
            }

            (_writeQueue, _readQueue) = (_readQueue, _writeQueue);
            batch = _readQueue;
        }

        _draining = true;
        try
        {
            while (batch.TryDequeue(out var message))
            {
                EngineConsoleAppender.WriteMessage(message.Level, message.Name, message.Message, message.Exception, message.TimeOccurred);
            }
        }
        finally
        {
            _draining = false;
        }
    }
}
