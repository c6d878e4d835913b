namespace Tarnwell.Framework.Core.Threading;

/// <summary>
/// A first-in first-out queue for any number of producer and consumer threads. Each call is atomic on
/// its own; a <see cref="Count"/> followed by a <see cref="Dequeue"/> is not, so a consumer that checks
/// first must still expect the empty-queue failure.
/// </summary>
public class ConcurrentQueue<T>
{
    private readonly object gate = new();
    private readonly Queue<T> queue = new();

    public int Count
    {
        get
        {
            lock (gate)
            {
                return queue.Count;
            }
        }
    }

    public static ConcurrentQueue<T> InitFromArray(IEnumerable<T>? initValues)
    {
        var made = new ConcurrentQueue<T>();
        foreach (var value in initValues ?? [])
        {
            made.queue.Enqueue(value);
        }

        return made;
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Peek()
    {
        lock (gate)
        {
            return queue.Peek();
        }
    }

    public void Enqueue(T item)
    {
        lock (gate)
        {
            queue.Enqueue(item);
        }
    }

    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public T Dequeue()
    {
        lock (gate)
        {
            return queue.Dequeue();
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            queue.Clear();
        }
    }

    /// <summary>The items, oldest first.</summary>
    public T[] ToArray()
    {
        lock (gate)
        {
            return queue.ToArray();
        }
    }
}
