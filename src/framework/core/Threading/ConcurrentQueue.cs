namespace Tarnwell.Framework.Core.Threading;

/// <summary>
/// A first-in first-out queue for any number of producer and consumer threads. Each call is atomic on
/// its own; a <see cref="Count"/> followed by a <see cref="Dequeue"/> is not, so a consumer that checks
/// first must still expect the empty-queue failure.
/// </summary>
public class ConcurrentQueue<T>
{
    private readonly object _gate = new();
    private readonly Queue<T> _queue = new();

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    public static ConcurrentQueue<T> InitFromArray(IEnumerable<T>? initValues)
    {
        var made = new ConcurrentQueue<T>();
        foreach (var value in initValues ?? [])
        {
            made._queue.Enqueue(value);
        }

        return made;
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Peek()
    {
        lock (_gate)
        {
            return _queue.Peek();
        }
    }

    public void Enqueue(T item)
    {
        lock (_gate)
        {
            _queue.Enqueue(item);
        }
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Dequeue()
    {
        lock (_gate)
        {
            return _queue.Dequeue();
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _queue.Clear();
        }
    }

    /// <summary>The items, oldest first.</summary>
    public T[] ToArray()
    {
        lock (_gate)
        {
            return _queue.ToArray();
        }
    }
}
