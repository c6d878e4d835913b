namespace Tarnwell.Framework.Logging;

/// <summary>Severity of a message and threshold of a logger; a lower number is more severe.</summary>
public enum LogLevel
{
    /// <summary>As a threshold nothing passes; as a message level it is never written.</summary>
    Off = 0,
    Fatal = 10,
    Error = 20,
    Warn = 30,
    Info = 40,
    Debug = 50,
    Trace = 60,
    Custom = 70,

    /// <summary>As a threshold every level from Fatal to Custom passes; as a message level it is never written.</summary>
    All = 100,
}

public static class LogLevelExtensions
{
    /// <summary>True when <paramref name="level"/> lets at least as much through as <paramref name="other"/>.</summary>
    public static bool IsMoreSpecificThan(this LogLevel level, LogLevel other) => level >= other;
}

/// <summary>Marks a type as a logging category; carries no data.</summary>
[AttributeUsage(AttributeTargets.All)]
public sealed class LoggingCategory : Attribute
{
}

public static class LoggerConsts
{
    public const string SdkVersion = "4.1.0";
}
