using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;

namespace Corvane.Core.Util;

/// <summary>Raises events so that each handler runs in its own guard: a failure is logged and the next handler still runs.</summary>
public static class EventsUtil
{
    private const string HandlerFailedMessage = "Encountered exception in event handler: {0}.";

    public static void SafeInvoke<T>(EventHandler<T>? handler, LoggerBase? log, object? sender, T eventArgs)
    {
        if (!Preconditions.NotNull(log, "log") || handler is null)
        {
            return;
        }

        foreach (var d in handler.GetInvocationList())
        {
            Guard(log!, d, () => ((EventHandler<T>)d)(sender, eventArgs));
        }
    }

    public static void SafeInvoke(EventHandler? handler, LoggerBase? log, object? sender, EventArgs eventArgs)
    {
        if (!Preconditions.NotNull(log, "log") || handler is null)
        {
            return;
        }

        foreach (var d in handler.GetInvocationList())
        {
            Guard(log!, d, () => ((EventHandler)d)(sender, eventArgs));
        }
    }

    public static void SafeInvoke(Action? action, LoggerBase? log)
    {
        if (!Preconditions.NotNull(log, "log") || action is null)
        {
            return;
        }

        foreach (var d in action.GetInvocationList())
        {
            Guard(log!, d, (Action)d);
        }
    }

    public static void SafeInvoke<T>(Action<T>? action, LoggerBase? log, T arg)
    {
        if (!Preconditions.NotNull(log, "log") || action is null)
        {
            return;
        }

        foreach (var d in action.GetInvocationList())
        {
            Guard(log!, d, () => ((Action<T>)d)(arg));
        }
    }

    private static void Guard(LoggerBase log, Delegate handler, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            log.Error(e, HandlerFailedMessage, handler.Method);
        }
    }
}
