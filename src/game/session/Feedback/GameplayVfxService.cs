/*
 * Carries one merge combo from signal to signal and shows effects for it. Each accepted merge
 * cancels the running timeout, raises ComboCounter and starts a new wait; a wait that runs out
 * pays the bonus, reports the combo and resets the counter. In single-move mode a drop resets it
 * without a bonus, and game over only stops the wait. ComboCounter and _comboTimeout are the
 * shared state, so the handlers that extend or cut short a combo call CancelComboTimeout first.
 * The objective effects, score pop-ups and power-up views leave that state alone.
 */
using System.Numerics;
using Game.Analytics;
using Game.Audio;
using Game.Ecs;
using Game.Services;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Logging;
using Tarnwell.UIEffects;
using Tarnwell.UIService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Game.Session;

using Tarnwell.PoolService;

/// <summary>
/// The effects of a level or endless run: keeps the merge combo (counter, combo text, bonus when it times out,
/// combo report), shows the endless-mode score pop-ups and the objective progress effects, and hands out the
/// power-up effect views.
/// </summary>
public sealed partial class GameplayVfxService : VfxService, IInitialize
{
    public const string NoComboFeedbackMessage = "No VFX to show for merge combo service, please check data in GameplayConfigData setup";

    private static readonly Logger Log = Logger.Factory.Create<GameplayVfxService>();

    private readonly Config _config;
    /// <summary>
    /// Bonus scores by combo size, the first one for a combo of MinComboToShow. When empty, a
    /// timeout gives neither bonus nor combo text.
    /// </summary>
    private readonly IReadOnlyList<int> _mergeComboPoints;
    private readonly AudioService _audioService;
    private readonly GameObjectFactory _gameObjectFactory;
    private readonly SceneLoadingService _sceneLoadingService;
    /// <summary>
    /// Belongs to the latest accepted merge and is owned by this class. After a wait has run out it
    /// stays set until the next CancelComboTimeout disposes it.
    /// </summary>
    private CancellationTokenSource? _comboTimeout;
    private bool _subscribed;

    public GameplayVfxService(
        SignalBus signalBus,
        PoolService poolService,
        IUiManager uiManager,
        VfxReferences vfxReferences,
        GameEngine engine,
        GameplayConfigData gameplayConfigData,
        AudioService audioService,
        GameObjectFactory gameObjectFactory,
        SceneLoadingService sceneLoadingService)
        : base(signalBus, poolService, uiManager, vfxReferences, engine)
    {
        ArgumentNullException.ThrowIfNull(gameplayConfigData);
        ArgumentNullException.ThrowIfNull(audioService);
        ArgumentNullException.ThrowIfNull(gameObjectFactory);
        ArgumentNullException.ThrowIfNull(sceneLoadingService);
        _config = gameplayConfigData.VfxServiceConfig;
        _mergeComboPoints = gameplayConfigData.MergeComboPoints;
        _audioService = audioService;
        _gameObjectFactory = gameObjectFactory;
        _sceneLoadingService = sceneLoadingService;
    }

    /// <summary>Merges in the running combo; 0 when no combo runs.</summary>
    public int ComboCounter { get; private set; }

    public void Initialize()
    {
        SignalBus.Subscribe<OnGameOverSignal>(OnGameOver);
        SignalBus.Subscribe<OnAcceptedMergeSignal>(OnAcceptedMerge);
        SignalBus.Subscribe<MergeScoreSignal>(OnMergeScore);
        // Only in this mode does a drop end the combo. Dispose tests the same flag, so it has to
        // keep its value in between.
        if (_config.IsSingleMove)
        {
            SignalBus.Subscribe<OnObjectDroppedSignal>(OnObjectDropped);
        }

        _subscribed = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Comes before the subscription check, so a pending wait is stopped in either case.
        CancelComboTimeout();
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        SignalBus.TryUnsubscribe<OnGameOverSignal>(OnGameOver);
        SignalBus.TryUnsubscribe<OnAcceptedMergeSignal>(OnAcceptedMerge);
        SignalBus.TryUnsubscribe<MergeScoreSignal>(OnMergeScore);
        if (_config.IsSingleMove)
        {
            SignalBus.TryUnsubscribe<OnObjectDroppedSignal>(OnObjectDropped);
        }
    }

