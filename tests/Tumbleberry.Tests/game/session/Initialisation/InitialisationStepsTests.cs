/*
 * Exercises the service that runs a level's opening steps: first the pop-in of layout objects,
 * then the steps registered by type and payload. The container supplies what the step factories
 * need, and TimedStep writes its start and end to a shared StepLog with engine times, from which
 * the tests read order and overlap. RunToEnd advances the engine frame by frame until the
 * service's task completes. The board here has no layout objects, so the pop-in takes no time.
 */
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Game.Utils;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameSession.Initialisation;

public sealed class InitialisationStepsTests : IDisposable
{
    private readonly SessionWorld _world = new();
    private readonly DependencyContainer _container = new();
    private readonly StepLog _log = new();
    private readonly RecordingAppender _errors = new();
    private readonly GameplayInitialisationStepsService _service;

    public InitialisationStepsTests()
    {
        _container.Instance(_world.Engine);
        _container.Instance(_log);
        _container.Instance(new GameplayManager.Config { MaxTimeForPopIn = 1f, TimeBetweenLayoutObjectsPopIn = 0.1f });
        _container.Instance(new Contexts());
        // The service creates its steps through this factory, so it and the instances above must
        // be registered before the service is resolved a factory below.
        _container.Factory<BaseAwaitableStep.Factory>().MadeBy<BoardStepFactory>();
        var logger = Logger.Factory.Detached("steps");
        logger.Appender = _errors;
        _service = new GameplayInitialisationStepsService(_container.Resolve<BaseAwaitableStep.Factory>(), _world.Bus, logger);
        _service.Initialize();
        // The log is registered before the service exists, so the link back is set afterwards;
        // TimedStep needs it to register a further step while running.
        _log.Service = _service;
    }

    public void Dispose()
    {
        // The service goes first because it was given the world's bus, which should still be there
        // while it is disposed.
        _service.Dispose();
        _world.Dispose();
    }

    internal sealed class StepLog
    {
        public List<(string Entry, double Time)> Entries { get; } = [];

        public GameplayInitialisationStepsService? Service { get; set; }
    }

    /// <summary>Takes half a second; a payload ending in "+" registers one more step while it runs.</summary>
    internal sealed class TimedStep(object? payload, StepLog log, GameEngine engine) : BaseAwaitableStep(payload)
    {
        /// <summary>
        /// The payload doubles as the step's name, so it must be a non-null string.
        /// </summary>
        private readonly string _name = (string)payload!;

        public override async Task Execute()
        {
            log.Entries.Add((_name + " start", engine.Time.Time));
            if (_name.EndsWith('+'))
            {
                // "bonus+" registers "bonus late". The plus is trimmed off, so the late step
                // registers nothing more and the run comes to an end.
                log.Service!.AddInitialisationStep(typeof(TimedStep), _name.TrimEnd('+') + " late");
            }

            // The delay follows engine time, so it passes only while frames are being run.
            await engine.Async.Delay(0.5);
            log.Entries.Add((_name + " end", engine.Time.Time));
        }
    }

    /// <summary>The game's step factory, with the pop-in looking at this test's own (empty) board.</summary>
    internal sealed class BoardStepFactory(DependencyContainer container) : IFactory<Type, object?, BaseAwaitableStep?>
    {
        private readonly AwaitableStepFactory _steps = new(container);

        /// <summary>
        /// The pop-in is built by hand so that it gets this container's own Contexts; other step
        /// types go to the game's factory.
        /// </summary>
        public BaseAwaitableStep? Create(Type stepType, object? payload) =>
            stepType == typeof(PopInLayoutElementsStep)
                ? new PopInLayoutElementsStep(payload, container.Resolve<GameplayManager.Config>(), container.Resolve<GameEngine>(), container.Resolve<Contexts>())
                : _steps.Create(stepType, payload);
    }

    /// <summary>
    /// The ten-second limit is on the world's clock and turns a stuck step into a failure instead
    /// of an endless loop. GetResult then rethrows an exception from the task, which IsCompleted
    /// alone would hide. A task that is already complete runs no frames.
    /// </summary>
    private void RunToEnd(Task running)
    {
        var started = _world.Now;
        while (!running.IsCompleted)
        {
            Assert.True(_world.Now - started < 10, "the steps never ended");
            _world.Engine.RunFrames(1);
        }

        running.GetAwaiter().GetResult();
    }

    [Fact]
    public void Registered_steps_run_one_after_another_once_the_pop_in_is_over_including_one_registered_meanwhile()
    {
        _service.AddInitialisationStep(typeof(TimedStep), "event");
        _service.AddInitialisationStep(typeof(TimedStep), "bonus+");
        var started = _world.Now;

        RunToEnd(_service.ExecuteInitialisationSteps());

        Assert.Equal(["event start", "event end", "bonus+ start", "bonus+ end", "bonus late start", "bonus late end"], _log.Entries.Select(e => e.Entry));
        // With nothing to pop in, the first registered step begins at the very moment of the call.
        Assert.Equal(0.0, _log.Entries[0].Time - started, 3);
        // Entries alternate start and end, so the even indexes from 2 are starts, each compared
        // with the end just before it: entry 2 with 1, and 4 with 3.
        for (var i = 2; i < _log.Entries.Count; i += 2)
        {
            Assert.True(_log.Entries[i].Time >= _log.Entries[i - 1].Time, _log.Entries[i].Entry + " began before the step ahead of it ended");
        }
    }

    [Fact]
    public void A_registration_serves_one_level_start()
    {
        _service.AddInitialisationStep(typeof(TimedStep), "event");
        RunToEnd(_service.ExecuteInitialisationSteps());

        // The level-complete signal is what empties the registrations. The log is cleared as well,
        // so anything found after the second run could come from that run alone.
        _world.Bus.Fire(new OnLevelInitialiseCompleteSignal());
        Assert.Empty(_service.ExtraSteps);
        _log.Entries.Clear();
        RunToEnd(_service.ExecuteInitialisationSteps());

        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void A_type_that_is_not_a_step_is_refused_with_an_error()
    {
        // StepLog is an ordinary class that does not derive from BaseAwaitableStep. The refusal
        // shows as a logged error and an unchanged list, not as an exception.
        _service.AddInitialisationStep(typeof(StepLog), null);

        Assert.Empty(_service.ExtraSteps);
        var record = Assert.Single(_errors.Records);
        Assert.Equal(LogLevel.Error, record.LogLevel);
        Assert.Equal("[InitialisationSteps] " + typeof(StepLog).FullName + " is not a subclass of BaseAwaitableStep", record.Message);
    }
}
