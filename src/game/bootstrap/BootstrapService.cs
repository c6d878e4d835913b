using System.Globalization;
using System.Runtime.InteropServices;
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Game.UI;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Promises;
using Tumbleberry.Platform.Signals;

namespace Game.Bootstrap;

/// <summary>How long start-up may sit on one task before the player is told, and can ask for another try.</summary>
public sealed class BootstrapSettings
{
    public const double DefaultStallSeconds = 20;

    /// <summary>
    /// Seconds of the project's clock one task may wait (its wait on the player aside) before start-up counts as
    /// stalled, however many other tasks finish meanwhile: the services answer in that time (the real one in the
    /// game), whatever pace the frames run at.
    /// </summary>
    public double StallSeconds { get; init; } = DefaultStallSeconds;

    /// <summary>The version the update check compares; the running build's when none is given.</summary>
    public string? AppVersion { get; init; }

    /// <summary>
    /// Time on the project's clock, counted from the start's beginning, start-up waits for the metagame's systems before
    /// it goes on offline; never past <see cref="RemoteWait"/>.
    /// </summary>
    public TimeSpan MetagameWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The one bound of the start's remote waits (the server time, the live-ops configuration, the metagame's systems),
    /// counted from the start's beginning on the project's clock: they wait side by side, so a service that takes the
    /// connection and never answers holds the start this long, not the sum of every wait. Past it each goes on without
    /// its answer, as offline. The configuration read's own time-out by default.
    /// </summary>
    public TimeSpan RemoteWait { get; init; } = TimeSpan.FromSeconds(15);
}

/// <summary>
/// Runs the start-up graph from the moment the project context is up to the first scene: every task whose
/// dependencies are done starts, each finished one is a step of the load funnel, and the end chooses the level (a
/// new player, who spends a life) or the main menu. A task that fails or sits past the stall time stops the graph
/// with a line and a message on the splash; <see cref="Retry"/> builds the graph anew and reuses what had finished.
/// </summary>
public sealed class BootstrapService : IInitialize, ITick, IStartupProgress
{
    public const string EmptyBreadcrumbs = "0000000000000000";
    public const string TimeTakenPrefix = "[BS] Time taken for ";
    public const string TotalTimePrefix = "[BS] Total Bootstrap Time taken: ";
    public const string StalledFormat = "[BS] Start-up stopped at {0}: {1}";
    public const string RetryLine = "[BS] Start-up tried again";
    public const string StalledMessage = "The game could not finish starting. Check your connection and try again.";

    private readonly DependencyContainer _container;
    private readonly SignalBus _signalBus;
    private readonly PlayerDataService _playerDataService;
    private readonly GameConfigModel _gameConfigModel;
    private readonly LevelProgressionModel _levelProgressionModel;
    private readonly EnergyModel _energyModel;
    private readonly TimeProvider _clock;
    private readonly long _created;
    private readonly BootstrapSettings _settings;
    private readonly Dictionary<BootstrapTask, long> _taskStarts = [];
    private readonly Dictionary<BootstrapTask, double> _waitingSince = [];
    private readonly List<Action> _onBootstrapFinished = [];
    private ServicesBootstrapper? _bootstrapper;
    private long _started;
    private long _remoteWaitsBegan;
    private bool _stopped;
    private string _breadcrumbs = EmptyBreadcrumbs;
    private string _sessionInstance = string.Empty;
    private int _currentStep;
    private int _generation;

    public BootstrapService(
        DependencyContainer container,
        SignalBus signalBus,
        PlayerDataService playerDataService,
        GameConfigModel gameConfigModel,
        LevelProgressionModel levelProgressionModel,
        EnergyModel energyModel,
        TimeProvider clock,
        [Injected(Optional = true)] BootstrapSettings? settings = null)
    {
        _container = container ?? throw new ArgumentNullException(nameof(container));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
        _gameConfigModel = gameConfigModel ?? throw new ArgumentNullException(nameof(gameConfigModel));
        _levelProgressionModel = levelProgressionModel ?? throw new ArgumentNullException(nameof(levelProgressionModel));
        _energyModel = energyModel ?? throw new ArgumentNullException(nameof(energyModel));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _created = clock.GetTimestamp();
        _settings = settings ?? new BootstrapSettings();
    }

