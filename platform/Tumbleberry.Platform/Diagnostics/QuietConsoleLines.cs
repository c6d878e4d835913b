using System.Text.RegularExpressions;

namespace Tumbleberry.Platform.Diagnostics;

/// <summary>
/// What a console that is not verbose shows of an entry: at most one line. A stack trace or the rest of a long text
/// stays in the log file and the line says where it is; the details entry that follows a line already pointing there
/// shows nothing; a problem said again (the same text but for its numbers, times and temporary names) shows once.
/// Plain log lines show nothing.
/// </summary>
public sealed partial class QuietConsoleLines
{
    // Past this many distinct problems the console stops remembering and shows each again; a run that has so many
    // is better told twice than have its new ones hidden.
    private const int MaxRemembered = 512;

    private readonly object _gate = new();
    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);
    private readonly Func<string?> _logFile;
    private Exception? _pointedAt;

    /// <param name="logFile">The log file that keeps the details, or null while there is none.</param>
    public QuietConsoleLines(Func<string?> logFile)
    {
        ArgumentNullException.ThrowIfNull(logFile);
        _logFile = logFile;
    }

    /// <summary>The line to show, or null to show nothing.</summary>
    public string? LineFor(ConsoleEntryKind kind, string text, Exception? exception)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (kind == ConsoleEntryKind.Notice)
        {
            return text;
        }

        var end = text.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? text : text[..end];
        lock (_gate)
        {
            if (exception is not null)
            {
                // The appenders write a line and then its exception's details as an entry of their own.
                if (ReferenceEquals(exception, _pointedAt))
                {
                    return null;
                }

                _pointedAt = exception;
            }

            if (kind == ConsoleEntryKind.Log || !Remember(Digits().Replace(line, "#")))
            {
                return null;
            }
        }

        return exception is null && end < 0 ? line : line + Pointer();
    }

    private bool Remember(string problem) => _shown.Count >= MaxRemembered || _shown.Add(problem);

    private string Pointer() => _logFile() is { } path ? $" (details in {path})" : " (start with --verbose for the details)";

    [GeneratedRegex("[0-9a-fA-F]{8,}|[0-9]+")]
    private static partial Regex Digits();
}
