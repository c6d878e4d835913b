namespace Tumbleberry.Platform.Promises;

public enum PromiseState
{
    Pending = 0,
    Rejected = 1,
    Resolved = 2,
}

/// <summary>
/// A one-shot completion without a value. Continuations run inside the call that settles the promise, in the
/// order they were added; one added after it settled runs at once. A promise settled from a thread other than
/// the one it was made on settles through the synchronisation context it was made under (the main loop's),
/// so its continuations run there.
/// </summary>
public sealed class Promise
{
    private readonly SynchronizationContext? _home;
    private List<(Action? Resolved, Action<Exception>? Rejected)>? _continuations;

    public Promise()
    {
        _home = SynchronizationContext.Current;
    }

    public PromiseState State { get; private set; }

    /// <summary>Why the promise was rejected; null otherwise.</summary>
    public Exception? Error { get; private set; }

    public static Promise Resolved()
    {
        var promise = new Promise();
        promise.Resolve();
        return promise;
    }

    public static Promise Rejected(Exception error)
    {
        var promise = new Promise();
        promise.Reject(error);
        return promise;
    }

    public void Resolve()
    {
        if (OffHome())
        {
            _home!.Post(static p => ((Promise)p!).Settle(null), this);
            return;
        }

        Settle(null);
    }

    public void Reject(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (OffHome())
        {
            _home!.Post(p => ((Promise)p!).Settle(error), this);
            return;
        }

        Settle(error);
    }

    /// <summary>Runs <paramref name="onResolved"/> once this resolves; the returned promise resolves after it, or rejects with what it threw or with this promise's rejection.</summary>
    public Promise Then(Action onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        Add(
            () =>
            {
                try
                {
                    onResolved();
                }
                catch (Exception error)
                {
                    next.Settle(error);
                    return;
                }

                next.Settle(null);
            },
            next.Settle);
        return next;
    }

    /// <summary>Chains a step that returns its own promise; the returned promise follows that one.</summary>
    public Promise Then(Func<Promise> onResolved)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        var next = new Promise();
        Add(
            () =>
            {
                Promise inner;
                try
                {
                    inner = onResolved() ?? throw new InvalidOperationException("A promise step returned no promise");
                }
                catch (Exception error)
                {
                    next.Settle(error);
                    return;
                }

                inner.Add(() => next.Settle(null), next.Settle);
            },
            next.Settle);
        return next;
    }

    /// <summary>Handles a rejection of this promise; the returned promise resolves after the handler (or when this resolves) and rejects when the handler throws.</summary>
    public Promise Catch(Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onRejected);
        var next = new Promise();
        Add(
            () => next.Settle(null),
            error =>
            {
                try
                {
                    onRejected(error);
                }
                catch (Exception thrown)
                {
                    next.Settle(thrown);
                    return;
                }

                next.Settle(null);
            });
        return next;
    }

    /// <summary>Resolves when every promise has resolved; rejects with the first rejection.</summary>
    public static Promise All(params Promise[] promises) => All((IEnumerable<Promise>)promises);

    public static Promise All(IEnumerable<Promise> promises)
    {
        ArgumentNullException.ThrowIfNull(promises);
        var list = promises.ToList();
        var all = new Promise();
        var remaining = list.Count;
        if (remaining == 0)
        {
            all.Settle(null);
            return all;
        }

        foreach (var promise in list)
        {
            ArgumentNullException.ThrowIfNull(promise, nameof(promises));
            promise.Add(
                () =>
                {
                    if (--remaining == 0 && all.State == PromiseState.Pending)
                    {
                        all.Settle(null);
                    }
                },
                error =>
                {
                    if (all.State == PromiseState.Pending)
                    {
                        all.Settle(error);
                    }
                });
        }

        return all;
    }

    // Judged by the running context, not the thread id: pool threads reuse ids, and a pool thread that
    // happens to carry the loop's id must still hand the settling back to the loop.
    private bool OffHome() => _home is not null && !ReferenceEquals(SynchronizationContext.Current, _home);

    private void Add(Action onResolved, Action<Exception> onRejected)
    {
        switch (State)
        {
            case PromiseState.Resolved:
                onResolved();
                break;
            case PromiseState.Rejected:
                onRejected(Error!);
                break;
            default:
                (_continuations ??= []).Add((onResolved, onRejected));
                break;
        }
    }

    private void Settle(Exception? error)
    {
        if (State != PromiseState.Pending)
        {
            throw new InvalidOperationException($"The promise is already {State.ToString().ToLowerInvariant()}");
        }

        State = error is null ? PromiseState.Resolved : PromiseState.Rejected;
        Error = error;
        var waiting = _continuations;
        _continuations = null;
        if (waiting is null)
        {
            return;
        }

        foreach (var (resolved, rejected) in waiting)
        {
            if (error is null)
            {
                resolved!();
            }
            else
            {
                rejected!(error);
            }
        }
    }
}
