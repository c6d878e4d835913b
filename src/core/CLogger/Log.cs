/*
 * Gives each type T a static logging front, so callers need not hold a logger. The logger is
 * requested from the current LoggerFactory once, by the first use of a given T, and kept in a
 * static field that the methods then call directly. They add no level check, formatting or catch
 * of their own and only pick the LoggerBase overload that matches the level, the argument count
 * and a leading exception. A custom factory must therefore be installed before the first use of a
 * given T, since one installed later is not consulted for it.
 */
namespace Corvane.Core.CLogger;

/// <summary>The per-type front: one logger named after <typeparamref name="T"/>'s dotted full name.</summary>
public static class Log<T>
{
    /// <summary>
    /// Each closed generic type has its own copy of this static. Being read-only, it keeps its
    /// logger even after LoggerFactory.Dispose or a new LoggerFactory.Instance. The name hides the
    /// Logger class in expressions here, so Logger.Log below is a call on this instance.
    /// </summary>
    private static readonly LoggerBase Logger = LoggerFactory.Instance.ForType<T>();

    /// <summary>
    /// Shared by everything that logs under T, so disposing a Logger obtained here ends its
    /// configuration updates for all of them.
    /// </summary>
    public static LoggerBase Instance => Logger;

    /// <summary>
    /// C# looks up only types in a type position, so the parameter is the LogLevel enum despite
    /// this method's name. When the logger is a Logger and the level is enabled, its Format
    /// overwrites the elements of substitutions with strings, so the array must not be reused for
    /// its old values.
    /// </summary>
    public static void LogLevel(LogLevel level, Exception? exception, string? message, object?[]? substitutions) =>
        Logger.Log(level, exception, message, substitutions);

    public static void LogLevel(LogLevel level, string? message, object?[]? substitutions) =>
        Logger.Log(level, message, substitutions);

    public static void Trace(string? message) => Logger.Trace(message);

    /// <summary>
    /// Arguments travel with their static types, so this layer needs no object array or boxing.
    /// Trace("x", ex) binds here, which passes ex as a substitution and not as the exception.
    /// </summary>
    public static void Trace<TArg0>(string? message, TArg0 arg0) => Logger.Trace(message, arg0);

    public static void Trace<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => Logger.Trace(message, arg0, arg1);

    public static void Trace<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Trace(message, arg0, arg1, arg2);

    /// <summary>
    /// Serves calls with four or more substitutions. The separate name keeps params out of overload
    /// resolution with the generic forms. An object array is handed over as it is, and a lone null
    /// literal means a null array, not one null element.
    /// </summary>
    public static void TraceParams(string? message, params object?[]? substitutions) => Logger.TraceParams(message, substitutions);

    public static void TraceParams(Exception? exception, string? message, params object?[]? substitutions) => Logger.TraceParams(exception, message, substitutions);

    /// <summary>
    /// Trace(null, "x") fits both this overload and the generic string one, so a null exception
    /// needs a cast or a named argument.
    /// </summary>
    public static void Trace(Exception? exception, string? message) => Logger.Trace(exception, message);

    public static void Trace<TArg0>(Exception? exception, string? message, TArg0 arg0) => Logger.Trace(exception, message, arg0);

    public static void Trace<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => Logger.Trace(exception, message, arg0, arg1);

    public static void Trace<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Trace(exception, message, arg0, arg1, arg2);

    /// <summary>
    /// Debug, Info, Warn and Error repeat the Trace set overload for overload, so a signature
    /// change belongs in all five.
    /// </summary>
    public static void Debug(string? message) => Logger.Debug(message);

    public static void Debug<TArg0>(string? message, TArg0 arg0) => Logger.Debug(message, arg0);

    public static void Debug<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => Logger.Debug(message, arg0, arg1);

    public static void Debug<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Debug(message, arg0, arg1, arg2);

    public static void DebugParams(string? message, params object?[]? substitutions) => Logger.DebugParams(message, substitutions);

    public static void DebugParams(Exception? exception, string? message, params object?[]? substitutions) => Logger.DebugParams(exception, message, substitutions);

    public static void Debug(Exception? exception, string? message) => Logger.Debug(exception, message);

    public static void Debug<TArg0>(Exception? exception, string? message, TArg0 arg0) => Logger.Debug(exception, message, arg0);

    public static void Debug<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => Logger.Debug(exception, message, arg0, arg1);

    public static void Debug<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Debug(exception, message, arg0, arg1, arg2);

    /// <summary>
    /// Arguments are evaluated before the call even if the level is off; guard costly ones with
    /// Instance.IsEnabled.
    /// </summary>
    public static void Info(string? message) => Logger.Info(message);

    public static void Info<TArg0>(string? message, TArg0 arg0) => Logger.Info(message, arg0);

    public static void Info<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => Logger.Info(message, arg0, arg1);

    public static void Info<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Info(message, arg0, arg1, arg2);

    public static void InfoParams(string? message, params object?[]? substitutions) => Logger.InfoParams(message, substitutions);

    public static void InfoParams(Exception? exception, string? message, params object?[]? substitutions) => Logger.InfoParams(exception, message, substitutions);

    public static void Info(Exception? exception, string? message) => Logger.Info(exception, message);

    public static void Info<TArg0>(Exception? exception, string? message, TArg0 arg0) => Logger.Info(exception, message, arg0);

    public static void Info<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => Logger.Info(exception, message, arg0, arg1);

    public static void Info<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Info(exception, message, arg0, arg1, arg2);

    public static void Warn(string? message) => Logger.Warn(message);

    public static void Warn<TArg0>(string? message, TArg0 arg0) => Logger.Warn(message, arg0);

    public static void Warn<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => Logger.Warn(message, arg0, arg1);

    public static void Warn<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Warn(message, arg0, arg1, arg2);

    public static void WarnParams(string? message, params object?[]? substitutions) => Logger.WarnParams(message, substitutions);

    public static void WarnParams(Exception? exception, string? message, params object?[]? substitutions) => Logger.WarnParams(exception, message, substitutions);

    public static void Warn(Exception? exception, string? message) => Logger.Warn(exception, message);

    public static void Warn<TArg0>(Exception? exception, string? message, TArg0 arg0) => Logger.Warn(exception, message, arg0);

    public static void Warn<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => Logger.Warn(exception, message, arg0, arg1);

    public static void Warn<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Warn(exception, message, arg0, arg1, arg2);

    public static void Error(string? message) => Logger.Error(message);

    public static void Error<TArg0>(string? message, TArg0 arg0) => Logger.Error(message, arg0);

    public static void Error<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1) => Logger.Error(message, arg0, arg1);

    public static void Error<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Error(message, arg0, arg1, arg2);

    public static void ErrorParams(string? message, params object?[]? substitutions) => Logger.ErrorParams(message, substitutions);

    /// <summary>
    /// The exception must come first: ErrorParams("x", ex) binds to the overload above and puts ex
    /// into the array.
    /// </summary>
    public static void ErrorParams(Exception? exception, string? message, params object?[]? substitutions) => Logger.ErrorParams(exception, message, substitutions);

    public static void Error(Exception? exception, string? message) => Logger.Error(exception, message);

    public static void Error<TArg0>(Exception? exception, string? message, TArg0 arg0) => Logger.Error(exception, message, arg0);

    public static void Error<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1) => Logger.Error(exception, message, arg0, arg1);

    public static void Error<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2) => Logger.Error(exception, message, arg0, arg1, arg2);

}
