namespace Corvane.Core.CLogger;

/// <summary>The per-type front: one logger named after <typeparamref name="T"/>'s dotted full name.</summary>
public static class Log<T>
{
    private static readonly LoggerBase log = LoggerFactory.Instance.ForType(typeof(T));

    public static LoggerBase Instance => log;

    public static void LogLevel(LogLevel level, Exception? exception, string? message, object?[]? substitutions) =>
        log.Log(level, exception, message, substitutions);

    public static void LogLevel(LogLevel level, string? message, object?[]? substitutions) =>
        log.Log(level, message, substitutions);

    public static void Trace(string? message) => log.Trace(message);

    public static void Trace<TArg0>(string? message, TArg0 arg0) => log.Trace(message, arg0);

    public static void Trace<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => log.Trace(message, arg0, arg1);

    public static void Trace<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Trace(message, arg0, arg1, arg2);

    public static void TraceParams(string? message, params object?[]? substitutions) => log.TraceParams(message, substitutions);

    public static void TraceParams(Exception? exception, string? message, params object?[]? substitutions) => log.TraceParams(exception, message, substitutions);

    public static void Trace(Exception? exception, string? message) => log.Trace(exception, message);

    public static void Trace<TArg0>(Exception? exception, string? message, TArg0 arg0) => log.Trace(exception, message, arg0);

    public static void Trace<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => log.Trace(exception, message, arg0, arg1);

    public static void Trace<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Trace(exception, message, arg0, arg1, arg2);

    public static void Debug(string? message) => log.Debug(message);

    public static void Debug<TArg0>(string? message, TArg0 arg0) => log.Debug(message, arg0);

    public static void Debug<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => log.Debug(message, arg0, arg1);

    public static void Debug<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Debug(message, arg0, arg1, arg2);

    public static void DebugParams(string? message, params object?[]? substitutions) => log.DebugParams(message, substitutions);

    public static void DebugParams(Exception? exception, string? message, params object?[]? substitutions) => log.DebugParams(exception, message, substitutions);

    public static void Debug(Exception? exception, string? message) => log.Debug(exception, message);

    public static void Debug<TArg0>(Exception? exception, string? message, TArg0 arg0) => log.Debug(exception, message, arg0);

    public static void Debug<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => log.Debug(exception, message, arg0, arg1);

    public static void Debug<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Debug(exception, message, arg0, arg1, arg2);

    public static void Info(string? message) => log.Info(message);

    public static void Info<TArg0>(string? message, TArg0 arg0) => log.Info(message, arg0);

    public static void Info<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => log.Info(message, arg0, arg1);

    public static void Info<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Info(message, arg0, arg1, arg2);

    public static void InfoParams(string? message, params object?[]? substitutions) => log.InfoParams(message, substitutions);

    public static void InfoParams(Exception? exception, string? message, params object?[]? substitutions) => log.InfoParams(exception, message, substitutions);

    public static void Info(Exception? exception, string? message) => log.Info(exception, message);

    public static void Info<TArg0>(Exception? exception, string? message, TArg0 arg0) => log.Info(exception, message, arg0);

    public static void Info<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => log.Info(exception, message, arg0, arg1);

    public static void Info<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Info(exception, message, arg0, arg1, arg2);

    public static void Warn(string? message) => log.Warn(message);

    public static void Warn<TArg0>(string? message, TArg0 arg0) => log.Warn(message, arg0);

    public static void Warn<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => log.Warn(message, arg0, arg1);

    public static void Warn<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Warn(message, arg0, arg1, arg2);

    public static void WarnParams(string? message, params object?[]? substitutions) => log.WarnParams(message, substitutions);

    public static void WarnParams(Exception? exception, string? message, params object?[]? substitutions) => log.WarnParams(exception, message, substitutions);

    public static void Warn(Exception? exception, string? message) => log.Warn(exception, message);

    public static void Warn<TArg0>(Exception? exception, string? message, TArg0 arg0) => log.Warn(exception, message, arg0);

    public static void Warn<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => log.Warn(exception, message, arg0, arg1);

    public static void Warn<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Warn(exception, message, arg0, arg1, arg2);

    public static void Error(string? message) => log.Error(message);

    public static void Error<TArg0>(string? message, TArg0 arg0) => log.Error(message, arg0);

    public static void Error<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => log.Error(message, arg0, arg1);

    public static void Error<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Error(message, arg0, arg1, arg2);

    public static void ErrorParams(string? message, params object?[]? substitutions) => log.ErrorParams(message, substitutions);

    public static void ErrorParams(Exception? exception, string? message, params object?[]? substitutions) => log.ErrorParams(exception, message, substitutions);

    public static void Error(Exception? exception, string? message) => log.Error(exception, message);

    public static void Error<TArg0>(Exception? exception, string? message, TArg0 arg0) => log.Error(exception, message, arg0);

    public static void Error<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => log.Error(exception, message, arg0, arg1);

    public static void Error<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => log.Error(exception, message, arg0, arg1, arg2);

}
