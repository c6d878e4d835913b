/*
 * Carries the new state to life-cycle handlers; SortedEventSubscriber creates one instance per
 * raise.
 */
namespace Tarnwell.Framework.Core.Lifecycle;

public class PauseStateChangeEventArgs : EventArgs
{
    public PauseStateChangeEventArgs(bool isPaused)
    {
        IsPaused = isPaused;
    }

    /// <summary>
    /// True from NotifyPause, false from NotifyResume, raised after OnPause or OnResume.
    /// </summary>
    public bool IsPaused { get; }
}

public class FocusStateChangeEventArgs : EventArgs
{
    public FocusStateChangeEventArgs(bool isFocussed)
    {
        IsFocussed = isFocussed;
    }

    public bool IsFocussed { get; }
}

public class InternetAvailabilityChangeEventArgs : EventArgs
{
    public InternetAvailabilityChangeEventArgs(bool isOnline)
    {
        IsOnline = isOnline;
    }

    /// <summary>
    /// A handler may see one change repeatedly, as each subscriber's notification raises the same
    /// static event.
    /// </summary>
    public bool IsOnline { get; }
}
