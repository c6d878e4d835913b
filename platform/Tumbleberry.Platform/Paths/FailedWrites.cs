namespace Tumbleberry.Platform.Paths;

/// <summary>
/// The data folder's files whose last write failed, each with the write that tries it again. A writer reports each
/// failure and each success; whoever shows the player that progress is not being saved watches <see cref="Changed"/>,
/// and <see cref="RetryAll"/> runs every waiting write again (while the game runs, and at quit). Thread-safe.
/// </summary>
public sealed class FailedWrites
{
    private readonly object _gate = new();
    private readonly Dictionary<string, (Action Retry, bool DiskFull)> _failed = new(StringComparer.Ordinal);

    /// <summary>Raised, on the reporting thread, when a file starts or stops failing.</summary>
    public event Action? Changed;

    /// <summary>Whether any file's last write failed.</summary>
    public bool Any
    {
        get
        {
            lock (_gate)
            {
                return _failed.Count > 0;
            }
        }
    }

    /// <summary>Whether a full disk is why a write is failing.</summary>
    public bool DiskFull
    {
        get
        {
            lock (_gate)
            {
                return _failed.Values.Any(f => f.DiskFull);
            }
        }
    }

    /// <summary>The files whose last write failed, in no particular order.</summary>
    public IReadOnlyList<string> Files
    {
        get
        {
            lock (_gate)
            {
                return [.. _failed.Keys];
            }
        }
    }

    /// <summary>Notes that writing <paramref name="path"/> failed; <paramref name="retry"/> writes it again and reports how that went.</summary>
    public void Failed(string path, Exception failure, Action retry)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(failure);
        ArgumentNullException.ThrowIfNull(retry);
        var full = DiskSpace.IsFull(failure, path);
        bool changed;
        lock (_gate)
        {
            changed = !_failed.TryGetValue(path, out var was) || was.DiskFull != full;
            _failed[path] = (retry, full);
        }

        if (changed)
        {
            Changed?.Invoke();
        }
    }

    /// <summary>Notes that <paramref name="path"/> was written.</summary>
    public void Succeeded(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        bool changed;
        lock (_gate)
        {
            changed = _failed.Remove(path);
        }

        if (changed)
        {
            Changed?.Invoke();
        }
    }

    /// <summary>Runs each failed file's write again; each reports its own outcome.</summary>
    public void RetryAll()
    {
        Action[] retries;
        lock (_gate)
        {
            retries = [.. _failed.Values.Select(f => f.Retry)];
        }

        foreach (var retry in retries)
        {
            retry();
        }
    }
}
