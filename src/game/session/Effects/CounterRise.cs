using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Game.Services;

/// <summary>
/// The merge counter's life: it pops in where the merge happened, drifts upwards and fades over the last part
/// of its <see cref="Duration"/>. It plays again each time the pooled counter is shown; game time.
/// </summary>
public sealed class CounterRise : Behaviour
{
    private float _elapsed;

    public TextLabel? Label { get; set; }

    public WorldPointOnCanvas? Follower { get; set; }

    public float Duration { get; set; } = 0.6f;

    /// <summary>World units it drifts up over its duration.</summary>
    public float Rise { get; set; } = 0.4f;

    public float Progress => Duration > 0f ? Math.Clamp(_elapsed / Duration, 0f, 1f) : 1f;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (Progress >= 1f)
        {
            return;
        }

        _elapsed += Engine.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        var t = Progress;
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
