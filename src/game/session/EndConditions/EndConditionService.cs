using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// Turns an empty move counter into a <see cref="ObjectiveFailType.Moves"/> failure. Each drop schedules its own
/// check a little later, so the last dropped object can still land and merge and a winning last move wins.
/// </summary>
public sealed partial class EndConditionService : IInitialize, IDisposable
{
    public const int NO_MORE_MOVES = 0;
    public const float NO_MORE_TIME = 0f;

    /// <summary>Whole seconds of game time between a drop and its moves check.</summary>
    public const int OBJECTIVE_CHECK_DELAY = 2;

    private readonly SignalBus _signalBus;
    private readonly GameplayModel _gameplayModel;
    private readonly GameEngine _engine;

    // Cancelled with the scene, so a check still waiting never reports into the next one.
    private readonly CancellationTokenSource _sceneLifetime = new();
    private readonly CancellationToken _sceneToken;
    private readonly Action _movesCheckDue;
    private bool _disposed;

    public EndConditionService(SignalBus signalBus, GameConfigModel gameConfigModel, GameplayModel gameplayModel, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(gameConfigModel);
        ArgumentNullException.ThrowIfNull(gameplayModel);
        ArgumentNullException.ThrowIfNull(engine);
        var level = gameConfigModel.LoadedConfigData.Value
            ?? throw new InvalidOperationException("The end conditions need the loaded level; choose the level before the scene starts.");
        _signalBus = signalBus;
        _gameplayModel = gameplayModel;
        _engine = engine;
        _sceneToken = _sceneLifetime.Token;
        _movesCheckDue = MovesCheckDue;
        EndConditionConfig = level.EndConditionConfig;
        _gameplayModel.RemainingMoves.Value = EndConditionConfig.MoveLimit;
    }

    public Config EndConditionConfig { get; }

    public void Initialize()
    {
        if (EndConditionConfig.MoveLimit > NO_MORE_MOVES)
        {
            _signalBus.Subscribe<OnObjectDroppedSignal>(OnObjectDropped);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _signalBus.TryUnsubscribe<OnObjectDroppedSignal>(OnObjectDropped);
        _sceneLifetime.Cancel();
        _sceneLifetime.Dispose();
    }

    public void OnObjectDropped()
    {
        // Resumed straight from the frame wait: an async method here would box its state at every drop.
        var due = _engine.Async.Delay(OBJECTIVE_CHECK_DELAY, cancellationToken: _sceneToken).Quietly().GetAwaiter();
        if (!due.IsCompleted)
        {
            due.UnsafeOnCompleted(_movesCheckDue);
        }
    }

    public void CheckDefeatConditions()
    {
        if (!_gameplayModel.IsTimedLevel() && _gameplayModel.RemainingMoves.Value == NO_MORE_MOVES)
        {
            _signalBus.Fire(new OnObjectiveFailedSignal(ObjectiveFailType.Moves));
        }
    }

    private void MovesCheckDue()
    {
        if (!_sceneToken.IsCancellationRequested)
        {
            CheckDefeatConditions();
        }
    }
}
