using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Lifecycle;

/// <summary>
/// Calls every handler of a life-cycle event in its own guard, so that one failing handler cannot keep
/// the rest (the ordered subscribers among them, and the analytics flush with them) from hearing a
/// pause or a quit.
/// </summary>
public static class GuardedHandlers
{
    internal const string FailureLine = "Callback throws an exception during the execution";

    public static void Raise(Logger logger, EventHandler? handlers, object? sender)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Run(logger, () => ((EventHandler)handler)(sender, EventArgs.Empty));
        }
    }

    public static void Raise<TArgs>(Logger logger, EventHandler<TArgs>? handlers, object? sender, TArgs args)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            Run(logger, () => ((EventHandler<TArgs>)handler)(sender, args));
        }
    }

    public static void Run(Logger logger, Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        try
        {
            handler();
        }
        catch (Exception e)
        {
            logger.Error(FailureLine, e);
        }
    }

    /// <summary>Adds to or removes from an event's handler list by replacing the list atomically.</summary>
    public static void Change<T>(ref T? field, T? value, bool add)
        where T : Delegate
    {
        T? seen;
        T? next;
        do
        {
            seen = Volatile.Read(ref field);
            next = (T?)(add ? Delegate.Combine(seen, value) : Delegate.Remove(seen, value));
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}
