using Tarnwell.Framework.Core.FrameTasks;
using Tarnwell.Framework.Core.Lifecycle;

namespace Tarnwell.Analytics;

// One batch's round: read on the worker, posted from the main thread, its answers counted until the next may go.
public sealed partial class BufferThreadedSqlite
{
    private FrameControlledTaskExecutionState CollectEventsIntervalTask()
    {
        var store = _bufferStorageSystem!;
        if (!store.IsReady())
        {
            store.Initialize();
            return FrameControlledTaskExecutionState.Retry;
        }

        if (_inProgress)
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        var limit = _config.MaxBatchEventCountToSent;
        var rows = store.PrepareNextEventsForSending(limit);
        if (rows.Length == 0)
        {
            return FrameControlledTaskExecutionState.Retry;
        }

        Log.Debug("Total '{0}' event(s) has been processed to sent.", rows.Length);
        for (var i = rows.Length - 1; i >= 0; i--)
        {
            _readyStack.Push(rows[i]);
        }

        Volatile.Write(ref _batchWasFull, rows.Length >= limit ? 1 : 0);
        Volatile.Write(ref _batchFailures, 0);
        lock (SyncObject)
        {
            _inProgress = true;
        }

        PostToMain(OnEventsReady);
        return FrameControlledTaskExecutionState.Retry;
    }

    // The engine's frame context runs posted work at the next update point on whichever thread runs the frames.
    private static void PostToMain(Action action)
    {
        if (!FrameworkEngine.IsSet)
        {
            action();
            return;
        }

        FrameworkEngine.Current.SyncContext.Post(
            _ =>
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Error("The buffer's main-thread step failed: " + e.Message, e);
                }
            },
            null);
    }

    private void OnEventsReady()
    {
        if (_readyStack.IsEmpty || _destroyed)
        {
            return;
        }

        List<EventRow> batch = [];
        while (_readyStack.TryPop(out var row))
        {
            batch.Add(row);
        }

        Interlocked.Exchange(ref _eventsCountInProgress, batch.Count);
        Log.Debug("Sending '{0}' event(s) trough Http.", batch.Count);
        foreach (var row in batch)
        {
            try
            {
                // A refusal for good settles the row as an "ok" does: it is deleted, and the rows behind it go on.
                _httpAdapter.SendEvent(_config, row.Value, OnSentSuccess, OnSentFailure, OnSentSuccess, row.EventId);
            }
            catch (Exception e)
            {
                // This row's failure only: the batch's count still comes down, so the next round goes out.
                Log.Error("The upload of event row {0} could not start; it is tried again with a later batch.", row.EventId, e);
                OnSentFailure(row.EventId);
            }
        }
    }

    private void OnSentSuccess(long uid)
    {
        _config.SetSDKOnline();

        // Deleted here, not a tick later, so a kill just after the "ok" sends the row again as seldom as can be; a
        // delete that cannot run now is left to the worker's clean-up.
        var deleted = false;
        lock (_storeGate)
        {
            if (_bufferStorageSystem is { } store && store.IsReady() && store.Transaction is null)
            {
                deleted = store.DeleteById(uid);
            }
        }

        if (_destroyed)
        {
            return;
        }

        if (!deleted)
        {
            _sentStack.Push(uid);
        }

        HandleResult(uid, true);
    }

    private void OnSentFailure(long uid)
    {
        _config.SetSDKOffline();
        Interlocked.Increment(ref _batchFailures);
        if (!_destroyed)
        {
            HandleResult(uid, false);
        }
    }

    // Answers of one batch may come on several threads at once.
    private void HandleResult(long uid, bool success)
    {
        var remaining = Interlocked.Decrement(ref _eventsCountInProgress);
        Log.Debug("Received Http for Event: '{0}', Success={1}, Remaining events: {2}", uid, success ? "True" : "False", remaining);
        if (remaining >= 1)
        {
            return;
        }

        Log.Debug("All events has been sent.");
        if (Volatile.Read(ref _batchWasFull) == 1 && Volatile.Read(ref _batchFailures) == 0)
        {
            Volatile.Write(ref _repace, 1);
        }

        lock (SyncObject)
        {
            _inProgress = false;
        }

        _wake.Set();
    }
}
