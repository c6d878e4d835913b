namespace Tarnwell.Framework.Services.CQ4.Common.Service.Internal;

/// <summary>
/// The task forms of the suite's callback operations: a failed request completes the task with false or null, while an
/// exception the call itself throws (a missing dependency, invalid data) fails the task.
/// </summary>
public static class SuiteTasks
{
    public static Task<bool> FromCallbacks(Action<Action, Action> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        var source = new TaskCompletionSource<bool>();
        try
        {
            start(() => source.TrySetResult(true), () => source.TrySetResult(false));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }

    public static Task<T?> FromCallbacks<T>(Action<Action<T?>, Action> start)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(start);
        var source = new TaskCompletionSource<T?>();
        try
        {
            start(value => source.TrySetResult(value), () => source.TrySetResult(null));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }
}
