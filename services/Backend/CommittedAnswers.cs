using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace Tumbleberry.LocalServices.Backend;

/// <summary>
/// A test switch of the host's own (never served over HTTP): the answer of a change the backend has committed is
/// dropped, the connection cut as if the network failed on the way back, or held until the test lets it go. What
/// the change did stays done and its answer stays kept, so the same request id gets it later.
/// </summary>
public sealed class CommittedAnswers
{
    private readonly ConcurrentDictionary<string, int> _drops = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, HeldAnswer> _holds = new(StringComparer.Ordinal);

    /// <summary>Drops the answers of the next <paramref name="times"/> committed changes on <paramref name="route"/> ("v1/economy/grant").</summary>
    public void Drop(string route, int times = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        _drops.AddOrUpdate(Route(route), times, (_, left) => left + times);
    }

    /// <summary>How many drops asked for on <paramref name="route"/> are still to come.</summary>
    public int DropsLeft(string route) => _drops.GetValueOrDefault(Route(route));

    /// <summary>Holds the answer of the next committed change on <paramref name="route"/> until <see cref="HeldAnswer.Release"/>.</summary>
    public HeldAnswer Hold(string route)
    {
        var held = new HeldAnswer();
        if (!_holds.TryAdd(Route(route), held))
        {
            throw new InvalidOperationException("An answer on " + route + " is held already.");
        }

        return held;
    }

    /// <summary>Called with every committed change's answer before it is written: drops or holds it as asked.</summary>
    internal async Task<bool> DeliverAsync(HttpContext http)
    {
        var route = Route(http.Request.Path.Value ?? string.Empty);
        if (_holds.TryRemove(route, out var held))
        {
            var deliver = await held.ReachedAsync().ConfigureAwait(false);
            if (!deliver)
            {
                http.Abort();
                return false;
            }
        }

        while (_drops.TryGetValue(route, out var left))
        {
            if (_drops.TryUpdate(route, left - 1, left))
            {
                if (left - 1 == 0)
                {
                    _drops.TryRemove(new KeyValuePair<string, int>(route, 0));
                }

                http.Abort();
                return false;
            }
        }

        return true;
    }

    private static string Route(string route) => route.TrimStart('/');
}

/// <summary>A committed change's answer held back: <see cref="Reached"/> completes once a change got there.</summary>
public sealed class HeldAnswer
{
    private readonly TaskCompletionSource _reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes when a change on the route was committed and its answer is held.</summary>
    public Task Reached => _reached.Task;

    /// <summary>Lets the answer go: delivered, or dropped with its connection.</summary>
    public void Release(bool deliver) => _release.TrySetResult(deliver);

    internal Task<bool> ReachedAsync()
    {
        _reached.TrySetResult();
        return _release.Task;
    }
}
