using Corvane.Core.CLogger;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Threading;

namespace Corvane.Core.Util;

public enum PeriodicJobSchedulerState
{
    Stopped = 0,
    Running = 1,
}

public sealed class PeriodicJobSchedulerUpdateEventArgs : EventArgs
{
}

public sealed class PeriodicJobSchedulerSettings
{
    private PeriodicJobSchedulerSettings(TimeSpan interval)
    {
        Interval = interval;
    }

    public TimeSpan Interval { get; set; }

    public sealed class Builder
    {
        public Builder()
        {
        }

        public Builder(PeriodicJobSchedulerSettings settings)
        {
            ArgumentNullException.ThrowIfNull(settings);
            Interval = settings.Interval;
        }

        public TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(60);

        /// <summary>New settings, or none when the interval is not above zero.</summary>
        public PeriodicJobSchedulerSettings? Build() =>
            Preconditions.True(Interval > TimeSpan.Zero, "Interval > TimeSpan.Zero") ? new PeriodicJobSchedulerSettings(Interval) : null;
    }
}

public abstract class PeriodicJobSchedulerBase : IDisposable
{
    public abstract TimeSpan Interval { get; set; }

    public abstract PeriodicJobSchedulerState State { get; }

    public abstract event EventHandler<PeriodicJobSchedulerUpdateEventArgs>? OnUpdate;

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public abstract bool Start(TimeSpan? initialDelay = null);

    public abstract bool Stop();

    protected virtual void Dispose(bool disposing)
    {
    }
}

/// <summary>
/// Raises <see cref="OnUpdate"/> at a fixed interval on the kit's clock, tested on each beat of a
/// heart-beat; time lost between beats is not made up. Used on the heart-beat's thread.
/// </summary>
public sealed class PeriodicJobScheduler : PeriodicJobSchedulerBase
{
    private const string DisposedMessage = "disposed";

    private readonly IHeartBeat? heartBeat;
    private readonly PeriodicJobSchedulerSettings? settings;
    private readonly Action beat;
    private bool disposed;
    private bool updating;
    private PeriodicJobSchedulerState state = PeriodicJobSchedulerState.Stopped;
    private DateTime runReferenceTimestamp = TimeUtil.Epoch;
    private EventHandler<PeriodicJobSchedulerUpdateEventArgs>? onUpdate;

    public PeriodicJobScheduler(IHeartBeat heartBeat, PeriodicJobSchedulerSettings settings)
    {
        beat = Beat;
        var checks = Preconditions.NotNull(heartBeat, "heartBeat")
            & Preconditions.NotNull(settings, "settings");
        if (checks && Preconditions.True(settings!.Interval > TimeSpan.Zero, "settings.Interval > TimeSpan.Zero"))
        {
            this.heartBeat = heartBeat;
            this.settings = settings;
        }
    }

    public override event EventHandler<PeriodicJobSchedulerUpdateEventArgs>? OnUpdate
    {
        add => Events.Add(ref onUpdate, value);
        remove => Events.Remove(ref onUpdate, value);
    }

    public override TimeSpan Interval
    {
        get => NotDisposed() && settings is not null ? settings.Interval : TimeSpan.Zero;
        set
        {
            if (NotDisposed() && Preconditions.True(value > TimeSpan.Zero, "value > TimeSpan.Zero") && settings is not null)
            {
                settings.Interval = value;
            }
        }
    }

    public override PeriodicJobSchedulerState State => NotDisposed() ? state : PeriodicJobSchedulerState.Stopped;

    /// <summary>
    /// Starts raising updates: the first on the first beat, or on the first beat at least
    /// <paramref name="initialDelay"/> after now. False when disposed, running, or made without a heart-beat.
    /// </summary>
    public override bool Start(TimeSpan? initialDelay = null)
    {
        if (!NotDisposed() || state != PeriodicJobSchedulerState.Stopped || heartBeat is null || settings is null)
        {
            return false;
        }

        runReferenceTimestamp = TimeUtil.CurrentDateTime() - settings.Interval + (initialDelay ?? TimeSpan.Zero);
        heartBeat.HeartBeat += beat;
        state = PeriodicJobSchedulerState.Running;
        return true;
    }

    public override bool Stop()
    {
        if (!NotDisposed() || state != PeriodicJobSchedulerState.Running)
        {
            return false;
        }

        heartBeat!.HeartBeat -= beat;
        state = PeriodicJobSchedulerState.Stopped;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (disposing && heartBeat is not null)
        {
            heartBeat.HeartBeat -= beat;
        }
    }

    private bool NotDisposed() => Preconditions.False(disposed, DisposedMessage);

    private void Beat()
    {
        if (disposed || updating || state != PeriodicJobSchedulerState.Running)
        {
            return;
        }

        updating = true;
        try
        {
            var now = TimeUtil.CurrentDateTime();
            if (now - runReferenceTimestamp >= settings!.Interval)
            {
                runReferenceTimestamp = now;
                RaiseOnUpdate();
            }
        }
        finally
        {
            updating = false;
        }
    }

    private void RaiseOnUpdate()
    {
        if (!Preconditions.False(disposed, "PeriodicJobScheduler was already disposed when calling RaiseOnBatchFlush()"))
        {
            return;
        }

        var handlers = Volatile.Read(ref onUpdate);
        if (handlers is null)
        {
            return;
        }

        try
        {
            handlers(this, new PeriodicJobSchedulerUpdateEventArgs());
        }
        catch (Exception e)
        {
            Log<PeriodicJobScheduler>.Error(e, "RaiseOnUpdate() failed");
        }
    }

    // Lock-free subscription, as field-like events are, but usable from an overriding accessor.
    private static class Events
    {
        public static void Add(ref EventHandler<PeriodicJobSchedulerUpdateEventArgs>? field, EventHandler<PeriodicJobSchedulerUpdateEventArgs>? handler)
        {
            var current = Volatile.Read(ref field);
            while (true)
            {
                var seen = Interlocked.CompareExchange(ref field, (EventHandler<PeriodicJobSchedulerUpdateEventArgs>?)Delegate.Combine(current, handler), current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }

        public static void Remove(ref EventHandler<PeriodicJobSchedulerUpdateEventArgs>? field, EventHandler<PeriodicJobSchedulerUpdateEventArgs>? handler)
        {
            var current = Volatile.Read(ref field);
            while (true)
            {
                var seen = Interlocked.CompareExchange(ref field, (EventHandler<PeriodicJobSchedulerUpdateEventArgs>?)Delegate.Remove(current, handler), current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }
    }
}
