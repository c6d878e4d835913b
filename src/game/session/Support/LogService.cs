using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;

namespace Game.Session;

/// <summary>The game's own root logger "TB", at Info, writing to the engine console and the crash-reporting SDK.</summary>
public sealed class LogService : IInitialize
{
    public const string CLIENT_LOGGER_NAME = "TB";

    private Logger? _projectLogger;

    /// <summary>The project logger; none until the service is initialised.</summary>
    public Logger? ProjectLogger => _projectLogger;

    public void Initialize()
    {
        // A root of its own, beside "Global": the global level set at start-up does not reach it.
        var logger = Logger.Factory.Create(CLIENT_LOGGER_NAME, null);
        logger.Level = LogLevel.Info;
        logger.Appender = new AppenderArray([new EngineAppender(), new EmbraceAppender()]);
        _projectLogger = logger;
    }

    public void LogInfo(string message, params object[] args) => _projectLogger?.Info(message, args);

    public void LogWarning(string message, params object[] args) => _projectLogger?.Warn(message, args);

    public void LogError(string message, params object[] args) => _projectLogger?.Error(message, args);
}