    /// <summary>Raised once per stop with the text the splash shows.</summary>
    public event Action<string>? Stalled;

    public event Action OnBootstrapFinished
    {
        add => _onBootstrapFinished.Add(value);
        remove => _onBootstrapFinished.Remove(value);
    }

    public string LatestTaskTitle { get; private set; } = string.Empty;

    /// <summary>The graph now running; none before <see cref="Initialize"/>.</summary>
    public ServicesBootstrapper? Bootstrapper => _bootstrapper;

    /// <summary>True from a stop until <see cref="Retry"/>.</summary>
    public bool IsStalled { get; private set; }

    public bool BootstrappingDone() => _bootstrapper is { HasFinished: true };

    /// <summary>How long the start's remote waits have run: since <see cref="Initialize"/>, or the last <see cref="Retry"/>.</summary>
    public TimeSpan RemoteWaited => _clock.GetElapsedTime(_remoteWaitsBegan);

    /// <summary>True once <see cref="BootstrapSettings.RemoteWait"/> has passed: a task still waiting on a remote party goes on without it.</summary>
    public bool RemoteWaitOver => RemoteWaited >= _settings.RemoteWait;

    public void Initialize()
    {
        _started = _clock.GetTimestamp();
        _remoteWaitsBegan = _started;
        _sessionInstance = Guid.NewGuid().ToString();
        _bootstrapper = new ServicesBootstrapper(_container);
        StartNextTasks();
    }

