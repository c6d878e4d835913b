using System.Collections.Concurrent;

namespace Tumbleberry.Platform.Engine;

/// <summary>
/// Brings <c>await</c> continuations back to the frame loop. Work posted from any thread runs at the
/// next update point; each drain runs only what was queued when it began, so work that re-posts
/// itself waits for the next frame instead of holding this one.
/// </summary>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _ownerThreadId = Environment.CurrentManagedThreadId;

    public int Pending => _queue.Count;

    public bool IsOnLoopThread => Environment.CurrentManagedThreadId == _ownerThreadId;

    /// <summary>The thread the frames run on: the one that made the engine until a frame runs elsewhere.</summary>
    public int LoopThreadId => Volatile.Read(ref _ownerThreadId);

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsOnLoopThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the frame loop failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => _ownerThreadId = Environment.CurrentManagedThreadId;

    internal void Drain()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Diagnostics.EngineConsole.LogException(e, "posted work");
            }
        }
    }
}
