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
            if (_isInProgress || !_retry.TakeIfDue())
            {
                return;
            }
        }

        KickQueue();
    }

    private void SendFirstInQueue()
    {
        Event head;
        lock (_listLock)
        {
            if (_isInProgress || _buffer.Count == 0 || ReferenceEquals(_buffer[0], _removalDue))
            {
                _processSendEventTask = false;
                return;
            }

            _isInProgress = true;
            _inFlight = _buffer[0];

            // The adapter gets its own copy: the list's head may be written by the worker while the upload runs.
            head = _inFlight.Copy();
        }

        _httpAdapter.SendEvent(_config, head, OnSuccess, OnFailure, 0);
    }

    private void OnSuccess(long uid)
    {
        _config.SetSDKOnline();
        Event? uploaded;
        lock (_listLock)
        {
            uploaded = _inFlight;
            _inFlight = null;
            _removalDue = uploaded;
            _retry.Succeeded();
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
        _priorityTaskQueue.Enqueue(new BufferTask(BufferTaskType.RemoveHead, uploaded));
        _priorityTaskQueue.Enqueue(new BufferTask(BufferTaskType.Persist));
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
            if (_inFlight is { p: { } payload })
            {
                payload[TAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline] = _config.IsSDKOnline;
            }

            _inFlight = null;

            // Retried by the clock as well as by the next event, waiting longer after each failure in a row.
            _retry.Failed();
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
