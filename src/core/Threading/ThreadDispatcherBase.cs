using Corvane.Core.ErrorHandling;
using Corvane.Core.Util;

namespace Corvane.Core.Threading;

/// <summary>Why a dispatcher did not take a piece of work.</summary>
public enum DispatchError
{
    Disposed,
    QueueFull,
}

/// <summary>
/// Where kit code sends work, starts one-shot timers and gets its periodic heart-beat. A disposed
/// dispatcher refuses everything through the "disposed" precondition.
/// </summary>
public abstract class ThreadDispatcherBase : IDisposable
{
    protected const string DisposedMessage = "disposed";

    // Shared: posting is a hot path, and a success carries nothing of its own.
    private static readonly Result<DispatchError> AcceptedResult = Result<DispatchError>.Success();

    public bool IsDisposed { get; protected set; }

    /// <summary>Runs <paramref name="action"/> on this dispatcher's thread; the result says whether it was taken.</summary>
    public abstract Result<DispatchError> Invoke(Action action);

    public abstract ITimer? StartTimer(TimeSpan delay, Action action);

    public abstract IHeartBeat? GenerateHeartBeat();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>True when the dispatcher may still be used; logs the "disposed" precondition otherwise.</summary>
    protected bool CheckNotDisposed() => Preconditions.False(IsDisposed, DisposedMessage);

    protected static Result<DispatchError> Refused() =>
        Result<DispatchError>.Error(DispatchError.Disposed, "The dispatcher is disposed.");

    protected static Result<DispatchError> Accepted() => AcceptedResult;
}
