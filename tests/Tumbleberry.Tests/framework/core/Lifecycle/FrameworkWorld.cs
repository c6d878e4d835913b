using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.Framework.Core;

/// <summary>
/// A headless engine handed to the framework, stepped by hand. Frames last a quarter second so that
/// thresholds in seconds fall on exact frames. What a test subscribes through <see cref="Undo"/> is
/// taken back at the end: the life-cycle hub is process-wide.
/// </summary>
internal sealed class FrameworkWorld : IDisposable
{
    public const double FrameSeconds = 0.25;

    private readonly List<Action> undo = [];

    public FrameworkWorld()
    {
        Engine = new GameEngine(new EngineOptions { Clock = new ManualClock(), ManualFrameSeconds = FrameSeconds });
        FrameworkEngine.Use(Engine, () => Online);
    }

    public GameEngine Engine { get; }

    public bool Online { get; set; } = true;

    public void Frames(int count) => Engine.RunFrames(count);

    public void Undo(Action action) => undo.Add(action);

    public void Subscribe(SortedEventSubscriber subscriber)
    {
        AppLifeCycleManager.RegisterSortedEventSubscriber(subscriber);
        undo.Add(() => AppLifeCycleManager.UnregisterSortedEventSubscriber(subscriber));
    }

    public void Dispose()
    {
        for (var i = undo.Count - 1; i >= 0; i--)
        {
            undo[i]();
        }

        Engine.Dispose();
    }
}

/// <summary>Everything some framework classes log, at every level, while it lives.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly List<(Logger Logger, LogLevel Level)> watched = [];
    private readonly RecordingAppender sink = new();

    public LogWatch(params Type[] types)
    {
        foreach (var type in types)
        {
            var logger = Logger.Factory.Create(type);
            watched.Add((logger, logger.Level));
            logger.Appender = sink;
            logger.Level = LogLevel.All;
        }
    }

    public IReadOnlyList<LogData> Records => sink.Records;

    public List<string> Texts => [.. sink.Records.Select(DefaultFormatter.MessageText)];

    public List<string> At(LogLevel level) => [.. sink.Records.Where(r => r.LogLevel == level).Select(DefaultFormatter.MessageText)];

    public void Dispose()
    {
        foreach (var (logger, level) in watched)
        {
            logger.Appender = null;
            logger.Level = level;
        }
    }
}
