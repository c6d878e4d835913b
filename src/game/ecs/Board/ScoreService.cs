/*
 * Keeps the running score in the shared GameplayModel by listening on the signal bus. Initialize
 * connects three handlers: a game start resets the score, while a merge and an AddScoreSignal both
 * raise it. Both scoring handlers do nothing while IsScoreFrozen is set on the model. Dispose
 * disconnects the handlers.
 */
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>The level's score: the chain's merge score for each merge, plus points others add.</summary>
public sealed class ScoreService : IInitialize, IDisposable
{
    private readonly MergeChainSetupData _mergeChainSetupData;
    private readonly SignalBus _signalBus;
    private readonly GameplayModel _gameplayModel;
    private bool _subscribed;

    public ScoreService(MergeChainSetupData mergeChainSetupData, SignalBus signalBus, GameplayModel gameplayModel)
    {
        ArgumentNullException.ThrowIfNull(mergeChainSetupData);
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(gameplayModel);
        _mergeChainSetupData = mergeChainSetupData;
        _signalBus = signalBus;
        _gameplayModel = gameplayModel;
    }

    public void Initialize()
    {
        _signalBus.Subscribe<OnGameStartedSignal>(OnGameStarted);
        _signalBus.Subscribe<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
        _signalBus.Subscribe<AddScoreSignal>(AddScore);
        _subscribed = true;
    }

    public void Dispose()
    {
        // Makes a Dispose before Initialize, or a second Dispose, do nothing.
        if (!_subscribed)
        {
            return;
        }

        _signalBus.TryUnsubscribe<OnGameStartedSignal>(OnGameStarted);
        _signalBus.TryUnsubscribe<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
        _signalBus.TryUnsubscribe<AddScoreSignal>(AddScore);
        _subscribed = false;
    }

    private void OnGameStarted()
    {
        // A freeze left over from an earlier game would otherwise make both scoring handlers
        // ignore the new one.
        _gameplayModel.IsScoreFrozen = false;
        _gameplayModel.GameScore.Value = 0;
    }

    // The scene's chain scores every merge, whatever chain the two objects belong to.
    private void OnSuccessfulMerge(OnSuccessfulMergeSignal signal)
    {
        if (_gameplayModel.IsScoreFrozen)
        {
            return;
        }

        // A negative index scores 0 without touching the chain data: -1 adds 0, while 2 adds the
        // MergeScore of entry 2.
        var score = signal.MergedObjectsIndex >= 0 ? _mergeChainSetupData[signal.MergedObjectsIndex].MergeScore : 0;
        _gameplayModel.GameScore.Value += score;
        // Fired after the total is updated, so handlers read the new score; a zero-score merge is
        // announced too.
        _signalBus.Fire(new MergeScoreSignal(score, signal.MergePosition));
    }

    /// <summary>
    /// Adds the amount as given, so a negative one lowers the score, and fires no MergeScoreSignal.
    /// </summary>
    private void AddScore(AddScoreSignal signal)
    {
        if (!_gameplayModel.IsScoreFrozen)
        {
            _gameplayModel.GameScore.Value += signal.ScoreToAdd;
        }
    }
}
