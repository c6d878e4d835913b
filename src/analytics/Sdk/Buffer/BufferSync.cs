using System.Collections;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Core.Providers;

namespace Tarnwell.Analytics;

/// <summary>
/// Buffer kind 0, and the one the client makes for a kind it does not know: no thread of its own. The list and the
/// encrypted line file change on the calling thread, and the head is uploaded one event at a time.
/// <para>
/// Durability: an event is stored when <see cref="Send"/> returns, since the call replaces the file before it starts
/// any upload; a kill after the collector's "ok" but before the removal was written sends that one event again.
/// </para>
/// </summary>
public sealed class BufferSync : AbstractBuffer, ILineFileBuffer
{
    private readonly Logger _logger = Logger.Factory.Create<BufferSync>();
    private readonly LineBufferFile _file;

    // The buffer is called on the main thread, but an upload adapter may answer on its own; the lock keeps the list,
    // the file and the flags consistent whichever thread comes.
    private readonly Lock _gate = new();
    private readonly List<Event> _buffer = [];
    private readonly IHttpAdapter _httpAdapter;
    private readonly ISceneAdapter _adapter;
    private readonly TAConfig _config;
    private readonly HeadUpload _head;
    private string _isSdkOnline = TAConfig.AnalyticsEventPayloadValueClientOnline;

    // A send came while an upload was in flight: it asks for the next upload once that one has ended either way.
    private bool _sendWaiting;
    private volatile bool _destroyed;

    /// <param name="bufferFile">The file's name in <paramref name="folder"/>.</param>
    /// <param name="folder">The persistent data folder when null.</param>
    /// <exception cref="ArgumentException">The config gives no file keys.</exception>
    public BufferSync(string bufferFile, TAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter, string? folder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(bufferFile);
        _config = config ?? throw new ArgumentNullException(nameof(config));
        var keys = config.FileKeys ?? throw new ArgumentException("The config gives no keys for the analytics files.", nameof(config));
        _adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        _httpAdapter = httpAdapter ?? throw new ArgumentNullException(nameof(httpAdapter));
        _logger.Info("Buffer created");
        _file = new LineBufferFile((folder ?? PathProvider.persistentDataPath) + "/" + bufferFile, keys, _logger);
        _head = new HeadUpload(config);
        _buffer.AddRange(_file.Load(null, out _));
        _adapter.AttachCoroutine(RetryRoutine());
    }

    public string FilePath => _file.Path;

    public IReadOnlyList<string> BufferedEvents()
    {
        lock (_gate)
        {
            return _buffer.Select(static e => e.ToJson()).ToArray();
        }
    }

    public DateTimeOffset? RetryAt
    {
        get
        {
            lock (_gate)
            {
                return _head.Retry.Due;
            }
        }
    }

    void ILineFileBuffer.DiscardStorage()
    {
        lock (_gate)
        {
            _file.Discard();
            _buffer.Clear();
        }
    }

    public override void Send(Event ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (_gate)
        {
            if (_file.Discarded)
            {
                return;
            }

            EventUtils.AddEventCreateClientTimestampToPayload(ev);
            EventUtils.AddOnlineStatusToPayload(ev, _isSdkOnline);
            _buffer.Add(ev);
            WriteFile();
            _sendWaiting |= _head.InFlight is not null;
        }

        SendFirstInQueue();
    }

    public override void Persist()
    {
        lock (_gate)
        {
            WriteFile();
        }
    }

    /// <summary>Starts uploading the events the file held; as with the queued kinds, nothing goes out before it.</summary>
    public override void KickQueue() => SendFirstInQueue();

    /// <summary>Starts no upload from now on; the file already holds every unsent event.</summary>
    public override void DestroyBuffer() => _destroyed = true;

    public override bool HasPendingEvents()
    {
        lock (_gate)
        {
            return _buffer.Count > 0;
        }
    }

    // Callers hold _gate. A failed write is logged and leaves the events in memory for the next write, as the queued
    // kinds do, instead of failing the track call.
    private void WriteFile() => _file.Write(_file.Lines(_buffer));

    private void SendFirstInQueue()
    {
        Event? head;
        lock (_gate)
        {
            head = _destroyed ? null : _head.Begin(_buffer);
        }

        if (head is not null)
        {
            HeadUpload.Send(_httpAdapter, _config, head, OnSuccess, OnFailure, _logger);
        }
    }

    private void OnSuccess(long uid)
    {
        lock (_gate)
        {
            _isSdkOnline = TAConfig.AnalyticsEventPayloadValueClientOnline;

            // Only the event that was uploaded leaves the list.
            var uploaded = _head.Settled();
            if (_buffer.Count > 0 && ReferenceEquals(_buffer[0], uploaded))
            {
                _buffer.RemoveAt(0);
            }

            _sendWaiting = false;
            WriteFile();
        }

        SendFirstInQueue();
    }

    private void OnFailure(long uid)
    {
        bool again;
        lock (_gate)
        {
            _isSdkOnline = TAConfig.AnalyticsEventPayloadValueClientOffline;
            _head.Failed(_isSdkOnline);
            again = _sendWaiting;
            _sendWaiting = false;
            WriteFile();
        }

        if (again)
        {
            SendFirstInQueue();
        }
    }

    private IEnumerator RetryRoutine()
    {
        while (!_destroyed)
        {
            bool due;
            lock (_gate)
            {
                due = _head.InFlight is null && _head.Retry.TakeIfDue();
            }

            if (due)
            {
                SendFirstInQueue();
            }

            yield return null;
        }
    }
}