    public void Tick()
    {
        if (_bootstrapper is null || _bootstrapper.HasFinished || IsStalled)
        {
            return;
        }

        // The player's time on a popup is no one's delay: every watch starts again when it closes.
        var now = Now;
        var running = _bootstrapper.Tasks.Where(t => t.IsRunning).ToList();
        if (running.Exists(t => t.IsWaitingForPlayer))
        {
            running.ForEach(t => _waitingSince[t] = now);
            return;
        }

        // Each task's wait counts from its own start: another task finishing is no sign of this one's answer.
        var longest = running.Select(t => (Task: t, Since: _waitingSince.GetValueOrDefault(t, now))).OrderBy(w => w.Since).FirstOrDefault();
        if (longest.Task is not null && now - longest.Since > _settings.StallSeconds)
        {
            Stall(longest.Task.Title, "no answer in " + _settings.StallSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
    }

    /// <summary>Builds the graph anew after a stop; tasks that had finished are reused and not run again.</summary>
    public void Retry()
    {
        if (!IsStalled || _bootstrapper is null)
        {
            return;
        }

        EngineConsole.Log(RetryLine);
        IsStalled = false;
        _stopped = false;
        _generation++;
        _remoteWaitsBegan = _clock.GetTimestamp();
        _waitingSince.Clear();
        _bootstrapper = new ServicesBootstrapper(_container, _bootstrapper.CompletedTasks);
        StartNextTasks();
    }

    private double Now => _clock.GetElapsedTime(_created).TotalSeconds;

    private void StartNextTasks()
    {
        if (_stopped || _bootstrapper is not { } graph)
        {
            return;
        }

        var allDone = true;
        foreach (var task in graph.Tasks.ToArray())
        {
            if (_stopped)
            {
                break;
            }

            if (task.IsDone)
            {
                continue;
            }

            allDone = false;
            if (task.IsRunning || !task.DependenciesMet())
            {
                continue;
            }

            _taskStarts[task] = _clock.GetTimestamp();
            _waitingSince[task] = Now;
            LatestTaskTitle = task.Title;
            var generation = _generation;
            Promise promise;
            try
            {
                promise = task.Run();
            }
            catch (Exception e)
            {
                // Told on the splash like any failure, rather than ending the scene's start unseen.
                OnTaskRejected(e, generation);
                break;
            }

            promise.Then(() => OnTaskCompleted(task, generation)).Catch(e => OnTaskRejected(e, generation));
        }

        if (allDone && !_stopped)
        {
            BootstrapFinished();
        }
    }

    private void OnTaskCompleted(BootstrapTask task, int generation)
    {
        // A task of a graph given up on may still finish; the graph that replaced it runs its own copy.
        if (generation != _generation)
        {
            return;
        }

        var taken = _taskStarts.TryGetValue(task, out var start) ? _clock.GetElapsedTime(start) : TimeSpan.Zero;
        _bootstrapper?.TaskCompleted(task);
        EngineConsole.Log(TimeTakenPrefix + task.Id + ": " + Format(taken));
        _currentStep++;
        _waitingSince.Remove(task);
        if (_currentStep <= _breadcrumbs.Length)
        {
            var crumbs = _breadcrumbs.ToCharArray();
            crumbs[_currentStep - 1] = '1';
            _breadcrumbs = new string(crumbs);
        }

        var total = (int)_clock.GetElapsedTime(_started).TotalMilliseconds;
        _signalBus.Fire(new LoadFunnelSignal(_breadcrumbs, total, _sessionInstance, task.Title, _currentStep, RuntimeInformation.OSDescription));
        StartNextTasks();
    }

    private void OnTaskRejected(Exception error, int generation)
    {
        if (generation != _generation)
        {
            return;
        }

        _stopped = true;
        Stall(LatestTaskTitle, error.Message);
    }

    private void Stall(string at, string why)
    {
        _stopped = true;
        IsStalled = true;
        EngineConsole.LogWarning(string.Format(CultureInfo.InvariantCulture, StalledFormat, at, why));
        Stalled?.Invoke(StalledMessage);
    }

    private void BootstrapFinished()
    {
        var graph = _bootstrapper!;
        foreach (var task in graph.Tasks)
        {
            task.BootstrapFinished();
        }

        EngineConsole.Log(TotalTimePrefix + Format(_clock.GetElapsedTime(_started)));
        foreach (var callback in _onBootstrapFinished.ToArray())
        {
            callback();
        }

        _onBootstrapFinished.Clear();
        graph.HasFinished = true;
        _signalBus.Fire(new OnBootstrapInitialisationComplete());
        var scene = SceneType.MainMenu;

        // The player's own record too: a returning player who starts offline has no stats read, and is not new.
        if (!_levelProgressionModel.HasLevelProgression() && !_playerDataService.HasLevelProgression)
        {
            _energyModel.ConsumeLife();
            if (_gameConfigModel.LoadedConfigData.Value is { } level)
            {
                var end = level.EndConditionConfig;

                // The attempt starting now is counted, as the menu's play button counts it.
                _signalBus.Fire(new LevelStartAnalyticSignal(GameStartType.NewGame, level.LevelType, level.Name, _gameConfigModel.LoadedLevelIndex.Value + 1,
                    true, level.IsHardLevel, _playerDataService.AttemptsAtLatestUnlockedLevel + 1, end.IsTimeLimited,
                    checked((int)Math.Round((double)end.TimeLimit, MidpointRounding.ToEven))));
            }

            scene = SceneType.Gameplay;
        }

        _signalBus.Fire(new RequestLoadSceneSignal(scene));
    }

    /// <summary>Whole minutes, two-digit seconds and three-digit milliseconds: "0:01.250".</summary>
    public static string Format(TimeSpan elapsed) =>
        ((int)elapsed.TotalMinutes).ToString(CultureInfo.InvariantCulture) + ":" + elapsed.Seconds.ToString("00", CultureInfo.InvariantCulture) + "."
        + elapsed.Milliseconds.ToString("000", CultureInfo.InvariantCulture);
}
