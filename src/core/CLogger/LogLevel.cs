/*
 * Defines the severity scale and the outcome of loading a configuration, which carries either a
 * Config or an error code.
 */
namespace Corvane.Core.CLogger;

/// <summary>Kit log levels; a higher number is more severe.</summary>
public enum LogLevel
{
    /// <summary>
    /// Logger indexes five-element arrays by these values, so they must stay contiguous from 0 to
    /// 4.
    /// </summary>
    Trace = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
}

public enum CLoggerLoadError
{
    None = 1,
    Unknown = -1,
    NotFound = -2,
    InvalidFormat = -3,
}

public sealed class LoadConfigResult
{
    public LoadConfigResult(Config config)
    {
        IsSuccessful = true;
        Error = CLoggerLoadError.None;
        Config = config;
    }

    /// <summary>
    /// Config stays null here, so callers check IsSuccessful first.
    /// </summary>
    public LoadConfigResult(CLoggerLoadError error)
    {
        IsSuccessful = false;
        Error = error;
    }

    public bool IsSuccessful { get; }

    public CLoggerLoadError Error { get; }

    public Config? Config { get; }
}
