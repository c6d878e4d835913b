using System.Numerics;
using Game.Audio;
using Game.Ecs;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// The board's sounds: a drop, a rising scale of merge notes that starts again when a combo ends, and the
/// win or lose sound when a result screen opens.
/// </summary>
public sealed class GameplaySfxService : IInitialize, IDisposable
{
    /// <summary>Seconds between the win sound and each firework.</summary>
    public const float FireworkInterval = 0.2f;

    private readonly SignalBus _signalBus;
    private readonly AudioService _audioService;
    private readonly GeneralSfxReferences _sfxReferences;
    private readonly GameEngine _engine;
    private bool _subscribed;

    public GameplaySfxService(SignalBus signalBus, AudioService audioService, GeneralSfxReferences sfxReferences, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(audioService);
        ArgumentNullException.ThrowIfNull(sfxReferences);
        ArgumentNullException.ThrowIfNull(engine);
        _signalBus = signalBus;
        _audioService = audioService;
        _sfxReferences = sfxReferences;
        _engine = engine;
    }

    /// <summary>The entry of the merge scale played last; 0 after a combo ends.</summary>
    public int MergeIndex { get; private set; }

    public void Initialize()
    {
        _signalBus.Subscribe<OnObjectDroppedSignal>(OnObjectDropped);
        _signalBus.Subscribe<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
        _signalBus.Subscribe<OnComboEndedSignal>(OnComboEnded);
        _signalBus.Subscribe<OnUiNavigationApprovedSignal>(OnUiNavigationApproved);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        _signalBus.TryUnsubscribe<OnObjectDroppedSignal>(OnObjectDropped);
        _signalBus.TryUnsubscribe<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
        _signalBus.TryUnsubscribe<OnComboEndedSignal>(OnComboEnded);
        _signalBus.TryUnsubscribe<OnUiNavigationApprovedSignal>(OnUiNavigationApproved);
    }

    private void OnObjectDropped() => Play(RandomEntry(_sfxReferences.SfxFruitDrops));

    // The index moves before it plays, so after a reset the scale starts at its second note.
    private void OnSuccessfulMerge()
    {
        var scale = _sfxReferences.SfxFruitMergeScale;
        if (scale.Length == 0)
        {
            return;
        }

        MergeIndex = (MergeIndex + 1) % scale.Length;
        Play(scale[MergeIndex]);
    }

    private void OnComboEnded() => MergeIndex = 0;

    private void OnUiNavigationApproved(OnUiNavigationApprovedSignal signal)
    {
        switch (signal.OpeningScreen)
        {
            case ScreenEnum.LevelLost:
            case ScreenEnum.OutOfMoves:
            case ScreenEnum.OutOfTime:
                Play(_sfxReferences.SfxLevelLose);
                break;
            case ScreenEnum.LevelComplete:
                PlayVictory().Forget("[GameplaySfxService] victory sounds");
                break;
        }
    }

    private async Task PlayVictory()
    {
        Play(_sfxReferences.SfxLevelWin);
        await _engine.Async.Delay(FireworkInterval);
        Play(RandomEntry(_sfxReferences.SfxWinFireWorks));
        await _engine.Async.Delay(FireworkInterval);
        Play(RandomEntry(_sfxReferences.SfxWinFireWorks));
    }

    private SfxData? RandomEntry(SfxData[] entries) => entries.Length == 0 ? null : entries[_engine.Random.Range(0, entries.Length)];

    private void Play(SfxData? sfx) => _audioService.PlaySfx(sfx, Vector3.Zero);

    /// <summary>The service's settings; it has none yet.</summary>
    public sealed class Config
    {
    }
}
