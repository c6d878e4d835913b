namespace Tarnwell.Analytics;

// The worker's passes: the queued tasks applied to the list, and the one write of the file after them.
public abstract partial class QueuedLineBuffer
{
    private void WorkerLoop()
    {
        try
        {
            while (_queueRunning)
            {
                _manualResetEvent.Wait();
                if (!_queueRunning)
                {
                    break;
                }

                try
                {
                    ProcessPass();
                }
                catch (Exception e) when (e is not ThreadInterruptedException)
                {
                    // The failed pass's tasks are spent; the worker goes on, and the file keeps the events.
                    _log.Error("A pass of the analytics buffer's worker failed; the worker goes on.", e);
                }

                if (!_queueRunning)
                {
                    break;
                }

                if (_pacing > TimeSpan.Zero)
                {
                    _stopped.Wait(_pacing);
                }
            }
        }
        catch (ThreadInterruptedException)
        {
        }
    }

    // Applies every task queued so far (an upload's outcome first), writes the file once, and only then asks the main
    // thread for the next upload, so an event is never posted before it is stored.
    private void ProcessPass()
    {
        lock (_syncLock)
        {
            if (!_queueRunning)
            {
                return;
            }

            _passRunning = true;
            try
            {
                var write = false;
                var send = false;
                while (TryTake(out var task))
                {
                    write |= task.Type is BufferTaskType.Add or BufferTaskType.Persist;
                    send |= task.Type == BufferTaskType.Send;
                    _unwrittenRemovals += task.Type == BufferTaskType.RemoveHead ? 1 : 0;
                    Apply(task, destroyMode: false);
                }

                // Removals alone are written once a batch of them is due or the list is empty, so draining a backlog
                // rewrites the file once per batch instead of once per event.
                write |= _unwrittenRemovals > 0 && (_unwrittenRemovals >= Math.Max(1, _config.MaxBatchEventCountToSent) || !HasEvents());
                if (write && WriteToFile())
                {
                    _unwrittenRemovals = 0;
                }

                if (send)
                {
                    _processSendEventTask = true;
                }
            }
            finally
            {
                _passRunning = false;
            }

            if (_pacing > TimeSpan.Zero ? !HasPendingEvents() : !HasQueuedTasks())
            {
                _manualResetEvent.Reset();

                // A task queued between the check and the reset must still wake the worker.
                if (HasQueuedTasks())
                {
                    _manualResetEvent.Set();
                }
            }
        }
    }

    private bool TryTake(out BufferTask task)
    {
        foreach (var queue in new[] { _priorityTaskQueue, _taskQueue })
        {
            if (queue.Count > 0)
            {
                try
                {
                    task = queue.Dequeue();
                    return true;
                }
                catch (InvalidOperationException)
                {
                    // Emptied by the other thread between the count and the take.
                }
            }
        }

        task = null!;
        return false;
    }

    private void Apply(BufferTask task, bool destroyMode)
    {
        switch (task.Type)
        {
            case BufferTaskType.Add when task.TaskEvent is { } added:
                lock (_listLock)
                {
                    _buffer.Add(added);
                }

                break;
            case BufferTaskType.RemoveHead:
                lock (_listLock)
                {
                    // Only the event that was uploaded leaves the list.
                    if (_buffer.Count > 0 && (task.TaskEvent is null || ReferenceEquals(_buffer[0], task.TaskEvent)))
                    {
                        _buffer.RemoveAt(0);
                    }

                    _removalDue = null;
                }

                break;
            case BufferTaskType.Send when destroyMode && task.TaskEvent is { } carried:
                lock (_listLock)
                {
                    _buffer.Add(carried);
                }

                break;
        }
    }

    // Callers hold _syncLock. The lines are made under the list's lock and written outside it.
    private bool WriteToFile()
    {
        List<string> lines;
        lock (_listLock)
        {
            lines = _file.Lines(_buffer);
        }

        return _file.Write(lines);
    }
}
