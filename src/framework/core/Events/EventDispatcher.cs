using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Events;

public delegate void EventDispatchAction(string eventType, IDictionary<string, object>? eventPayload);

/// <summary>One registration of a callback for an event name.</summary>
public sealed class EventListenerData
{
    public EventListenerData(string eventType, EventDispatchAction dispatchCallback, string listenerRef, bool dispatchOnce)
    {
        EventType = eventType;
        DispatchCallback = dispatchCallback;
        ListenerRef = listenerRef;
        DispatchOnce = dispatchOnce;
    }

    public string EventType { get; }

    public EventDispatchAction DispatchCallback { get; }

    public string ListenerRef { get; }

    public bool DispatchOnce { get; }

    // Set under the dispatcher's lock when the registration leaves its list.
    internal bool Removed { get; set; }
}

/// <summary>
/// Static event bus keyed by event name; a dispatch runs every callback of the name synchronously,
/// newest registration first.
/// </summary>
public static class EventDispatcher
{
    private static readonly Logger Log = Logger.Factory.Create(typeof(EventDispatcher));
    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<EventListenerData>> EventBinderMap = new(StringComparer.Ordinal);

    /// <summary>Registers a callback and returns its reference (a UUID), or null for an empty name or no callback.</summary>
    public static string? AddEventListener(string? eventType, EventDispatchAction? dispatchCallbackAction, bool dispatchOnce)
    {
        if (string.IsNullOrEmpty(eventType) || dispatchCallbackAction is null)
        {
            return null;
        }

        var listener = new EventListenerData(eventType, dispatchCallbackAction, Guid.NewGuid().ToString("D"), dispatchOnce);
        lock (Gate)
        {
            if (!EventBinderMap.TryGetValue(eventType, out var list))
            {
                list = [];
                EventBinderMap.Add(eventType, list);
            }

            list.Add(listener);
        }

        return listener.ListenerRef;
    }

    /// <summary>Removes the registration of that name with that reference.</summary>
    public static void RemoveEventListener(string? eventType, string? listenerRef)
    {
        if (string.IsNullOrEmpty(eventType) || string.IsNullOrEmpty(listenerRef))
        {
            return;
        }

        RemoveFirst(eventType, l => l.ListenerRef == listenerRef);
    }

    /// <summary>Removes the oldest registration of that name whose callback equals the given one.</summary>
    public static void RemoveEventListener(string? eventType, EventDispatchAction? dispatchCallbackAction)
    {
        if (string.IsNullOrEmpty(eventType) || dispatchCallbackAction is null)
        {
            return;
        }

        RemoveFirst(eventType, l => l.DispatchCallback == dispatchCallbackAction);
    }

    /// <summary>
    /// Runs the callbacks registered for the name when the dispatch starts, newest first. A callback
    /// removed before its turn is skipped; each runs in its own guard, so a failing one is logged and
    /// the others still run. A dispatch-once registration leaves before its callback runs, so a nested
    /// dispatch cannot run it twice.
    /// </summary>
    public static void DispatchEvent(string? eventType, IDictionary<string, object>? eventPayload)
    {
        if (string.IsNullOrEmpty(eventType))
        {
            return;
        }

        EventListenerData[] snapshot;
        lock (Gate)
        {
            if (!EventBinderMap.TryGetValue(eventType, out var list) || list.Count == 0)
            {
                return;
            }

            snapshot = [.. list];
        }

        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            var listener = snapshot[i];
            lock (Gate)
            {
                if (listener.Removed)
                {
                    continue;
                }

                if (listener.DispatchOnce)
                {
                    Detach(eventType, listener);
                }
            }

            try
            {
                listener.DispatchCallback(listener.EventType, eventPayload);
            }
            catch (Exception exception)
            {
                Log.Error("Event listener {0} of '{1}' failed.", listener.ListenerRef, eventType, exception);
            }
        }
    }

    public static int EventListenerCountByType(string? eventType)
    {
        if (string.IsNullOrEmpty(eventType))
        {
            return 0;
        }

        lock (Gate)
        {
            return EventBinderMap.TryGetValue(eventType, out var list) ? list.Count : 0;
        }
    }

    /// <summary>Forgets every name and registration.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            foreach (var list in EventBinderMap.Values)
            {
                foreach (var listener in list)
                {
                    listener.Removed = true;
                }
            }

            EventBinderMap.Clear();
        }
    }

    private static void RemoveFirst(string eventType, Predicate<EventListenerData> match)
    {
        lock (Gate)
        {
            if (!EventBinderMap.TryGetValue(eventType, out var list))
            {
                return;
            }

            var index = list.FindIndex(match);
            if (index >= 0)
            {
                list[index].Removed = true;
                list.RemoveAt(index);
            }
        }
    }

    private static void Detach(string eventType, EventListenerData listener)
    {
        if (EventBinderMap.TryGetValue(eventType, out var list) && list.Remove(listener))
        {
            listener.Removed = true;
        }
    }
}
