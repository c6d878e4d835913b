using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Lifecycle;

public interface ISortedEventSubscriber
{
    /// <summary>Lower orders hear a broadcast first.</summary>
    int Order { get; }

    string Name { get; }

    event EventHandler? OnPause;

    event EventHandler? OnResume;

    event EventHandler? OnGainFocus;

    event EventHandler? OnLooseFocus;

    event EventHandler? OnQuit;
}

/// <summary>
/// A life-cycle listener that is notified in a fixed order with the other registered ones. Each of its
/// handlers runs in its own guard. Orders below zero belong to the framework.
/// </summary>
public class SortedEventSubscriber : ISortedEventSubscriber
{
    private static readonly Logger Log = Logger.Factory.Create<SortedEventSubscriber>();

    /// <exception cref="ArgumentException">A negative order outside the framework.</exception>
    public SortedEventSubscriber(int order, string name)
    {
        if (order < 0 && this is not InternalEventSubscriber)
        {
            throw new ArgumentException("Below zero order reserved for frameworks.", nameof(order));
        }

        Order = order;
        Name = name;
    }

    /// <summary>Shared by every subscriber; raised once per registered subscriber, with it as sender.</summary>
    public static event EventHandler<InternetAvailabilityChangeEventArgs>? OnInternetAvailabilityChange;

    public event EventHandler<PauseStateChangeEventArgs>? OnPauseStateChanged;

    public event EventHandler? OnPause;

    public event EventHandler? OnResume;

    public event EventHandler<FocusStateChangeEventArgs>? OnFocusStateChanged;

    public event EventHandler? OnGainFocus;

    public event EventHandler? OnLooseFocus;

    public event EventHandler? OnQuit;

    public virtual int Order { get; }

    public virtual string Name { get; }

    public void NotifyPause()
    {
        GuardedHandlers.Raise(Log, OnPause, this);
        GuardedHandlers.Raise(Log, OnPauseStateChanged, this, new PauseStateChangeEventArgs(true));
    }

    public void NotifyResume()
    {
        GuardedHandlers.Raise(Log, OnResume, this);
        GuardedHandlers.Raise(Log, OnPauseStateChanged, this, new PauseStateChangeEventArgs(false));
    }

    public void NotifyGainFocus()
    {
        GuardedHandlers.Raise(Log, OnGainFocus, this);
        GuardedHandlers.Raise(Log, OnFocusStateChanged, this, new FocusStateChangeEventArgs(true));
    }

    public void NotifyLooseFocus()
    {
        GuardedHandlers.Raise(Log, OnLooseFocus, this);
        GuardedHandlers.Raise(Log, OnFocusStateChanged, this, new FocusStateChangeEventArgs(false));
    }

    public void NotifyQuit() => GuardedHandlers.Raise(Log, OnQuit, this);

    public void NotifyInternetAvailabilityChange(bool isOnline) =>
        GuardedHandlers.Raise(Log, OnInternetAvailabilityChange, this, new InternetAvailabilityChangeEventArgs(isOnline));
}

/// <summary>The framework's own subscribers: the only ones that may come before order 0.</summary>
public class InternalEventSubscriber : SortedEventSubscriber
{
    internal InternalEventSubscriber(int order, string name)
        : base(order, name)
    {
    }
}
