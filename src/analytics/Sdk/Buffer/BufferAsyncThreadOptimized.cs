namespace Tarnwell.Analytics;

/// <summary>
/// The buffer in use (kind 2): the queued line buffer whose worker rests <see cref="WorkerPacing"/> between passes
/// while events are buffered and sleeps until the next task when none is.
/// </summary>
public sealed class BufferAsyncThreadOptimized : QueuedLineBuffer
{
    /// <summary>How long the worker rests between passes while events are buffered.</summary>
    public static readonly TimeSpan WorkerPacing = TimeSpan.FromMilliseconds(16);

    /// <param name="bufferFile">The file's name in <paramref name="folder"/>.</param>
    /// <param name="folder">The persistent data folder when null.</param>
    /// <exception cref="ArgumentException">The config gives no file keys.</exception>
    public BufferAsyncThreadOptimized(string bufferFile, TAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter, string? folder = null)
        : base(bufferFile, config, adapter, httpAdapter, folder, workerName: null, WorkerPacing)
    {
    }
}