    /// <summary>
    /// Clearing and collecting show only the flying particles; making a fruit adds the sticker at
    /// the same position. Other types throw, so a new ObjectiveType needs a case here.
    /// </summary>
    public void ShowObjectiveProgress(ObjectiveType objectiveType, Guid objectiveGuid, Vector3 position, Template? dooberTemplate, float dooberLifetime)
    {
        switch (objectiveType)
        {
            case ObjectiveType.ClearObject:
            case ObjectiveType.CollectObject:
                ShowObjectiveDoober(objectiveGuid, position, dooberTemplate, dooberLifetime);
                break;
            case ObjectiveType.MakeFruit:
                ShowObjectiveDoober(objectiveGuid, position, dooberTemplate, dooberLifetime);
                ShowVfx(Resolve(_config.ObjectiveAchievedStickerVFX), position, _config.ObjectiveAchievedLifetime);
                break;
            default:
                throw new ArgumentOutOfRangeException(
                    nameof(objectiveType),
                    objectiveType,
                    string.Format(System.Globalization.CultureInfo.InvariantCulture, "Show Objective progress - bad type: {0} for {1}", objectiveType, objectiveGuid));
        }
    }

    /// <summary>Flies particles from <paramref name="position"/>; the objective's HUD entry attracts them.</summary>
    public void ShowObjectiveDoober(Guid objectiveGuid, Vector3 position, Template? dooberTemplate, float dooberLifetime)
    {
        // The caller's template wins over the configured one. If no effect appears, or it holds no
        // particle system, no attractor signal is fired.
        var effect = ShowUiVfx(dooberTemplate ?? Resolve(_config.DooberParticlePrefab), position, dooberLifetime);
        if (effect?.GetComponentInChildren<UiParticleSystem>(includeInactive: true) is { } particles)
        {
            SignalBus.Fire(new AddAttractorParticleSignal(objectiveGuid, particles));
        }
    }

    public PowerUpFxUiView? GetHammerFxInstance() => GetPowerUpFxInstance(VfxReferences.HammerPowerUpFxPrefab);

    public PowerUpFxUiView? GetFertilizerFxInstance()
    {
        var view = GetPowerUpFxInstance(VfxReferences.FertilizerPowerUpFxPrefab);
        if (view is not null && VfxReferences.FertilizerPowerUpFxSfx is { } sound)
        {
            // Set on each call because the view comes from a pool; with no sound configured,
            // TriggerSfx is left as it was.
            view.TriggerSfx = sound;
        }

        return view;
    }

    /// <summary>
    /// Gives null when the key resolves to no template or the pool yields no view, so callers must
    /// check the result.
    /// </summary>
    private PowerUpFxUiView? GetPowerUpFxInstance(string? templateKey)
    {
        if (Resolve(templateKey) is not { } template)
        {
            return null;
        }

        var view = PoolService.Pools[POOL_NAME].SpawnObject<PowerUpFxUiView>(template);
        if (view is null)
        {
            return null;
        }

        // Runs on every call, whether the pooled object is new or reused, and before the caller
        // gets the view.
        _gameObjectFactory.Inject(view.SceneObject);
        UiManager.SetUiVfxParent(view.SceneObject);
        return view;
    }

    private void OnAcceptedMerge(OnAcceptedMergeSignal signal)
    {
        // Must come first: the earlier merge's wait would otherwise run out in the middle of the
        // combo and reset the counter.
        CancelComboTimeout();
        ComboCounter++;
        // With the default minimum of 2, the first merge shows nothing and the second shows a
        // counter of 2. In the endless scene OnMergeScore shows the score with the same effect
        // instead.
        if (_sceneLoadingService.GetCurrentSceneType() == SceneType.Gameplay && ComboCounter >= _config.MinComboToShow)
        {
            ShowComboCounter(signal.MergePosition);
        }

        _comboTimeout = new CancellationTokenSource();
        // At a limit of zero or less no wait starts, which leaves a drop in single-move mode as
        // the only end of a combo.
        if (_config.TimeoutLimit > 0f)
        {
            ComboTimeout(_comboTimeout.Token).Forget("[GameplayVfxService] combo timeout");
        }
    }

