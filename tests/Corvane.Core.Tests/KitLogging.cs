using System.Collections.Concurrent;
using Corvane.Core.CLogger;
using Tumbleberry.Platform.Diagnostics;

namespace Corvane.Core.Tests;

/// <summary>Tests in this collection change the process-wide logger configuration or the engine console.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KitLoggingCollection
{
    public const string Name = "Kit logging state";
}

public sealed record Written(LogLevel Level, string Name, string Message, Exception? Exception);

/// <summary>An appender that keeps what it receives.</summary>
public sealed class CapturingAppender : AppenderBase
{
    private readonly ConcurrentQueue<Written> _written = new();

    public Action<string>? OnWrite { get; set; }

    public IReadOnlyList<Written> Messages => [.. _written];

    public override void WriteMessage(
        LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred)
    {
        _written.Enqueue(new Written(level, name, message, exception));
        OnWrite?.Invoke(message);
    }
}

/// <summary>Keeps engine console entries for the duration of a test.</summary>
public sealed class ConsoleCapture : IConsoleSink, IDisposable
{
    private readonly ConcurrentQueue<(ConsoleEntryKind Kind, string Text, Exception? Exception)> _entries = new();

    public ConsoleCapture() => EngineConsole.AddSink(this);

    public IReadOnlyList<(ConsoleEntryKind Kind, string Text, Exception? Exception)> Entries => [.. _entries];

    public void Write(ConsoleEntryKind kind, string text, Exception? exception) => _entries.Enqueue((kind, text, exception));

    public void Dispose() => EngineConsole.RemoveSink(this);
}

/// <summary>Installs rule lines with a capturing appender under "console", and forgets them afterwards.</summary>
public sealed class KitLogScope : IDisposable
{
    private KitLogScope(CapturingAppender console) => Console = console;

    public CapturingAppender Console { get; }

    public static KitLogScope With(params string[] lines)
    {
        Config.ResetForTests();
        var loaded = Config.Load(lines);
        Assert.True(loaded.IsSuccessful);
        Config.Current = loaded.Config!;

        // After the configuration exists: its first read would replace an earlier "console" appender.
        var console = new CapturingAppender();
        Config.RegisterAppender("console", console);
        return new KitLogScope(console);
    }

    public void Dispose()
    {
        Config.ResetForTests();
        CLoggerReflectionHelper.Unregister("Corvane.Core.CLogger.EngineConsoleAppender");
    }
}
