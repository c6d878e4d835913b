using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;

namespace Tumbleberry.Platform.Signals;

/// <summary>
/// Typed, synchronous notifications. A signal type must be declared on a bus before it is fired or
/// subscribed to; a bus sees its own declarations and those of its parents (project signals in scenes).
/// Fire calls every subscriber in subscription order before it returns; one that throws is logged and the
/// rest still run. Main thread only.
/// </summary>
public sealed class SignalBus : IDisposable
{
    private readonly SignalBus? _parent;
    private readonly List<(SignalChannel Channel, Delegate Handler)> _onParents = [];
    // Sized for every signal type seen so far: a scene's bus declares most of them, and growing one slot range at a
    // time would make an array per doubling at every scene load.
    private SignalChannel?[] _channels = new SignalChannel?[SignalSlot.Count];

    public SignalBus(SignalBus? parent = null, string name = "Project")
    {
        this._parent = parent;
        Name = name;
    }

    public string Name { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Declares <typeparamref name="T"/> on this bus; a type is declared once per bus.</summary>
    public SignalDeclaration Declare<T>()
    {
        ThrowIfDisposed();
        var slot = SignalSlot<T>.Index;
        if (slot < _channels.Length && _channels[slot] is not null)
        {
            throw new InvalidOperationException($"Signal {TypeNames.Of(typeof(T))} is already declared on bus '{Name}'");
        }

        if (slot >= _channels.Length)
        {
            Array.Resize(ref _channels, Math.Max(slot + 1, _channels.Length * 2));
        }

        var channel = new SignalChannel<T>();
        _channels[slot] = channel;
        return new SignalDeclaration(channel);
    }

    public bool IsDeclared<T>() => Find<T>() is not null;

    public void Subscribe<T>(Action<T> handler) => Add<T>(handler, handler);

    /// <summary>Subscribes a handler that does not need the signal's payload.</summary>
    public void Subscribe<T>(Action handler) => Add<T>(handler, handler);

    /// <summary>Removes the handler; fails when it is not subscribed.</summary>
    public void Unsubscribe<T>(Action<T> handler)
    {
        if (!Remove<T>(handler))
        {
            throw new InvalidOperationException($"Unsubscribing from {TypeNames.Of(typeof(T))} a handler that is not subscribed");
        }
    }

    public void Unsubscribe<T>(Action handler)
    {
        if (!Remove<T>(handler))
        {
            throw new InvalidOperationException($"Unsubscribing from {TypeNames.Of(typeof(T))} a handler that is not subscribed");
        }
    }

    /// <summary>Removes the handler when it is subscribed; returns whether it was.</summary>
    public bool TryUnsubscribe<T>(Action<T> handler) => Remove<T>(handler);

    public bool TryUnsubscribe<T>(Action handler) => Remove<T>(handler);

    public void Fire<T>(T signal)
    {
        ThrowIfDisposed();
        var channel = Find<T>() ?? throw Undeclared<T>("Fired");
        channel.Fire(signal);
    }

    /// <summary>
    /// For every signal type declared on this bus, declares it on a private bus and there subscribes, fires and
    /// unsubscribes once in both handler forms, also through a child bus as a scene's does. The bus's code over a signal
    /// struct is compiled apart for each type and the ahead-of-time code has none of it: warmed on a worker, it spares
    /// the window's thread that compiling when the game's buses first meet the type. This bus and its subscribers are
    /// left as they are.
    /// </summary>
    public void WarmUp()
    {
        ThrowIfDisposed();
        foreach (var channel in _channels)
        {
            channel?.WarmUp();
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;

        // Handlers a scene added to project signals go with the scene.
        foreach (var (channel, handler) in _onParents)
        {
            channel.Remove(handler);
        }

        _onParents.Clear();
        _channels = [];
    }

    private void Add<T>(Delegate handler, Delegate key)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ThrowIfDisposed();
        var (channel, owner) = FindWithOwner<T>();
        if (channel is null)
        {
            throw Undeclared<T>("Subscribed to");
        }

        channel.Add(handler);
        if (owner != this)
        {
            _onParents.Add((channel, key));
        }
    }

    private bool Remove<T>(Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (IsDisposed)
        {
            return false;
        }

        var (channel, owner) = FindWithOwner<T>();
        if (channel is null)
        {
            throw Undeclared<T>("Unsubscribed from");
        }

        if (!channel.Remove(handler))
        {
            return false;
        }

        if (owner != this)
        {
            var at = _onParents.FindIndex(e => e.Channel == channel && e.Handler.Equals(handler));
            if (at >= 0)
            {
                _onParents.RemoveAt(at);
            }
        }

        return true;
    }

    private SignalChannel<T>? Find<T>()
    {
        var slot = SignalSlot<T>.Index;
        for (var bus = this; bus is not null; bus = bus._parent)
        {
            var own = bus._channels;
            if (slot < own.Length && own[slot] is SignalChannel<T> channel)
            {
                return channel;
            }
        }

        return null;
    }

    private (SignalChannel<T>? Channel, SignalBus? Owner) FindWithOwner<T>()
    {
        var slot = SignalSlot<T>.Index;
        for (var bus = this; bus is not null; bus = bus._parent)
        {
            var own = bus._channels;
            if (slot < own.Length && own[slot] is SignalChannel<T> channel)
            {
                return (channel, bus);
            }
        }

        return (null, null);
    }

    private InvalidOperationException Undeclared<T>(string what) =>
        new($"{what} signal {TypeNames.Of(typeof(T))}, which is not declared on bus '{Name}' or its parents");

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);
}

