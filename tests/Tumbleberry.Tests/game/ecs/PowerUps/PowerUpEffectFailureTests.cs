using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.PowerUps;

/// <summary>The effect sequence every power-up system shares, over an effect whose strike comes 0.2 s into its clip.</summary>
[Collection(SharedContexts.Name)]
public sealed class PowerUpEffectFailureTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = Frame });
    private readonly SignalBus _bus = new();
    /// <summary>
    /// The active state of each sequence signal in order: true when a sequence opens and false when
    /// it closes.
    /// </summary>
    private readonly List<bool> _sequence = [];
    private readonly Contexts _contexts = new();
    private readonly StandInPowerUp _model = new(TapActionType.HAMMER);
    private readonly PowerUpFxUiView _effect;

    public PowerUpEffectFailureTests()
    {
        _bus.Declare<OnPowerUpFxSequenceSignal>();
        _bus.Subscribe<OnPowerUpFxSequenceSignal>(s => _sequence.Add(s.SequenceIsActive));
        // Configured before it plays, as a pooled template is.
        var fx = _engine.CreateObject("hammer fx");
        fx.SetActive(false);
        _effect = fx.AddComponent<PowerUpFxUiView>();
        _effect.Clip = new PowerUpFxClip { Length = 0.5f, EventTimes = [0.2f] };
        fx.SetActive(true);
    }

    /// <summary>
    /// Names the ways an effect can fail to happen: its action throws, its entity goes away during
    /// the clip, or the entity was marked for destruction before the start.
    /// </summary>
    public enum Mishap
    {
        None,
        EffectThrows,
        LeavesWhileItPlays,
        AlreadyBeingDestroyed,
    }

    public void Dispose()
    {
        _bus.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void The_object_changes_when_the_effect_strikes_and_keeps_its_item()
    {
        var (target, system) = Flagged(throws: false);

        Start(system);
        // 0.15 s falls short of the strike at 0.2 s, so nothing may have been applied. The next
        // 0.1 s brings the time to 0.25 s, past the strike.
        Run(0.15);
        Assert.Empty(system.Applied);
        Run(0.1);

        Assert.True(_effect.IsTriggered);
        Assert.Equal([target], system.Applied);
        Assert.False(target.isHammered);
        Assert.Empty(_model.GivenBack);
        // The closing false has arrived by 0.25 s, although the clip lasts 0.5 s: the sequence
        // ends with the strike and does not wait for the clip.
        Assert.Equal([true, false], _sequence);
    }

    [Theory]
    [InlineData(Mishap.EffectThrows, "its effect failed", true)]
    [InlineData(Mishap.LeavesWhileItPlays, "it left the board while its effect played", false)]
    [InlineData(Mishap.AlreadyBeingDestroyed, "it is being destroyed", true)]
    public void An_effect_that_does_not_happen_is_logged_and_its_item_given_back(Mishap mishap, string reason, bool nextGivenBack)
    {
        using var console = new ConsoleCapture();
        var (target, system) = Flagged(throws: mishap == Mishap.EffectThrows);
        var next = _contexts.game.CreateEntity();
        next.isHammered = true;
        target.isDestroyable = mishap == Mishap.AlreadyBeingDestroyed;

        Start(system);
        Run(0.1);
        if (mishap == Mishap.LeavesWhileItPlays)
        {
            // Only 0.1 s has passed, so the entity disappears while the clip is playing and before
            // its strike at 0.2 s.
            target.Destroy();
        }

        Run(0.4);

        Assert.DoesNotContain(target, system.Applied);
        Assert.Contains(target, _model.GivenBack);
        Assert.Contains(console.Containing("[ProbeSystem] The power-up did not act on"), e => e.Text.Contains(reason, StringComparison.Ordinal));
        // Every opened sequence must also be closed, whatever went wrong, or listeners would stay
        // in the active state.
        Assert.Equal(_sequence.Count(active => active), _sequence.Count(active => !active));
        // Guards the balance check above, which zero signals would satisfy as 0 = 0. An empty list
        // is accepted just for the entity already being destroyed, whose effect need not start.
        Assert.False(_sequence.Count == 0 && mishap != Mishap.AlreadyBeingDestroyed, "the effect never started");
        // A destroyed entity no longer has a mark worth checking, so this applies to the cases
        // where the target survives.
        if (target.IsEnabled)
        {
            Assert.False(target.isHammered, "a given-back object keeps its mark, so the next use of the power-up skips it");
        }

        // An object being destroyed stops the whole pass, so the one flagged after it loses its effect too.
        Assert.Equal(nextGivenBack, _model.GivenBack.Contains(next));
        // The two assertions use opposite values: the second entity is either given back or acted
        // on, never both and never neither.
        Assert.Equal(!nextGivenBack, system.Applied.Contains(next));
    }

    private (GameEntity Target, ProbeSystem System) Flagged(bool throws)
    {
        var target = _contexts.game.CreateEntity();
        // The system is created before the flag is set because its trigger collects additions of
        // Hammered; a flag set earlier would not count as one.
        var system = new ProbeSystem(_contexts, _bus, _engine, _model, _effect, throws);
        target.isHammered = true;
        return (target, system);
    }

    // Routines the sequence starts resume in the engine's frames.
    private void Start(ProbeSystem system)
    {
        using var frames = _engine.EnterContext();
        system.Execute();
    }

    private void Run(double seconds)
    {
        var end = _engine.Time.Time + seconds;
        // The tolerance absorbs rounding in the summed frame times. Six frames of 1/60 s should
        // make 0.1 s, but a sum falling just short would otherwise cost a seventh frame.
        while (_engine.Time.Time + 1e-9 < end)
        {
            _engine.Step(Frame);
        }
    }

    /// <summary>
    /// The smallest system that runs the shared sequence: it reacts to Hammered, accepts every
    /// entity and always hands out the one effect view it was given.
    /// </summary>
    private sealed class ProbeSystem(Contexts contexts, SignalBus bus, GameEngine engine, StandInPowerUp model, PowerUpFxUiView effect, bool throws)
        : BasePowerUpEntitySystem(contexts, bus, null, engine, model)
    {
        public List<GameEntity> Applied { get; } = [];

        protected override PowerUpFxUiView? PowerUpFxInstance => effect;

        protected override Collector<GameEntity> GetTrigger(Context<GameEntity> context) => context.CreateCollector(GameMatcher.Hammered.Added());

        protected override bool Filter(GameEntity entity) => true;

        /// <summary>
        /// Taking the flag off is this system's lock step. It also means that flagging the entity
        /// again counts as a new addition for the trigger.
        /// </summary>
        protected override void PowerUpComponentLock(GameEntity entity) => entity.isHammered = false;

        protected override void PowerUpImplementation(GameEntity entity)
        {
            // Throws before recording, so an entity in Applied is proof that the action ran to its
            // end.
            if (throws)
            {
                throw new InvalidOperationException("the hammer slipped");
            }

            Applied.Add(entity);
        }
    }
}
