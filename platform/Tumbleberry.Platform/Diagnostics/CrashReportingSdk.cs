using System.Globalization;
using System.Text;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Diagnostics;

public enum CrashReportKind
{
    Info,
    Warning,
    Error,
    HandledException,
}

/// <summary>One line or handled exception given to the crash-reporting SDK.</summary>
public sealed record CrashReportEntry(CrashReportKind Kind, string Text, Exception? Exception, DateTime UtcTime);

/// <summary>
/// Stand-in for the crash- and performance-reporting SDK: info, warning and error lines and handled
/// exceptions are kept in memory (the most recent <see cref="MemoryCapacity"/>) and, once the host names
/// one, appended to a file. It never throws into its caller: a file that cannot be written is skipped.
/// </summary>
public static class CrashReportingSdk
{
    public const int MemoryCapacity = 1000;

    private static readonly object Gate = new();
    private static readonly Queue<CrashReportEntry> Recent = new();
    private static string? _filePath;

    /// <summary>The file entries are appended to, or null while only memory keeps them.</summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
            {
                return _filePath;
            }
        }
    }

    /// <summary>Starts (or, with null, stops) appending entries to a file; its folder is made when missing.</summary>
    public static void UseFile(string? path)
    {
        string? full = null;
        if (!string.IsNullOrWhiteSpace(path))
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }

        lock (Gate)
        {
            _filePath = full;
        }
    }

    public const string StartedText = "SDK started";
    public const string StartupEndedText = "app start-up ended";

    /// <summary>The SDK's start: marked in its log, since this stand-in has nothing else to start.</summary>
    public static void Start() => Add(CrashReportKind.Info, StartedText, null);

    /// <summary>Marks the end of the app's start-up.</summary>
    public static void EndAppStartup() => Add(CrashReportKind.Info, StartupEndedText, null);

    public static void LogInfo(string message) => Add(CrashReportKind.Info, message, null);

    public static void LogWarning(string message) => Add(CrashReportKind.Warning, message, null);

    public static void LogError(string message) => Add(CrashReportKind.Error, message, null);

    public static void LogHandledException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Add(CrashReportKind.HandledException, exception.GetType().FullName + ": " + exception.Message, exception);
    }

    /// <summary>A copy of the entries kept in memory, oldest first.</summary>
    public static IReadOnlyList<CrashReportEntry> Entries
    {
        get
        {
            lock (Gate)
            {
                return [.. Recent];
            }
        }
    }

    /// <summary>Forgets the entries kept in memory; the file is left as it is.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Recent.Clear();
        }
    }

    private static void Add(CrashReportKind kind, string? text, Exception? exception)
    {
        // Report stamps tell a reader when, in wall-clock time, something happened.
        var entry = new CrashReportEntry(kind, text ?? string.Empty, exception, ProcessClock.Current.GetUtcNow().UtcDateTime);
        lock (Gate)
        {
            if (Recent.Count == MemoryCapacity)
            {
                Recent.Dequeue();
            }

            Recent.Enqueue(entry);
            if (_filePath is not null)
            {
                AppendToFile(_filePath, entry);
            }
        }
    }

    private static void AppendToFile(string path, CrashReportEntry entry)
    {
        var line = new StringBuilder()
            .Append(entry.UtcTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ')
            .Append(KindName(entry.Kind))
            .Append(' ')
            .Append(entry.Text)
            .Append('\n');
        if (entry.Exception?.StackTrace is { } stack)
        {
            line.Append(stack).Append('\n');
        }

        try
        {
            File.AppendAllText(path, line.ToString(), new UTF8Encoding(false));
        }
        catch (IOException)
        {
            // Reporting must not fail the code that reports; the memory copy still holds the entry.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string KindName(CrashReportKind kind) => kind switch
    {
        CrashReportKind.Info => "INFO",
        CrashReportKind.Warning => "WARN",
        CrashReportKind.Error => "ERROR",
        _ => "EXCEPTION",
    };
}
