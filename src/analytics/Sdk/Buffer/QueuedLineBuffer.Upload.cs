using System.Collections;

namespace Tarnwell.Analytics;

// The main thread's uploads: the head posted once it is stored, one at a time, its outcome queued back to the worker.
public abstract partial class QueuedLineBuffer
{
    private IEnumerator SendRoutine()
    {
        while (_queueRunning)
        {
            KickWhenRetryDue();
            if (_processSendEventTask)
            {
                _processSendEventTask = false;
                SendFirstInQueue();
            }

            if (!_queueRunning)
            {
                yield break;
            }

            yield return null;
        }
    }

    private void KickWhenRetryDue()
    {
        lock (_listLock)
        {
            if (_isInProgress || !_head.Retry.TakeIfDue())
            {
                return;
            }
        }

        KickQueue();
    }

    private void SendFirstInQueue()
    {
        Event? head;
        lock (_listLock)
        {
            head = _isInProgress ? null : _head.Begin(_buffer, _removalDue);
            if (head is null)
            {
                _processSendEventTask = false;
                return;
            }

            _isInProgress = true;
        }

        HeadUpload.Send(_httpAdapter, _config, head, OnSuccess, OnFailure, _log);
    }

    private void OnSuccess(long uid)
    {
        _config.SetSDKOnline();
        Event? uploaded;
        lock (_listLock)
        {
            uploaded = _head.Settled();
            _removalDue = uploaded;
        }

        if (_destroyed)
        {
            // Nothing runs the tasks any more: the removal is written here, so the event is not sent again.
            lock (_syncLock)
            {
                Apply(new BufferTask(BufferTaskType.RemoveHead, uploaded), destroyMode: true);
                WriteToFile();
            }

            return;
        }

        _isInProgress = false;
        _processSendEventTask = false;
        // The removal is written with the pass's other changes or once a batch of them is due, not once per event: a
        // kill before that sends those events again, and the collector keeps the first copy of each id.
        _priorityTaskQueue.Enqueue(new BufferTask(BufferTaskType.RemoveHead, uploaded));
        MoveWaitingTasks();
        if (HasEvents())
        {
            _taskQueue.Enqueue(new BufferTask(BufferTaskType.Send));
        }

        _manualResetEvent.Set();
    }

    private void OnFailure(long uid)
    {
        _config.SetSDKOffline();
        lock (_listLock)
        {
            // Retried by the clock, waiting longer after each failure in a row.
            _head.Failed(_config.IsSDKOnline);
        }

        if (_destroyed)
        {
            return;
        }

        _isInProgress = false;
        _processSendEventTask = false;

        // The changed "o" reaches the file with the next write.
        _taskQueue.Enqueue(new BufferTask(BufferTaskType.Persist));
        MoveWaitingTasks();
        _manualResetEvent.Set();
    }

    private void MoveWaitingTasks()
    {
        while (_waitTaskQueue.Count > 0)
        {
            try
            {
                _taskQueue.Enqueue(_waitTaskQueue.Dequeue());
            }
            catch (InvalidOperationException)
            {
                return;
            }
        }
    }
}
