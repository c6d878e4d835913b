using System.Numerics;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Game.Services;

/// <summary>
/// The merge counter's life: it pops in where the merge happened, drifts upwards and fades over the last part
/// of its duration.
/// </summary>
public sealed class CounterRise : TimedEffect
{
    public TextLabel? Label { get; set; }

    public WorldPointOnCanvas? Follower { get; set; }

    /// <summary>World units it drifts up over its duration.</summary>
    public float Rise { get; set; } = 0.4f;

    public CounterRise()
    {
        Duration = 0.6f;
    }

    protected override void Apply(float t)
    {
        if (Follower is not null)
        {
            Follower.Offset = new Vector3(0f, Rise * Easing.Evaluate(Ease.OutQuad, t), 0f);
        }

        if (Label is null)
        {
            return;
        }

        var pop = Easing.Evaluate(Ease.OutBack, Math.Clamp(t / 0.25f, 0f, 1f));
        Label.Transform.LocalScale = Vector3.One * (0.5f + (0.5f * pop));
        Label.Alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
    }
}
