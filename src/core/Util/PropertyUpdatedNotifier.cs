namespace Corvane.Core.Util;

public sealed class PropertyUpdatedEventArgs<TProperty>(TProperty property) : EventArgs
{
    public TProperty Property { get; } = property;
}

/// <summary>Tells subscribers which property of its owner changed.</summary>
public class PropertyUpdatedNotifier<TProperty>
{
    private EventHandler<PropertyUpdatedEventArgs<TProperty>>? _propertyUpdated;

    // Lock-free: owners notify from whatever thread changed the property.
    public event EventHandler<PropertyUpdatedEventArgs<TProperty>> PropertyUpdated
    {
        add
        {
            var current = Volatile.Read(ref _propertyUpdated);
            while (true)
            {
                var next = (EventHandler<PropertyUpdatedEventArgs<TProperty>>?)Delegate.Combine(current, value);
                var seen = Interlocked.CompareExchange(ref _propertyUpdated, next, current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }

        remove
        {
            var current = Volatile.Read(ref _propertyUpdated);
            while (true)
            {
                var next = (EventHandler<PropertyUpdatedEventArgs<TProperty>>?)Delegate.Remove(current, value);
                var seen = Interlocked.CompareExchange(ref _propertyUpdated, next, current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }
    }

    public void NotifyPropertyUpdated(TProperty property) =>
        Volatile.Read(ref _propertyUpdated)?.Invoke(this, new PropertyUpdatedEventArgs<TProperty>(property));

    /// <summary>Stores <paramref name="value"/> and notifies, unless it equals <paramref name="current"/>.</summary>
    public bool TryNotifyPropertyUpdated<TValue>(ref TValue current, TValue value, TProperty property)
    {
        if (EqualityComparer<TValue>.Default.Equals(current, value))
        {
            return false;
        }

        current = value;
        NotifyPropertyUpdated(property);
        return true;
    }
}
