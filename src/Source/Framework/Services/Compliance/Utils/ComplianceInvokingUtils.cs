using System.Collections;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Services.Compliance.Utils;

/// <summary>Work the compliance layer defers: to the next frame, after some game time, or until the device is online. Main thread only.</summary>
public static class ComplianceInvokingUtils
{
    // One subscription per waiting action: an action asked for again while it waits is not queued a second time.
    private static readonly Dictionary<Action, EventHandler<InternetAvailabilityChangeEventArgs>> PendingOnline = [];

    /// <summary>How many actions wait for the device to come online.</summary>
    internal static int PendingOnlineCount => PendingOnline.Count;

    public static void InvokeOnNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        SceneAttachment.AttachCoroutine(NextFrame(action));
    }

    /// <summary>Runs the action after <paramref name="inSeconds"/> of scaled game time: stretched by the time scale, frozen at 0.</summary>
    public static void InvokeAfterSomeTime(Action action, float inSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        SceneAttachment.AttachCoroutine(AfterGameTime(action, inSeconds));
    }

    /// <summary>Runs the action after <paramref name="inSeconds"/> of real time, whatever the game's time scale.</summary>
    public static void InvokeAfterRealTime(Action action, float inSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        SceneAttachment.AttachCoroutine(AfterRealTime(action, inSeconds));
    }

    public static void InvokeLazyEvent(EventHandler? eventHandler, object? sender)
    {
        if (eventHandler is { } handler)
        {
            InvokeOnNextFrame(() => handler(sender, EventArgs.Empty));
        }
    }

    public static void InvokeLazyEvent<T>(EventHandler<T>? eventHandler, T data, object? sender)
    {
        if (eventHandler is { } handler)
        {
            InvokeOnNextFrame(() => handler(sender, data));
        }
    }

    /// <summary>Empties an event's handler list, one subscriber at a time in invocation order; an empty one stays as it is.</summary>
    public static void UnbindAllEvents<T>(ref T? eventHandler)
        where T : Delegate
    {
        if (eventHandler is null)
        {
            return;
        }

        foreach (var subscriber in eventHandler.GetInvocationList())
        {
            eventHandler = (T?)Delegate.Remove(eventHandler, subscriber);
        }
    }

    /// <summary>
    /// Runs the action at once when the device is online (true); otherwise once, at the first online notice
    /// (false). An action already waiting keeps its one subscription.
    /// </summary>
    public static bool InvokeOnline(Logger logger, IPlatformLayer platformLayer, Action action, string? purposeString)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(platformLayer);
        ArgumentNullException.ThrowIfNull(action);
        if (platformLayer.IsInternetReachable())
        {
            action();
            return true;
        }

        if (PendingOnline.ContainsKey(action))
        {
            return false;
        }

        void OnChange(object? sender, InternetAvailabilityChangeEventArgs e)
        {
            if (!e.IsOnline)
            {
                return;
            }

            logger.Debug("Internet is reachable now. Invoking the action: " + (purposeString ?? "N/A"));
            AppLifeCycleManager.OnInternetAvailabilityChange -= OnChange;
            PendingOnline.Remove(action);
            action();
        }

        PendingOnline[action] = OnChange;
        AppLifeCycleManager.OnInternetAvailabilityChange += OnChange;
        return false;
    }

    private static IEnumerator NextFrame(Action action)
    {
        yield return null;
        action();
    }

    private static IEnumerator AfterRealTime(Action action, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    private static IEnumerator AfterGameTime(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
