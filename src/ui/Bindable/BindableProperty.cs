using System.Text.Json.Serialization;

namespace Game.DataBinding;

/// <summary>
/// An observable value: assigning a different value calls every listener, in registration order, before the
/// assignment returns. Inside JSON records it is stored as its bare value.
/// </summary>
[JsonConverter(typeof(BindablePropertyJsonConverter))]
public class BindableProperty<T>
{
    // Swapped whole, so a registration racing with another cannot lose either; notification reads one snapshot.
    private Action<T>[] _listeners = [];
    private T _value;

    public BindableProperty(T value)
    {
        _value = value;
    }

    /// <summary>Every assignment notifies, also of the value already held.</summary>
    public bool ForceInvoke { get; set; }

    public T Value
    {
        get => _value;
        set
        {
            if (!ForceInvoke && EqualityComparer<T>.Default.Equals(value, _value))
            {
                return;
            }

            _value = value;
            Notify(value);
        }
    }

    /// <summary>Registers or removes a listener without calling it.</summary>
    public event Action<T> OnChanged
    {
        add => Add(value);
        remove => Remove(value);
    }

    public static implicit operator BindableProperty<T>(T value) => new(value);

    public static implicit operator T(BindableProperty<T> property)
    {
        ArgumentNullException.ThrowIfNull(property);
        return property.Value;
    }

    /// <summary>
    /// Registers the listener and calls it with the current value, unless this very delegate object is
    /// registered already. An equal delegate that is another object is registered again.
    /// </summary>
    public void SubscribeToChanged(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        while (true)
        {
            var current = Volatile.Read(ref _listeners);
            if (Array.Exists(current, l => ReferenceEquals(l, listener)))
            {
                return;
            }

            if (ReferenceEquals(Interlocked.CompareExchange(ref _listeners, [.. current, listener], current), current))
            {
                break;
            }
        }

        listener(_value);
    }

    /// <summary>Removes the most recently registered listener equal to this one (same target and method).</summary>
    public void UnsubscribeFromChanged(Action<T> listener) => Remove(listener);

    /// <summary>Calls every listener with the current value, changed or not.</summary>
    public void InvokeOnChanged() => Notify(_value);

    public void ClearBindings() => Interlocked.Exchange(ref _listeners, []);

    public override string ToString() => _value?.ToString() ?? string.Empty;

    private void Notify(T value)
    {
        foreach (var listener in Volatile.Read(ref _listeners))
        {
            listener(value);
        }
    }

    private void Add(Action<T>? listener)
    {
        if (listener is null)
        {
            return;
        }

        while (true)
        {
            var current = Volatile.Read(ref _listeners);
            if (ReferenceEquals(Interlocked.CompareExchange(ref _listeners, [.. current, listener], current), current))
            {
                return;
            }
        }
    }

    private void Remove(Action<T>? listener)
    {
        if (listener is null)
        {
            return;
        }

        while (true)
        {
            var current = Volatile.Read(ref _listeners);
            var index = Array.FindLastIndex(current, l => l.Equals(listener));
            if (index < 0)
            {
                return;
            }

            Action<T>[] next = [.. current[..index], .. current[(index + 1)..]];
            if (ReferenceEquals(Interlocked.CompareExchange(ref _listeners, next, current), current))
            {
                return;
            }
        }
    }
}