/// <summary>Options of one declaration.</summary>
public sealed class SignalDeclaration
{
    private readonly SignalChannel _channel;

    internal SignalDeclaration(SignalChannel channel) => this._channel = channel;

    /// <summary>Firing while nobody listens is normal for this signal and not reported.</summary>
    public SignalDeclaration AllowNoSubscribers()
    {
        _channel.AllowNoSubscribers = true;
        return this;
    }
}

internal abstract class SignalChannel
{
    public bool AllowNoSubscribers { get; set; }

    public abstract bool Remove(Delegate handler);

    public abstract void WarmUp();
}

internal sealed class SignalChannel<T> : SignalChannel
{
    // A fire walks the array and count it started with, so subscribing inside a handler is safe and the new handler
    // hears from the next fire on; a removed handler is skipped at once. Outside a fire the array is changed in
    // place, with room to grow: a level's load subscribes and its teardown unsubscribes hundreds, and a fresh array
    // at each was a copy of the whole channel.
    private Subscriber[] _subscribers = [];
    private int _count;
    private int _firing;

    public void Add(Delegate handler)
    {
        if (_count == _subscribers.Length)
        {
            // A fire under way keeps walking the old array.
            Array.Resize(ref _subscribers, Math.Max(4, _count * 2));
        }

        // Past every walking fire's count, so written in place even during one.
        _subscribers[_count++] = new Subscriber(handler);
    }

    public override bool Remove(Delegate handler)
    {
        var current = _subscribers;
        for (var i = 0; i < _count; i++)
        {
            if (current[i].Handler.Equals(handler))
            {
                current[i].Removed = true;
                if (_firing > 0)
                {
                    // A walking fire must not see the handlers after it move up: it gets an array of its own.
                    var next = new Subscriber[current.Length];
                    Array.Copy(current, next, i);
                    Array.Copy(current, i + 1, next, i, _count - i - 1);
                    _subscribers = next;
                }
                else
                {
                    Array.Copy(current, i + 1, current, i, _count - i - 1);
                    current[_count - 1] = null!;
                }

                _count--;
                return true;
            }
        }

        return false;
    }

    public override void WarmUp()
    {
        using var bus = new SignalBus(name: "Warm-up");
        using var child = new SignalBus(bus, "Warm-up scene");
        bus.Declare<T>();
        Action<T> withPayload = static _ => { };
        Action without = static () => { };
        foreach (var on in new[] { bus, child })
        {
            _ = on.IsDeclared<T>();
            on.Subscribe(withPayload);
            on.Subscribe<T>(without);
            on.Fire(default(T)!);
            on.Unsubscribe(withPayload);
            _ = on.TryUnsubscribe<T>(without);
        }
    }

    public void Fire(T signal)
    {
        var current = _subscribers;
        var count = _count;
        if (count == 0)
        {
            // Checked here, not in the console: the line's text is made only when it is written.
            if (!AllowNoSubscribers && EngineConsole.DebugEnabled)
            {
                // Many signals are heard only in some scenes; the line helps whoever wires one up, not the player.
                EngineConsole.LogDebug($"Signal {TypeNames.Of(typeof(T))} fired with no subscribers");
            }

            return;
        }

        _firing++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var subscriber = current[i];
                if (subscriber.Removed)
                {
                    continue;
                }

                try
                {
                    if (subscriber.Handler is Action<T> withPayload)
                    {
                        withPayload(signal);
                    }
                    else
                    {
                        ((Action)subscriber.Handler)();
                    }
                }
                catch (Exception exception)
                {
                    EngineConsole.LogException(exception, $"Subscriber of signal {TypeNames.Of(typeof(T))}");
                }
            }
        }
        finally
        {
            _firing--;
        }
    }

    private sealed class Subscriber(Delegate handler)
    {
        public Delegate Handler { get; } = handler;

        public bool Removed { get; set; }
    }
}

internal static class SignalSlot
{
    private static int _next = -1;

    public static int Take() => Interlocked.Increment(ref _next);

    /// <summary>How many slots have been handed out.</summary>
    public static int Count => Volatile.Read(ref _next) + 1;
}

internal static class SignalSlot<T>
{
    public static readonly int Index = SignalSlot.Take();
}
