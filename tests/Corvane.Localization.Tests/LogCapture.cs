using System.Collections.Concurrent;
using Corvane.Core.CLogger;

namespace Corvane.Localization.Tests;

/// <summary>Tests in this collection change the process-wide kit logger configuration.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class KitLoggingCollection
{
    public const string Name = "Kit logging state";
}

public sealed record Written(LogLevel Level, string Name, string Message, Exception? Exception);

/// <summary>Sends every kit log line to a capturing appender for one test, then puts the old rules back.</summary>
public sealed class LogCapture : AppenderBase, IDisposable
{
    private const string Key = "localisation-tests";
    private readonly Config _previous;
    private readonly ConcurrentQueue<Written> _written = new();

    public LogCapture()
    {
        _previous = Config.Current;
        Config.RegisterAppender(Key, this);
        Config.Current = Config.Load(["/enable/trace/.*/" + Key]).Config!;
    }

    public IReadOnlyList<Written> Messages => [.. _written];

    public IEnumerable<string> At(LogLevel level) => Messages.Where(m => m.Level == level).Select(m => m.Message);

    public override void WriteMessage(
        LogLevel level, string name, string message, Exception? exception, string? stackTrace, DateTime timeOccurred) =>
        _written.Enqueue(new Written(level, name, message, exception));

    public void Dispose()
    {
        Config.Current = _previous;
        Config.UnRegisterAppender(Key);
    }
}
