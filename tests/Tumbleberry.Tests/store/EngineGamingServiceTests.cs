/*
 * Drives the real EngineGamingServiceInternal against two hand-written doubles:
 * ScriptedOnlineServices, whose start ends when a test calls Finish, and RecordingScheduler, which
 * holds scheduled retries until RunDue. A test sets the state or the context, calls Initialise to
 * collect the answers, and where a start is to end, calls Finish and runs frames so that the
 * service can react. SunsetActivation.State and Context are static, so Dispose resets them, and
 * the shared xUnit collection keeps its test classes from running in parallel.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.GamingServices;
using Tumbleberry.Platform.OnlineServices;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Store;

/// <summary>The online-services start: one start per process, its answers, the environment and the back-off.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class EngineGamingServiceTests : IDisposable
{
    private readonly FrameworkWorld _world = new();
    private readonly ScriptedOnlineServices _services = new();
    private readonly RecordingScheduler _scheduler = new();
    private readonly EngineGamingServiceInternal _service;

    public EngineGamingServiceTests()
    {
        _service = new EngineGamingServiceInternal(_services);
        _service.SetTaskSchedulerService(_scheduler);
    }

    public void Dispose()
    {
        SunsetActivation.State = SunsetState.None;
        Context.Destroy();
        _world.Dispose();
    }

    /// <summary>
    /// Returns the live list, not a snapshot: the callbacks keep adding to it after this method has
    /// returned, so a test can call Finish, run frames and then assert on the same list.
    /// </summary>
    private List<EngineGamingServiceState> Initialise(int calls = 1)
    {
        var answers = new List<EngineGamingServiceState>();
        using (_world.Engine.EnterContext())
        {
            for (var i = 0; i < calls; i++)
            {
                _service.Initialize(answers.Add);
            }
        }

        return answers;
    }

    [Fact]
    public void Started_services_answer_at_once_inside_the_call()
    {
        _services.State = ServicesInitializationState.Initialized;

        // No frame runs before this assertion, so the answer has to come during Initialize itself.
        Assert.Equal([EngineGamingServiceState.Initialized], Initialise());
        Assert.Equal(0, _services.Starts);
    }

    [Fact]
    public void Two_callers_during_one_start_both_hear_its_outcome_once()
    {
        // Both calls come before Finish, so the second finds the start still under way. The third
        // call, made after it has ended, is answered from the finished state, which gives three
        // answers from one start.
        var answers = Initialise(calls: 2);
        _services.Finish(ok: true);
        _world.Frames(2);
        Initialise().ForEach(answers.Add);

        Assert.Equal(1, _services.Starts);
        Assert.Equal([EngineGamingServiceState.Initialized, EngineGamingServiceState.Initialized, EngineGamingServiceState.Initialized], answers);
        Assert.Equal(EngineGamingServiceState.Initialized, _service.State);
    }

    [Fact]
    public void Failed_starts_are_retried_with_growing_delays_when_the_context_asks_for_it()
    {
        Put(EngineGamingServiceConsts.KeyRetryUntilSuccess, true);
        var answers = Initialise();
        // Each turn fails the start, runs a frame so the service sees the failure and schedules a
        // retry, then runs that retry, which starts again. Five turns give five delays and 1 + 5 =
        // 6 starts.
        for (var i = 0; i < 5; i++)
        {
            _services.Finish(ok: false);
            _world.Frames(1);

            // As the scheduler's routine runs them: on the engine's loop.
            using var _ = _world.Engine.EnterContext();
            _scheduler.RunDue();
        }

        // Each delay is 1.5 times the one before: 2000, 3000, 4500, 6750, 10125. The caller hears
        // the first failure and is not told again about the failed retries.
        Assert.Equal([2000f, 3000f, 4500f, 6750f, 10125f], _scheduler.Delays);
        Assert.Equal([EngineGamingServiceState.InitializationFailed], answers);
        Assert.Equal(6, _services.Starts);
    }

    [Fact]
    public void Without_the_retry_setting_a_failed_start_is_not_retried()
    {
        using var log = new LogWatch(typeof(EngineGamingServiceInternal));

        var answers = Initialise();
        _services.Finish(ok: false);
        _world.Frames(1);

        Assert.Equal([EngineGamingServiceState.InitializationFailed], answers);
        Assert.Empty(_scheduler.Delays);
        Assert.Contains("Cannot retry the Engine Gaming Services initialization.", log.At(LogLevel.Warn));
    }

    /// <summary>
    /// A null row leaves the key out of the context, which gives production without a warning.
    /// "staging" is text but not an accepted name, and 5 is not text; both fall back to production
    /// and warn.
    /// </summary>
    [Theory]
    [InlineData(null, "production", false)]
    [InlineData("dev", "dev", false)]
    [InlineData("staging", "production", true)]
    [InlineData(5, "production", true)]
    public void The_environment_is_production_unless_the_context_names_a_valid_one(object? overrideValue, string environment, bool warned)
    {
        using var log = new LogWatch(typeof(EngineGamingServiceInternal));
        if (overrideValue is not null)
        {
            Put(EngineGamingServiceConsts.KeyEnvironmentOverride, overrideValue);
        }

        Initialise();

        Assert.Equal(environment, _services.Environment);
        Assert.Equal(warned, log.At(LogLevel.Warn).Any(l => l.StartsWith("Getting EngineService environment overriden by Context has failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void In_the_second_end_of_service_phase_nothing_starts_and_nothing_answers()
    {
        SunsetActivation.State = SunsetState.Phase2;
        var events = 0;
        _service.OnInitializationSuccess += (_, _) => events++;
        _service.OnInitializationFailed += (_, _) => events++;

        var answers = Initialise();
        // Gives a late answer or event the chance to arrive; without these frames the zero counts
        // would prove only that nothing happened inside the call.
        _world.Frames(2);

        Assert.Equal((0, 0, 0), (answers.Count, events, _services.Starts));
    }

    private static void Put(string key, object value)
    {
        var context = Context.GetInstance();
        context.CreateContext(EngineGamingServiceConsts.Name, false);
        context.PutData(EngineGamingServiceConsts.Name, key, value, true);
    }

    /// <summary>Online services whose start ends when the test says.</summary>
    private sealed class ScriptedOnlineServices : IOnlineServices
    {
        private TaskCompletionSource? _start;

        public ServicesInitializationState State { get; set; }

        public int Starts { get; private set; }

        public string? Environment { get; private set; }

        public Task InitializeAsync(InitializationOptions options)
        {
            Starts++;
            Environment = options.EnvironmentName;
            State = ServicesInitializationState.Initializing;
            // A completion source can end only once, so each start gets a new one and Finish ends
            // the latest. Finish therefore needs a start before it.
            _start = new TaskCompletionSource();
            return _start.Task;
        }

        public void Finish(bool ok)
        {
            // Set before the task ends, so that code resumed by its completion already reads the
            // new state. A failure goes back to Uninitialized rather than staying at Initializing.
            State = ok ? ServicesInitializationState.Initialized : ServicesInitializationState.Uninitialized;
            if (ok)
            {
                _start!.SetResult();
            }
            else
            {
                _start!.SetException(new InvalidOperationException("no sign-in"));
            }
        }
    }

    /// <summary>Keeps each delay asked for; the test runs the scheduled calls when it wants.</summary>
    private sealed class RecordingScheduler : TaskSchedulerService
    {
        private readonly List<Action> _due = [];

        public List<float> Delays { get; } = [];

        /// <summary>
        /// Records the delay without waiting for it, so the back-off is tested without real time
        /// passing. The returned action does nothing: calling it leaves the task in the due list.
        /// </summary>
        public override Action ScheduleTaskRealtime(float delayTime, Action task)
        {
            Delays.Add(delayTime);
            _due.Add(task);
            return () => { };
        }

        public void RunDue()
        {
            // Copied and cleared first because a task may schedule another while it runs. Adding
            // to the list during its own enumeration would throw; this way the new task waits for
            // the next RunDue.
            var due = _due.ToArray();
            _due.Clear();
            foreach (var task in due)
            {
                task();
            }
        }
    }
}
