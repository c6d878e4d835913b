namespace Tumbleberry.Platform.Engine;

/// <summary>
/// The transforms whose world placement may have changed since their reader last took the list, each listed
/// once however often it changed. A listed transform stands for its descendants too. Lets a per-step reader
/// (the physics world) visit what moved instead of every object it keeps.
/// </summary>
internal sealed class TransformChangeLog
{
    private List<Transform> _changed = [];
    private List<Transform> _handedOut = [];

    // Starts above a new transform's mark, so a transform is listed on its first change.
    private long _epoch = 1;

    /// <summary>While true, changes go unlisted: the reader itself is writing poses it already knows.</summary>
    internal bool Paused { get; set; }

    internal void Note(Transform transform)
    {
        if (transform.ChangeLogEpoch != _epoch && !Paused)
        {
            transform.ChangeLogEpoch = _epoch;
            _changed.Add(transform);
        }
    }

    /// <summary>What changed since the last call. Changes made while the caller walks it go to the next list.</summary>
    internal List<Transform> Take()
    {
        _handedOut.Clear();
        (_handedOut, _changed) = (_changed, _handedOut);
        _epoch++;
        return _handedOut;
    }
}
