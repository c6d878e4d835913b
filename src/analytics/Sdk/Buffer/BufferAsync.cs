namespace Tarnwell.Analytics;

/// <summary>
/// Buffer kind 1: the queued line buffer whose worker takes each task as soon as it is queued, without resting between
/// passes, and sleeps on its wake event while no task is queued rather than spinning.
/// </summary>
public sealed class BufferAsync : QueuedLineBuffer
{
    /// <param name="bufferFile">The file's name in <paramref name="folder"/>.</param>
    /// <param name="folder">The persistent data folder when null.</param>
    /// <exception cref="ArgumentException">The config gives no file keys.</exception>
    public BufferAsync(string bufferFile, TAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter, string? folder = null)
        : base(bufferFile, config, adapter, httpAdapter, folder, workerName: null, TimeSpan.Zero)
    {
    }
}
