using System.Collections.Concurrent;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Tests.Framework.Core;

/// <summary>Tests that change process-wide framework state run alone, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameworkGlobals
{
    public const string Name = "framework globals";
}

/// <summary>Keeps what a logger hands to its appender, with the line the formatter built.</summary>
internal sealed class RecordingAppender : IAppender
{
    public RecordingAppender(IFormatter? formatter = null)
    {
        Formatter = formatter ?? new DefaultFormatter(FormatOptions.HideTime, DefaultFormatter.DefaultTimeFormat, null);
    }

    public IFormatter? Formatter { get; }

    // Workers log while a test reads: every read is a copy taken under the lock.
    private readonly List<LogData> _records = [];
    private readonly List<string> _lines = [];

    public List<LogData> Records
    {
        get
        {
            lock (_records)
            {
                return [.. _records];
            }
        }
    }

    public List<string> Lines
    {
        get
        {
            lock (_records)
            {
                return [.. _lines];
            }
        }
    }

    public void Write(LogData record)
    {
        var line = Formatter!.Build(record);
        lock (_records)
        {
            _records.Add(record);
            _lines.Add(line);
        }
    }

    public void Clear()
    {
        lock (_records)
        {
            _records.Clear();
            _lines.Clear();
        }
    }
}

internal sealed class ThrowingAppender : IAppender
{
    public IFormatter? Formatter => null;

    public void Write(LogData record) => throw new InvalidOperationException("sink is down");
}

/// <summary>Captures engine console entries while it lives; filter by a marker, other tests log too.</summary>
internal sealed class ConsoleCapture : IConsoleSink, IDisposable
{
    private readonly ConcurrentQueue<(ConsoleEntryKind Kind, string Text, Exception? Exception)> _entries = new();

    public ConsoleCapture() => EngineConsole.AddSink(this);

    public void Write(ConsoleEntryKind kind, string text, Exception? exception) => _entries.Enqueue((kind, text, exception));

    public List<(ConsoleEntryKind Kind, string Text, Exception? Exception)> Containing(string marker) =>
        [.. _entries.Where(e => e.Text.Contains(marker, StringComparison.Ordinal))];

    public void Dispose() => EngineConsole.RemoveSink(this);
}

internal static class Unique
{
    /// <summary>A name no other test uses, without dots, so it stays one logger segment.</summary>
    public static string Name(string prefix) => prefix + Guid.NewGuid().ToString("N")[..12];
}
