/*
 * Gives callers a family of methods for each of the levels Trace, Debug, Info, Warn and Error,
 * built on two members a concrete logger supplies: IsEnabled and the four-argument Log. A level
 * method asks IsEnabled, packs its arguments into an object array and hands that to Log with its
 * own level; when the level is off it returns silently. The families differ only in the LogLevel
 * they name, so a change to one normally belongs in the other four. The class itself keeps no
 * state, and message placeholders pass through it unread.
 */
namespace Corvane.Core.CLogger;

/// <summary>
/// A named kit logger. The typed overloads test the level before they build anything, so a disabled
/// level costs one mask read.
/// </summary>
public abstract class LoggerBase : IDisposable
{
    public void Dispose()
    {
        // Cleanup goes through the virtual overload so that a derived logger has one place to
        // override. Nothing here records an earlier call, so an override runs again if Dispose is
        // called twice.
        Dispose(true);
        // Spares a derived class that declares a finalizer from being finalized after explicit
        // disposal; this class declares none itself.
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The level methods consult this on each call and keep no copy of the answer, so a change of
    /// level takes effect on the next call.
    /// </summary>
    public abstract bool IsEnabled(LogLevel level);

    /// <summary>
    /// The single exit of the level methods. It is public, so it can also be reached without a
    /// prior IsEnabled test, and an implementation must not assume one. The exception, the message
    /// and the array itself may be null.
    /// </summary>
    public abstract void Log(LogLevel level, Exception? exception, string? message, object?[]? substitutions);

    /// <summary>
    /// Fills in a null exception and forwards. Unlike the level methods it does not ask IsEnabled,
    /// which leaves the decision to the implementation.
    /// </summary>
    public void Log(LogLevel level, string? message, object?[]? substitutions) => Log(level, null, message, substitutions);

    /// <summary>
    /// Passes an empty array rather than null, so an implementation can tell a plain message from a
    /// Params call that was given a null array.
    /// </summary>
    public void Trace(string? message)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, null, message, []);
        }
    }

    /// <summary>
    /// The type parameter keeps a value type unboxed until the level is known to be on: with
    /// Trace("n={0}", 5) the int is boxed only when the array is built inside the test.
    /// </summary>
    public void Trace<TArg0>(string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, null, message, [arg0]);
        }
    }

    public void Trace<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, null, message, [arg0, arg1]);
        }
    }

    /// <summary>
    /// Three is the largest number of typed arguments; a longer list has to go through TraceParams.
    /// </summary>
    public void Trace<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, null, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// The compiler builds the params array, boxing included, at the call site before the level is
    /// tested, so a disabled call still pays for it. The typed overloads avoid that cost for up to
    /// three arguments.
    /// </summary>
    public void TraceParams(string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, null, message, substitutions);
        }
    }

    /// <summary>
    /// The exception travels in its own parameter and takes no placeholder index, so the first
    /// element of substitutions stays index 0.
    /// </summary>
    public void TraceParams(Exception? exception, string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, exception, message, substitutions);
        }
    }

    /// <summary>
    /// Chosen when the first argument is an exception. Trace("failed {0}", e) binds to the typed
    /// overload instead, and e is then an ordinary substitution while Log receives a null
    /// exception.
    /// </summary>
    public void Trace(Exception? exception, string? message)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, exception, message, []);
        }
    }

    public void Trace<TArg0>(Exception? exception, string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, exception, message, [arg0]);
        }
    }

    public void Trace<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, exception, message, [arg0, arg1]);
        }
    }

    public void Trace<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Trace))
        {
            Log(LogLevel.Trace, exception, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// As in the Trace family, the level given to the test and the level given to Log must stay the
    /// same, or a message could be filtered by one level and recorded under another.
    /// </summary>
    public void Debug(string? message)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, null, message, []);
        }
    }

    /// <summary>
    /// An array passed here stays one argument: a string[] of two items gives a substitutions array
    /// of length 1 that holds the array.
    /// </summary>
    public void Debug<TArg0>(string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, null, message, [arg0]);
        }
    }

    public void Debug<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, null, message, [arg0, arg1]);
        }
    }

    public void Debug<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, null, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// An array of reference types is taken as the argument list itself: a string[] of two items
    /// gives two substitutions. An int[] cannot convert to object[], so it arrives as a single
    /// substitution.
    /// </summary>
    public void DebugParams(string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, null, message, substitutions);
        }
    }

    public void DebugParams(Exception? exception, string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, exception, message, substitutions);
        }
    }

    public void Debug(Exception? exception, string? message)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, exception, message, []);
        }
    }

    /// <summary>
    /// A null arg0 still gives a one-element array holding null, so the number of substitutions
    /// always matches the overload that was called.
    /// </summary>
    public void Debug<TArg0>(Exception? exception, string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, exception, message, [arg0]);
        }
    }

    public void Debug<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, exception, message, [arg0, arg1]);
        }
    }

    public void Debug<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Debug))
        {
            Log(LogLevel.Debug, exception, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// Only the building of the substitutions is deferred. An interpolated or concatenated message
    /// has already been put together by the caller, whatever the level.
    /// </summary>
    public void Info(string? message)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, null, message, []);
        }
    }

    public void Info<TArg0>(string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, null, message, [arg0]);
        }
    }

    /// <summary>
    /// Array order follows parameter order, so Info("{0} of {1}", 3, 10) sends [3, 10].
    /// </summary>
    public void Info<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, null, message, [arg0, arg1]);
        }
    }

    public void Info<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, null, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// Called with a message alone, the compiler supplies an empty array; called with a literal
    /// null as the second argument, the array itself is null and reaches Log that way.
    /// </summary>
    public void InfoParams(string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, null, message, substitutions);
        }
    }

    public void InfoParams(Exception? exception, string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, exception, message, substitutions);
        }
    }

    /// <summary>
    /// A null exception is accepted and reaches Log just as it would from the overload without one.
    /// </summary>
    public void Info(Exception? exception, string? message)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, exception, message, []);
        }
    }

    public void Info<TArg0>(Exception? exception, string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, exception, message, [arg0]);
        }
    }

    public void Info<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, exception, message, [arg0, arg1]);
        }
    }

    public void Info<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Info))
        {
            Log(LogLevel.Info, exception, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// The test runs on the calling thread, and so does Log; nothing is queued at this level.
    /// </summary>
    public void Warn(string? message)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, null, message, []);
        }
    }

    public void Warn<TArg0>(string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, null, message, [arg0]);
        }
    }

    public void Warn<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, null, message, [arg0, arg1]);
        }
    }

    public void Warn<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, null, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// The caller's array is handed on without a copy, so a logger that keeps it after Log returns
    /// would see later changes to its elements.
    /// </summary>
    public void WarnParams(string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, null, message, substitutions);
        }
    }

    public void WarnParams(Exception? exception, string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, exception, message, substitutions);
        }
    }

    public void Warn(Exception? exception, string? message)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, exception, message, []);
        }
    }

    public void Warn<TArg0>(Exception? exception, string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, exception, message, [arg0]);
        }
    }

    public void Warn<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, exception, message, [arg0, arg1]);
        }
    }

    public void Warn<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Warn))
        {
            Log(LogLevel.Warn, exception, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// Errors are filtered like the other levels; there is no path that forces one through when
    /// IsEnabled says no.
    /// </summary>
    public void Error(string? message)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, null, message, []);
        }
    }

    public void Error<TArg0>(string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, null, message, [arg0]);
        }
    }

    public void Error<TArg0, TArg1>(string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, null, message, [arg0, arg1]);
        }
    }

    public void Error<TArg0, TArg1, TArg2>(string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, null, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// Exceptions thrown by IsEnabled or Log are not caught here and reach the code that was
    /// logging.
    /// </summary>
    public void ErrorParams(string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, null, message, substitutions);
        }
    }

    public void ErrorParams(Exception? exception, string? message, params object?[]? substitutions)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, exception, message, substitutions);
        }
    }

    /// <summary>
    /// The message has to be given even when the exception says it all, because no overload takes
    /// an exception alone; it may be null.
    /// </summary>
    public void Error(Exception? exception, string? message)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, exception, message, []);
        }
    }

    public void Error<TArg0>(Exception? exception, string? message, TArg0 arg0)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, exception, message, [arg0]);
        }
    }

    public void Error<TArg0, TArg1>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, exception, message, [arg0, arg1]);
        }
    }

    public void Error<TArg0, TArg1, TArg2>(Exception? exception, string? message, TArg0 arg0, TArg1 arg1, TArg2 arg2)
    {
        if (IsEnabled(LogLevel.Error))
        {
            Log(LogLevel.Error, exception, message, [arg0, arg1, arg2]);
        }
    }

    /// <summary>
    /// Does nothing here, so a logger without resources need not override it. In this class it is
    /// reached only from Dispose, with true.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
