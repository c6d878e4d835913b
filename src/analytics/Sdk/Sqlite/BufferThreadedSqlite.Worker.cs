using Tarnwell.Framework.Core.FrameTasks;

namespace Tarnwell.Analytics;

// The worker thread: its loop and restarts, the store it opens, the queued events' inserts and the sent rows' deletion.
public sealed partial class BufferThreadedSqlite
{
    internal static long[] Thresholds(int fps, float cooldown)
    {
        var f = (float)fps;
        return [5, (long)(f * Math.Min(cooldown, 1.0f)), (long)(f * Math.Min(cooldown, 1.5f)), (long)(f * Math.Min(cooldown, 2.5f)), (long)(f * cooldown)];
    }

    private void WorkerMain()
    {
        var tick = 1000 / Math.Max(1, _config.WorkerThreadFpsFrequency);
        Log.Debug("FPS emulation wait time (ms) for WorkerThread: {0}", tick);
        var failures = 0;
        var started = _config.Clock.GetTimestamp();
        while (true)
        {
            var state = 0;
            try
            {
                if (!WorkerLoop(tick, ref state))
                {
                    return;
                }

                failures = 0;
            }
            catch (ThreadInterruptedException)
            {
                return;
            }
            catch (Exception e)
            {
                Log.Error(
                    "WorkerLoop exception: {0} at State: {1}, Buffer lifetime: {2}s",
                    e.Message,
                    state,
                    (float)(_config.Clock.GetElapsedTime(started).TotalMilliseconds / 1000.0),
                    e);
                if (_requestForceCleanUp || _discarded)
                {
                    return;
                }

                // Started again after a growing pause; the queued events stay queued meanwhile.
                failures++;
                var pause = Math.Min(1000, 50 << Math.Min(failures, 5));
                Log.Warn("The buffer's worker starts again in {0} ms; {1} queued event(s) are kept.", pause, QueuedCount);
                _wake.Wait(pause);
                _wake.Reset();
            }
        }
    }

    // False when the worker is to end for good; true after a destroy's flush. Faults escape to WorkerMain.
    private bool WorkerLoop(int tick, ref int state)
    {
        lock (_storeGate)
        {
            if (!OpenStore())
            {
                return false;
            }
        }

        while (true)
        {
            if (InjectedFault is { } fault)
            {
                InjectedFault = null;
                throw fault;
            }

            lock (_storeGate)
            {
                if (_discarded)
                {
                    return false;
                }

                state = 4;
                CleanUp();
                if (ProcessPendingQueue(skipFailOver: false))
                {
                    _eventsSeen = true;
                }

                state = 6;
                if (_requestForceCleanUp)
                {
                    FinalFlush();
                    return false;
                }

                state = 7;
                if (_eventsSeen && !_inProgress)
                {
                    if (Interlocked.Exchange(ref _repace, 0) == 1)
                    {
                        // A full batch went out whole: more rows may wait, so the next one is read without the long pauses.
                        _workerFrameControlledTaskManager!.Clear();
                        PushCollectTask();
                    }

                    _workerFrameControlledTaskManager!.Update(0);
                }
            }

            state = 9;
            _wake.Wait(tick);
            _wake.Reset();
        }
    }

    // Creates and opens the store, and migrates the line file once; false when the database cannot be opened.
    private bool OpenStore()
    {
        _bufferStorageSystem ??= MakeStore();
        var store = _bufferStorageSystem;
        if (!store.Initialize())
        {
            while (store.IsConnecting() && !_requestForceCleanUp)
            {
                _wake.Wait(50);
                if (store.Initialize())
                {
                    break;
                }
            }

            if (!store.IsReady())
            {
                Log.Error("Buffer Storage system connection has failed for some reason.");
                PostToMain(OnBufferInitializationError);
                return false;
            }
        }

        Log.Debug("Buffer Storage System connection successful.");
        if (!_migrationRan)
        {
            _migrationRan = true;
            store.RunMigrationIfNecessary();

            // Rows an earlier run left are uploaded from the start, not only once this run tracks its first event.
            _eventsSeen |= store.CountEvents() > 0;
        }

        if (_workerFrameControlledTaskManager is null)
        {
            _workerFrameControlledTaskManager = new FrameControlledTaskManager(Thresholds(_config.WorkerThreadFpsFrequency, _config.MaxBatchEventCooldownInSeconds));
            PushCollectTask();
        }

        return true;
    }

