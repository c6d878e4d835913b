namespace Tarnwell.Analytics;

/// <summary>
/// Keeps each event, in memory and in storage, from the track call until the collector accepted it, and uploads the
/// events in the order they were tracked.
/// </summary>
public interface IBuffer
{
    /// <summary>Takes one event; it stays buffered until the collector answered "ok" for it.</summary>
    void Send(Event ev);

    /// <summary>
    /// Takes one event and, where the buffer kind can, stores it before the call returns, so a once-only marker
    /// written next never outlives its event at a kill.
    /// </summary>
    void SendStored(Event ev) => Send(ev);

    /// <summary>Brings the stored copy up to date with the buffered events.</summary>
    void Persist();

    /// <summary>Starts uploading the events found in storage; called once, right after the buffer is made.</summary>
    void KickQueue();

    /// <summary>Stops the buffer's background work and leaves every unsent event in storage.</summary>
    void DestroyBuffer();

    /// <summary>True while any event is buffered or any buffer work is outstanding.</summary>
    bool HasPendingEvents();
}

/// <summary>The base every buffer kind derives from.</summary>
public abstract class AbstractBuffer : IBuffer
{
    public abstract void Send(Event ev);

    public virtual void SendStored(Event ev) => Send(ev);

    public abstract void Persist();

    public abstract void KickQueue();

    public abstract void DestroyBuffer();

    public abstract bool HasPendingEvents();
}

public enum BufferTaskType
{
    Add = 0,
    RemoveHead = 1,
    Persist = 2,
    Send = 3,
}

/// <summary>One step for the buffer's worker; only an <see cref="BufferTaskType.Add"/> carries its event.</summary>
public sealed class BufferTask(BufferTaskType type, Event? taskEvent = null)
{
    public BufferTaskType Type { get; } = type;

    /// <summary>The event to add; for a <see cref="BufferTaskType.RemoveHead"/>, the uploaded event it removes.</summary>
    public Event? TaskEvent { get; } = taskEvent;
}
