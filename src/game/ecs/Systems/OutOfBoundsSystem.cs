using Game.Signals;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Pulses out-of-bounds objects from white to red and fails the level by overflow once at least one
/// object has been out of bounds, without a break, for longer than <see cref="timeToLevelFailureDuration"/>.
/// </summary>
public sealed class OutOfBoundsSystem : IExecuteSystem
{
    public const float pulsateDuration = 0.8f;
    public const float timeToLevelFailureDuration = 5f;

    private readonly Group<GameEntity> _group;
    private readonly SignalBus _signalBus;
    private readonly GameEngine _engine;
    // Sums of many fixed steps; doubles keep 250 steps of 0.02 s from creeping past 5 s.
    private double _pulseClock;
    private double _overflowTimer;

    public OutOfBoundsSystem(Contexts contexts, SignalBus signalBus, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(engine);
        _group = contexts.game.GetGroup(GameMatcher.AllOf(GameMatcher.Sprite, GameMatcher.OutOfBounds));
        _signalBus = signalBus;
        _engine = engine;
    }

    public bool IsLevelFailed { get; private set; }

    public float LastPulse { get; private set; }

    public void Execute()
    {
        if (IsLevelFailed)
        {
            return;
        }

        double dt = _engine.Time.DeltaTime;
        _pulseClock += dt;
        var entities = _group.GetEntities();
        foreach (var entity in entities)
        {
            var t = PingPong((float)(_pulseClock / pulsateDuration));
            LastPulse = t;
            var additional = entity.hasSpriteColour ? entity.spriteColour.AdditionalSpriteColor : Color.White;
            entity.ReplaceSpriteColour(new Color(1f, 1f - t, 1f - t, 1f), additional);
        }

        if (entities.Length == 0)
        {
            _overflowTimer = 0;
            return;
        }

        _overflowTimer += dt;
        if (_overflowTimer > timeToLevelFailureDuration)
        {
            IsLevelFailed = true;
            _signalBus.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Overflow));
        }
    }

    private static float PingPong(float value)
    {
        var m = Math.Clamp(value % 2f, 0f, 2f);
        return 1f - MathF.Abs(m - 1f);
    }
}
