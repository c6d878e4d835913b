using Tumbleberry.Platform.Engine;

namespace Game.Services;

/// <summary>
/// An effect that plays over <see cref="Duration"/> from each enable, as a pooled effect is shown again; it runs
/// on game time, so the pause holds it.
/// </summary>
public abstract class TimedEffect : Behaviour
{
    private float _elapsed;

    public float Duration { get; set; } = 0.5f;

    /// <summary>How far through the effect it is, 0 to 1.</summary>
    public float Progress => Duration > 0f ? Math.Clamp(_elapsed / Duration, 0f, 1f) : 1f;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Apply(Progress);
    }

    protected override void Update()
    {
        if (Progress >= 1f)
        {
            return;
        }

        _elapsed += Engine.Time.DeltaTime;
        Apply(Progress);
    }

    /// <summary>Shows the effect at <paramref name="t"/>, from 0 to 1.</summary>
    protected abstract void Apply(float t);
}
