using Game.Session;

namespace Game.Ecs;

/// <summary>How long an effect view plays before it strikes its target.</summary>
public static class PowerUpFxTiming
{
    public static float TriggerTimeOf(PowerUpFxUiView view) => view is ITimedPowerUpFx timed ? MathF.Max(0f, timed.TriggerTime) : 0f;
}

/// <summary>An effect view that strikes its target after <see cref="TriggerTime"/> seconds of play.</summary>
public interface ITimedPowerUpFx
{
    float TriggerTime { get; }
}
