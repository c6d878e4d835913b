using Game.Signals;
using Game.Utils;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// The ordered steps of a level start: the layout pop-in first, then whatever others registered for this start
/// (live-ops events place their objects this way). Lives for the process, so steps can be registered from the
/// main menu before the level scene loads; each registration serves one level start.
/// </summary>
public sealed class GameplayInitialisationStepsService : IInitialize, IDisposable
{
    public const string NotAStepMessage = "[InitialisationSteps] {0} is not a subclass of {1}";

    private readonly List<BaseAwaitableStep> _extraSteps = [];
    private readonly BaseAwaitableStep.Factory _stepFactory;
    private readonly SignalBus _signalBus;
    private readonly Logger _log;

    [Injected]
    public GameplayInitialisationStepsService(BaseAwaitableStep.Factory stepFactory, SignalBus signalBus)
        : this(stepFactory, signalBus, Logger.Global)
    {
    }

    /// <param name="log">The project's log.</param>
    public GameplayInitialisationStepsService(BaseAwaitableStep.Factory stepFactory, SignalBus signalBus, Logger log)
    {
        ArgumentNullException.ThrowIfNull(stepFactory);
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(log);
        _stepFactory = stepFactory;
        _signalBus = signalBus;
        _log = log;
    }

    /// <summary>The steps registered for the next level start, in registration order.</summary>
    public IReadOnlyList<BaseAwaitableStep> ExtraSteps => _extraSteps;

    public void Initialize() => _signalBus.Subscribe<OnLevelInitialiseCompleteSignal>(OnLevelInitialiseComplete);

    public void Dispose()
    {
        _signalBus.TryUnsubscribe<OnLevelInitialiseCompleteSignal>(OnLevelInitialiseComplete);
        _extraSteps.Clear();
    }

    /// <summary>Registers a step for the next level start; the step is made at once.</summary>
    public void AddInitialisationStep(Type stepType, object? payload)
    {
        ArgumentNullException.ThrowIfNull(stepType);
        if (!typeof(BaseAwaitableStep).IsAssignableFrom(stepType))
        {
            _log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotAStepMessage, stepType.FullName, nameof(BaseAwaitableStep)));
            return;
        }

        if (_stepFactory.Create(stepType, payload) is { } step)
        {
            _extraSteps.Add(step);
        }
    }

    /// <summary>Runs the pop-in, then each registered step, one after another.</summary>
    public async Task ExecuteInitialisationSteps()
    {
        if (_stepFactory.Create(typeof(PopInLayoutElementsStep), null) is { } popIn)
        {
            await popIn.Execute();
        }

        // Read only now: a step registered while the layout popped in still runs. Indexed, as a running step
        // may register another.
        for (var i = 0; i < _extraSteps.Count; i++)
        {
            await _extraSteps[i].Execute();
        }
    }

    public void OnLevelInitialiseComplete() => _extraSteps.Clear();
}
