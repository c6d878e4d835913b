namespace Tumbleberry.Platform.Diagnostics;

/// <summary>Kinds of console entries, as an engine console distinguishes them.</summary>
public enum ConsoleEntryKind
{
    Log,
    Warning,
    Error,
    Exception,

    /// <summary>A line meant for the person at the console (where the data is, where the services answer).</summary>
    Notice,
}

/// <summary>
/// Receives every console entry; the default sink writes to standard output and error: while
/// <see cref="EngineConsole.StandardStreamsVerbose"/> is on every entry whole, else one line of each warning, error and
/// notice (<see cref="QuietConsoleLines"/>).
/// </summary>
public interface IConsoleSink
{
    void Write(ConsoleEntryKind kind, string text, Exception? exception);
}

/// <summary>
/// The engine console: one process-wide place for log lines. Sinks are added by the host
/// (a log file, an in-window log, a test's capture). A failing sink never reaches the caller.
/// </summary>
public static class EngineConsole
{
    private static readonly object Gate = new();
    private static IConsoleSink[] _sinks = [new StandardStreamsSink()];
    private static bool _debugEnabled;

    public static void Log(string text) => Write(ConsoleEntryKind.Log, text, null);

    /// <summary>
    /// Whether <see cref="LogDebug"/> writes anything. Off by default: debug lines are for the developer who turns
    /// them on, not for the console a player sees.
    /// </summary>
    public static bool DebugEnabled
    {
        get => Volatile.Read(ref _debugEnabled);
        set => Volatile.Write(ref _debugEnabled, value);
    }

    /// <summary>A log line written only while <see cref="DebugEnabled"/> is on.</summary>
    public static void LogDebug(string text)
    {
        if (DebugEnabled)
        {
            Write(ConsoleEntryKind.Log, text, null);
        }
    }

    public static void LogWarning(string text) => Write(ConsoleEntryKind.Warning, text, null);

    /// <summary>A line the person at the console needs, shown there however quiet it is.</summary>
    public static void LogNotice(string text) => Write(ConsoleEntryKind.Notice, text, null);

    public static void LogError(string text) => Write(ConsoleEntryKind.Error, text, null);

    public static void LogException(Exception exception, string? context = null) =>
        Write(ConsoleEntryKind.Exception, context is null ? exception.ToString() : context + ": " + exception, exception);

    public static void AddSink(IConsoleSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(IConsoleSink sink)
    {
        lock (Gate)
        {
            _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Turns the standard-stream sink off or on (tests and benchmarks keep their output clean).</summary>
    public static bool StandardStreamsEnabled { get; set; } = true;

    /// <summary>
    /// Whether plain log lines reach the standard streams too. Off by default: a player who starts the game from a
    /// terminal reads what went wrong and what they need, while the log file and the other sinks keep every line.
    /// </summary>
    public static bool StandardStreamsVerbose { get; set; }

    /// <summary>The log file a quiet console points to for the details it leaves out (a stack, the rest of a long text).</summary>
    public static LogFileSink? DetailsFile { get; set; }

    public static void Write(ConsoleEntryKind kind, string text, Exception? exception)
    {
        var current = Volatile.Read(ref _sinks);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(kind, text ?? string.Empty, exception);
            }
            catch
            {
                // A broken sink must not break the code that logged.
            }
        }
    }

    private sealed class StandardStreamsSink : IConsoleSink
    {
        private readonly QuietConsoleLines _quiet = new(() => DetailsFile is { DroppedBecause: null } file ? file.Path : null);

        public void Write(ConsoleEntryKind kind, string text, Exception? exception)
        {
            if (!StandardStreamsEnabled)
            {
                return;
            }

            if (!StandardStreamsVerbose)
            {
                if (_quiet.LineFor(kind, text, exception) is not { } line)
                {
                    return;
                }

                text = line;
            }

            if (kind is ConsoleEntryKind.Log or ConsoleEntryKind.Notice)
            {
                // The console sink: the one place log lines reach the console.
#pragma warning disable RS0030
                Console.Out.WriteLine(text);
#pragma warning restore RS0030
            }
            else
            {
                // The console sink: the one place log lines reach the console.
#pragma warning disable RS0030
                Console.Error.WriteLine(text);
#pragma warning restore RS0030
            }
        }
    }
}