    private async Task ComboTimeout(CancellationToken token)
    {
        // A merge before the timeout cancels it: routine, so it ends the wait without an exception.
        if (!await Engine.Async.Delay(_config.TimeoutLimit, cancellationToken: token).Quietly())
        {
            return;
        }

        var combo = ComboCounter;
        if (combo >= _config.MinComboToShow && _mergeComboPoints.Count > 0)
        {
            // With a minimum of 2 and three bonuses, combos of 2, 3 and 4 take entries 0, 1 and 2;
            // a combo of 7 gives min(5, 2) and takes entry 2 as well.
            var index = Math.Min(combo - _config.MinComboToShow, _mergeComboPoints.Count - 1);
            SignalBus.Fire(new AddScoreSignal(_mergeComboPoints[index]));
            ShowComboText();
        }

        // Sent for combos below the minimum too, so a single merge that times out reports 1.
        SignalBus.Fire(new OnComboEndedSignal(combo));
        SignalBus.Fire(new ComboCountAnalyticSignal(combo));
        // Reset last, because ShowComboText still reads the counter.
        ComboCounter = 0;
    }

    // A drop ends the combo without its bonus: only the text shows what was reached.
    private void OnObjectDropped()
    {
        CancelComboTimeout();
        // The text is chosen from the counter, so it has to be shown before the reset.
        if (ComboCounter > 0)
        {
            ShowComboText();
        }

        ComboCounter = 0;
    }

    /// <summary>
    /// Stops the pending bonus and report, so the wait adds no score after the end; the counter
    /// keeps its value.
    /// </summary>
    private void OnGameOver() => CancelComboTimeout();

    private void OnMergeScore(MergeScoreSignal signal)
    {
        if (_sceneLoadingService.GetCurrentSceneType() != SceneType.EndlessMode)
        {
            return;
        }

        var position = signal.MergePosition + new Vector3(0f, _config.InGameScoreOffset, 0f);
        var effect = ShowVfx(Resolve(_config.scoreAndComboCounterVfx), position, _config.ComboCounterLifetime);
        var list = _config.ComboFeedbackDataList;
        // The colour is picked at random and says nothing about the combo; an empty list gives
        // white.
        var colour = list.Count > 0 ? list[Engine.Random.Range(0, list.Count)].TextSetupData.BackgroundColour : Color.White;
        effect?.GetComponentInChildren<ScoreAndComboCounterTextVfx>(includeInactive: true)?.Setup(signal.ScoreToAdd, colour, isCombo: false);
    }

    private void ShowComboCounter(Vector3 position)
    {
        var effect = ShowVfx(Resolve(_config.scoreAndComboCounterVfx), position, _config.ComboCounterLifetime);
        if (effect?.GetComponentInChildren<ScoreAndComboCounterTextVfx>(includeInactive: true) is not { } counter)
        {
            return;
        }

        var colour = FeedbackForCurrentCombo() is { } entry ? entry.TextSetupData.BackgroundColour : Color.White;
        counter.Setup(ComboCounter, colour, isCombo: true);
    }

    private void ShowComboText()
    {
        var list = _config.ComboFeedbackDataList;
        if (list.Count == 0)
        {
            Log.Error(NoComboFeedbackMessage);
            return;
        }

        // OnObjectDropped calls this for any combo above 0, so the minimum is checked here.
        if (ComboCounter < _config.MinComboToShow)
        {
            return;
        }

        // A random pick ignores the combo size; otherwise longer combos move further down the
        // list.
        var entry = _config.IsRandomVFX ? list[Engine.Random.Range(0, list.Count)] : FeedbackForCurrentCombo();
        if (entry is null)
        {
            return;
        }

        _audioService.PlaySfx(entry.ComboSfx, Vector3.Zero);
        ShowFloatingTextVfx(Resolve(_config.ComboVFX), entry.TextSetupData, 0f);
    }

    /// <summary>
    /// The entry for the combo reached, indexed as the bonus table is: the smallest combo shown takes the
    /// first entry and the last entry serves every longer combo.
    /// </summary>
    private ScoreAndComboFeedbackSetupData? FeedbackForCurrentCombo()
    {
        var list = _config.ComboFeedbackDataList;
        if (list.Count == 0 || ComboCounter < _config.MinComboToShow)
        {
            return null;
        }

        // With a minimum of 2 and four entries, a combo of 2 takes entry 0, 5 takes entry 3, and 9
        // is held at 3.
        return list[Math.Min(ComboCounter - _config.MinComboToShow, list.Count - 1)];
    }

    /// <summary>
    /// Cancelling makes the waiting ComboTimeout return before it pays or reports. Clearing the
    /// field afterwards makes a second call harmless, as when Dispose follows a game over.
    /// </summary>
    private void CancelComboTimeout()
    {
        if (_comboTimeout is null)
        {
            return;
        }

        if (!_comboTimeout.IsCancellationRequested)
        {
            _comboTimeout.Cancel();
        }

        _comboTimeout.Dispose();
        _comboTimeout = null;
    }
}
