using Tumbleberry.Platform.Engine;

namespace FeedbackSystem.Core;

/// <summary>
/// A list of feedbacks held by a view: played together in one frame, awaited for the longest duration
/// captured when the list was prepared.
/// </summary>
public sealed class FeedbacksClass
{
    private readonly List<FeedbackBase?> _feedbacks;
    private float _waitTime;
    private GameEngine? _engine;

    public FeedbacksClass()
        : this([])
    {
    }

    public FeedbacksClass(IEnumerable<FeedbackBase?> feedbacks)
    {
        ArgumentNullException.ThrowIfNull(feedbacks);
        _feedbacks = [.. feedbacks];
    }

    public IList<FeedbackBase?> Feedbacks => _feedbacks;

    public bool IsNullOrEmpty => _feedbacks.Count < 1;

    /// <summary>The wait of a play: the longest duration at the last <see cref="Init"/>, 0 before.</summary>
    public float WaitTime => _waitTime;

    /// <param name="referenceObject">Given to every entry; none leaves each entry's own.</param>
    public void Init(SceneObject? referenceObject)
    {
        var longest = 0f;
        foreach (var feedback in _feedbacks)
        {
            if (feedback is null)
            {
                continue;
            }

            if (referenceObject is not null)
            {
                feedback.SetReferenceObject(referenceObject);
            }

            longest = Math.Max(longest, feedback.Duration);
            feedback.Init();
        }

        _waitTime = longest;
        _engine = referenceObject?.Engine;
    }

    /// <summary>Starts every entry, then waits the list's wait time in scaled time.</summary>
    public async Task PlayFeedbacks(float normalizedMagnitude, object? payload)
    {
        FeedbackPlayer.StartAll(_feedbacks, normalizedMagnitude, payload);
        if (_waitTime <= 0f)
        {
            return;
        }

        // The wait needs a clock; with no live object to animate there is nothing to wait for.
        var engine = _engine ?? _feedbacks.Select(f => f?.ReferenceObject).FirstOrDefault(o => o is not null)?.Engine;
        if (engine is null)
        {
            return;
        }

        await engine.Async.Delay(_waitTime);
    }
}