    private void PushCollectTask() =>
        _workerFrameControlledTaskManager!.Push("Event Sent Task", CollectEventsIntervalTask, FrameControlledTaskOptions.DelayFirstExecution, "WorkerLooper");

    // Says what is kept: the rows stay in the file, the queue is stored at the destroy if the file opens by then.
    private void OnBufferInitializationError()
    {
        Log.Error(
            "Buffer initialization failed error received: the event database cannot be opened. The events stored in it stay for a later run, "
            + "the {0} queued are stored at the quit if it opens by then, {1} were dropped over the queue's bound, and events tracked from now on are dropped.",
            QueuedCount,
            Volatile.Read(ref _dropped));
        _bufferInitializationHasFailed = true;
    }

    // The destroy's flush: bounded passes, then the deletion of what the collector took. Holds _storeGate.
    private void FinalFlush()
    {
        if (Store() is null)
        {
            return;
        }

        for (var i = 0; i < Math.Max(1, _config.MaxIterationForPendingEventsOnDestroy) && HasPendingEvents(); i++)
        {
            ProcessPendingQueue(skipFailOver: true);
        }

        CleanUp();
    }

    // Stores the queued events in one transaction; whether there were any.
    private bool ProcessPendingQueue(bool skipFailOver)
    {
        if (!HasPendingEvents() || (!skipFailOver && _insertFailures > 0 && _config.Clock.GetTimestamp() < _insertRetryAt))
        {
            return false;
        }

        var store = _bufferStorageSystem!;
        if (!store.IsReady())
        {
            Log.Error("Buffer Storage System is not ready. Trying to reinitialize now...");
            store.Initialize();
        }

        List<Event> taken = [];
        var failed = false;
        Event? notStored = null;
        using (var batch = store.PrepareEventBatchInsert())
        {
            batch.BeginTransaction();
            while (TryTake(out var ev))
            {
                batch.SetEvent(ev, store.NowEpochSeconds());
                if (batch.Execute() < 1)
                {
                    // Kept for the next pass, also at destroy: a failed insert drops nothing.
                    notStored = ev;
                    break;
                }

                taken.Add(ev);
            }

            // Rolled back, or cut short: those events go first into the next pass, in their order.
            List<Event> back = store.CommitTransaction() ? [] : taken;
            if (notStored is not null)
            {
                back.Add(notStored);
            }

            if (back.Count > 0)
            {
                failed = true;
                while (_carriedQueue.TryDequeue(out var rest))
                {
                    back.Add(rest);
                }

                foreach (var ev in back)
                {
                    _carriedQueue.Enqueue(ev);
                }
            }
        }

        NoteInsertOutcome(failed, skipFailOver);
        return true;
    }

    // A store that keeps refusing inserts is told once and then tried after a growing pause; its recovery says how long
    // it took and what the full queue dropped meanwhile.
    private void NoteInsertOutcome(bool failed, bool quiet)
    {
        if (failed)
        {
            if (_insertFailures++ == 0 && !quiet)
            {
                Log.Error("Inserting event has failed. We'll try again in a moment.");
            }

            var pause = Math.Min(5000, 50L << Math.Min(_insertFailures, 7));
            _insertRetryAt = _config.Clock.GetTimestamp() + (long)(pause * (_config.Clock.TimestampFrequency / 1000.0));
            return;
        }

        if (_insertFailures > 0)
        {
            Log.Warn("Inserting analytics events works again after {0} failed attempt(s).", _insertFailures);
            _insertFailures = 0;
        }

        if (Interlocked.Exchange(ref _dropped, 0) is var dropped and > 0)
        {
            Log.Warn("{0} analytics event(s) were dropped while too many waited to be stored.", dropped);
        }
    }

    private bool TryTake(out Event ev) => _carriedQueue.TryDequeue(out ev!) || _pendingQueue.TryDequeue(out ev!);

    // Deletes the rows whose upload succeeded, in one statement.
    private void CleanUp()
    {
        if (_sentStack.IsEmpty || _bufferStorageSystem is not { } store)
        {
            return;
        }

        List<long> ids = [];
        while (_sentStack.TryPop(out var id))
        {
            ids.Add(id);
        }

        using var delete = store.PrepareEventBatchDelete();
        delete.BeginTransaction();
        foreach (var id in ids)
        {
            delete.AddId(id);
        }

        if (delete.Execute() < 0)
        {
            // Kept for the next clean-up, so an event the collector took is not sent again.
            _sentStack.PushRange([.. ids]);
            return;
        }

        delete.CommitTransaction();
    }
}
