using System.Numerics;
using FeedbackSystem.Core;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Util;

namespace Game.Scripts.Feedbacks;

/// <summary>
/// Nudges the reference object by a delta and back; the object always ends where it stood when the play
/// began, and a play during a running nudge is ignored so nudges cannot drift it.
/// </summary>
public sealed class FeedbackMoveRelative : FeedbackBase
{
    public Vector3 PositionDelta { get; set; }

    public bool SelfIsStartPosition { get; set; }

    public AnimationCurve? InterpolationCurve { get; set; }

    /// <summary>When not empty, nothing is moved: what moving them would mean is not settled.</summary>
    public Transform[]? CustomObjects { get; set; }

    public bool UseTimescale { get; set; } = true;

    public bool IsBusy { get; private set; }

    public override void PlayFeedback(object? payload)
    {
        if (IsBusy)
        {
            return;
        }

        Move().Forget();
    }

    private async Task Move()
    {
        IsBusy = true;
        var target = ReferenceObject ?? throw new InvalidOperationException("The move feedback has no reference object.");
        var start = target.Transform.Position;
        try
        {
            if (CustomObjects is not { Length: > 0 })
            {
                var (from, to) = SelfIsStartPosition ? (start, start + PositionDelta) : (start + PositionDelta, start);
                await AnimationUtils.UniMoveCurve(target.Transform, CancellationToken.None, from, to, InterpolationCurve!, Duration, UseTimescale);
            }
        }
        finally
        {
            IsBusy = false;
            if (target.IsAlive)
            {
                target.Transform.Position = start;
            }
        }
    }
}
