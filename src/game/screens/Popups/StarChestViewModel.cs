using System.Numerics;
using CommandSystem.Signals;
using Game.Audio;
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Tarnwell.Audio;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Game.UiViews;

/// <summary>The star chest popups' requests and what they show.</summary>
public interface IStarChestViewModel
{
    BindableProperty<int> CurrentStars { get; }

    BindableProperty<int> CurrentChestCost { get; }

    IReadOnlyList<ItemModel> GetStarChestItems();

    /// <summary>Whether the opened chest's reward is shown by <see cref="GetStarChestItems"/> or still to come.</summary>
    BindableProperty<StarChestReward> Reward { get; }

    void OnRequestClose();

    void OnRequestIncompleteClose();

    void PlaySfx(SfxData? sound, Vector3 position);
}

/// <summary>
/// The star chest, not yet full (the stars it still needs) or opened (what it gave). A tutorial step closes it
/// through its close signal.
/// </summary>
public sealed class StarChestViewModel : ViewModelBase, IStarChestViewModel, IInitialize, IDisposable
{
    private readonly StarCurrencyModel _starCurrencyModel;
    private readonly StarChestModel _starChestModel;
    private readonly AudioService _audioService;
    private bool _initialised;

    public StarChestViewModel(SignalBus signalBus, StarCurrencyModel starCurrencyModel, StarChestModel starChestModel, AudioService audioService,
        [Injected(Optional = true)] GeneralSfxReferences? sounds = null)
        : base(signalBus)
    {
        _starCurrencyModel = starCurrencyModel ?? throw new ArgumentNullException(nameof(starCurrencyModel));
        _starChestModel = starChestModel ?? throw new ArgumentNullException(nameof(starChestModel));
        _audioService = audioService ?? throw new ArgumentNullException(nameof(audioService));
        RewardRevealSfx = sounds?.SfxRewardsCollected;
    }

    public BindableProperty<int> CurrentStars => _starCurrencyModel.CurrentAmount;

    public BindableProperty<int> CurrentChestCost => _starChestModel.CurrentChestCost;

    /// <summary>The game's reward sound, for a chest whose layout names none of its own.</summary>
    public SfxData? RewardRevealSfx { get; }

    public void Initialize()
    {
        if (!_initialised)
        {
            _initialised = true;
            SignalBus.Subscribe<TutorialElementStarChestCloseSignal>(OnRequestClose);
        }
    }

    public void Dispose()
    {
        if (_initialised)
        {
            _initialised = false;
            SignalBus.TryUnsubscribe<TutorialElementStarChestCloseSignal>(OnRequestClose);
        }
    }

    public IReadOnlyList<ItemModel> GetStarChestItems() => _starChestModel.StarChestItems;

    public BindableProperty<StarChestReward> Reward => _starChestModel.Reward;

    public int GetCurrentChestsAmount() => CurrentStars.Value;

    /// <summary>How full the chest is, 0 to 1; a chest that costs nothing is full rather than a division by zero.</summary>
    public static float FillFraction(int stars, int cost) => cost <= 0 ? 1f : Math.Clamp(stars / (float)cost, 0f, 1f);

    public void OnRequestClose()
    {
        PopupSignals.Navigate(SignalBus, ScreenEnum.Lobby);
        PopupSignals.Sound(SignalBus, ButtonType.ButtonDefault);
    }

    public void OnRequestIncompleteClose() => OnRequestClose();

    public void PlaySfx(SfxData? sound, Vector3 position) => _audioService.PlaySfx(sound ?? RewardRevealSfx, position);
}
