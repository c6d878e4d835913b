/*
 * Connects the lobby page's labels, buttons and effects to its view model and ties its running
 * work to the time between enable and disable. Construct has to come first, since Enable ends up
 * reading the data holder; binding and OnEnable may then come in either order, and the later one
 * calls Enable. Subscriptions made at binding last until OnDestroy, while the button listeners and
 * those made in Enable are taken back in OnDisable. Enable pushes the current values through the
 * handlers that later changes use, then CheckForLevelSwitch picks the plain state or a reward
 * sequence. The three cancellation sources are cancelled at disable and disposed at destroy.
 */
using System.Globalization;
using System.Numerics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.MainMenu;

/// <summary>How the star chest wiggles while it can be opened.</summary>
public sealed class StarChestAnimationParameters
{
    public float PauseTimeBetweenWiggles { get; set; } = 2f;

    /// <summary>Degrees of the punch rotation.</summary>
    public float AnimationStrength { get; set; } = 12f;

    public float AnimationDuration { get; set; } = 0.6f;

    public int AnimationVibrato { get; set; } = 8;
}

/// <summary>
/// The home page of the lobby: the level button with its level-type tags, lives and the refill countdown, coins, stars
/// with the star chest, settings, the challenge button with its cool-down, the event bar and the two offer badges.
/// Back from a level it plays the level switch (rewards flying to the counters, then the new level number) or the
/// challenge rewards, with the counters frozen at their old values and the input locked meanwhile.
/// </summary>
public sealed partial class MainMenuUiView : BaseUiView<IMainMenuViewModel>, IDisposable
{
    public const string ChallengeUnlockedText = "Challenge\nMode";
    /// <summary>
    /// The placeholder takes ChallengeModeUnlockLevel; level 20 reads "Unlocks", then "Level 20" on
    /// the second line.
    /// </summary>
    public const string ChallengeLockedFormat = "Unlocks\nLevel {0}";

    private const float One = 1f;

    private BackToMainDataHolder? _dataHolder;
    private IVfxService? _vfxService;
    private IEventThemeAssets? _eventThemeAssets;
    /// <summary>
    /// Each button is kept with its listener, so OnDisable detaches from the very button Enable
    /// used, even if the property has been set to another one since.
    /// </summary>
    private readonly List<(Button Button, Action Listener)> _listeners = [];
    /// <summary>
    /// The sources are never null, so RenewSource can cancel the old one without a check, even on
    /// the first call.
    /// </summary>
    private CancellationTokenSource _offerSource = new();
    private CancellationTokenSource _eventSource = new();
    private CancellationTokenSource _blackFridaySource = new();
    private TweenSequence? _wiggle;
    /// <summary>
    /// The chest's untilted rotation, null until the first wiggle is built; KillWiggle puts the
    /// chest back to it.
    /// </summary>
    private float? _chestRestRotation;
    /// <summary>
    /// Set once at binding and never cleared; it guards the code that needs ViewModel, as OnEnable,
    /// OnDisable and OnDestroy can run on a page that was not bound.
    /// </summary>
    private bool _bound;
    /// <summary>
    /// True between Enable and OnDisable, so listeners and subscriptions are neither added nor
    /// removed twice.
    /// </summary>
    private bool _enabled;

    public BindableLabel<string> CurrentLevelText { get; } = new();

    public float LevelNumberTextSize { get; set; } = 256f;

    /// <summary>
    /// Used by CheckLevelFont when the level text is "MAX"; a level number takes
    /// LevelNumberTextSize.
    /// </summary>
    public float LevelMaxTextSize { get; set; } = 200f;

    public List<SceneObject> NormalLabelObjects { get; } = [];

    public List<SceneObject> HardLabelObjects { get; } = [];

    public List<SceneObject> BonusLabelObjects { get; } = [];

    public List<SceneObject> NewLabelObjects { get; } = [];

    public BindableLabel<int> CurrentLivesLabel { get; } = new();

    public BindableLabel<string> CurrentLivesReplenishTimer { get; } = new();

    /// <summary>
    /// In the level switch this label is fed from the data holder, not the model: with 100 coins
    /// before and a reward of 20 it is frozen at 100, forced to 120 after the flight, then
    /// unfrozen.
    /// </summary>
    public FeedbackBindableLabel<int> CurrentCoinsLabel { get; } = new();

    public BindableLabel<string> CurrentStarsLabel { get; } = new();

    /// <summary>
    /// Also the spot where PlayDoober lands power-up rewards.
    /// </summary>
    public Button? PlayButton { get; set; }

    /// <summary>
    /// Opens the chest, carries the wiggle and is where star rewards land, so a page without it has
    /// no wiggle.
    /// </summary>
    public Button? StarChestButton { get; set; }

    public Button? SettingsButton { get; set; }

    /// <summary>
    /// Its position is also where the coins and stars of the challenge rewards start their flight.
    /// </summary>
    public Button? FeatureSurfacingButton { get; set; }

    public Button? CoinButton { get; set; }

    public Button? LivesButton { get; set; }

    public Button? OfferBundleButton { get; set; }

    public Button? BlackFridayBundleButton { get; set; }

    public Button? ProgressBarAsButton { get; set; }

    public StarChestAnimationParameters StarChestAnimationParameters { get; set; } = new();

    public SceneObject? StarChestParticleEffects { get; set; }

    /// <summary>
    /// Read when a wiggle is built; a new value counts from the next CheckIfStarChestReadyToOpen.
    /// </summary>
    public float TimeBetweenStarChestWiggles { get; set; } = 2f;

    /// <summary>The basket's transition, played where the level switch turns to the next level.</summary>
    public TweenAnimation? BasketTransition { get; set; }

    public TextLabel? FeatureSurfacingLabel { get; set; }

    public Image? FeatureSurfaceHeart { get; set; }

    public TextLabel? FeatureSurfacingHeartCost { get; set; }

    public Color FeatureEnabledColor { get; set; } = Color.White;

    public Color FeatureDisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>
    /// Once the challenge is unlocked, this and ChallengeLabel are switched as opposites: the timer
    /// during the cool-down, the label when a challenge is available.
    /// </summary>
    public SceneObject? Timer { get; set; }

    public SceneObject? ChallengeLabel { get; set; }

    public BindableLabel<string> HoursLabel { get; } = new();

    public BindableLabel<string> MinutesLabel { get; } = new();

    public BindableLabel<string> SecondsLabel { get; } = new();

    /// <summary>
    /// Has to be set before Construct, like CoinDoober, for the shared flight settings to reach it.
    /// </summary>
    public UIVFXDoober? StarDoober { get; set; }

    public UIVFXDoober? CoinDoober { get; set; }

    public SceneObject? StoreBundleOfferRoot { get; set; }

    public TextLabel? OfferBundleLabel { get; set; }

    public SceneObject? BlackFridayBundleOfferRoot { get; set; }

    public TextLabel? BlackFridayBundleLabel { get; set; }

    public SceneObject? EventProgression { get; set; }

    public EventProgressBarViewComponent? EventProgressBarViewComponent { get; set; }

    public TextLabel? TimeLeftDays { get; set; }

    public TextLabel? TimeLeftHours { get; set; }

    public TextLabel? TimeLeftMinutes { get; set; }

    public TextLabel? TimeLeftSeconds { get; set; }

    public Transform? CentralDooberStartPosition { get; set; }

    /// <summary>The page's view model, for the scene's tests.</summary>
    internal IMainMenuViewModel Model => ViewModel;

    /// <summary>
    /// Throws instead of returning null, so enabling the page before Construct fails at once in
    /// CheckForLevelSwitch.
    /// </summary>
    private BackToMainDataHolder DataHolder => _dataHolder ?? throw new InvalidOperationException("The home page has no data holder yet.");

    [Injected]
    public void Construct(BackToMainDataHolder dataHolder, IVfxService vfxService, [Injected(Optional = true)] VfxReferences? vfxReferences = null,
        [Injected(Optional = true)] IEventThemeAssets? eventThemeAssets = null)
    {
        _eventThemeAssets = eventThemeAssets;
        // Optional: without these references both doobers keep the settings they already have.
        if (vfxReferences is not null)
        {
            // The flights look as the level's reward flights do.
            if (CoinDoober is not null)
            {
                CoinDoober.DooberConfigData = vfxReferences.CoinsDooberConfig;
            }

            if (StarDoober is not null)
            {
                StarDoober.DooberConfigData = vfxReferences.StarsDooberConfig;
            }
        }

        _vfxService = vfxService ?? throw new ArgumentNullException(nameof(vfxService));
        _dataHolder = dataHolder ?? throw new ArgumentNullException(nameof(dataHolder));
        RenewSource(ref _offerSource);
        RenewSource(ref _eventSource);
        RenewSource(ref _blackFridaySource);
    }

    protected override void BindFieldsToViewModel()
    {
        _bound = true;
        var model = ViewModel;
        CurrentLevelText.BindFieldFromView(this, model.LoadedLevelIndexLabel);
        model.LoadedLevelIndexLabel.SubscribeToChanged(CheckLevelFont);
        CurrentLivesLabel.BindFieldFromView(this, model.CurrentLivesLabel);
        CurrentLivesReplenishTimer.BindFieldFromView(this, model.TimeLeftString);
        CurrentCoinsLabel.BindFieldFromView(this, model.CurrentCoins);
        CurrentStarsLabel.BindFieldFromView(this, model.StarAmountString);
        model.StarAmountString.SubscribeToChanged(StarsAmountChanged);
        HoursLabel.BindFieldFromView(this, model.Hours);
        MinutesLabel.BindFieldFromView(this, model.Minutes);
        SecondsLabel.BindFieldFromView(this, model.Seconds);
        model.EventIsLive.SubscribeToChanged(OnEventLiveChanged);
        model.BundleOfferIsLive.SubscribeToChanged(OfferIsLiveChanged);
        model.BLackFridayOfferIsLive.SubscribeToChanged(BlackFridayIsLiveChanged);
        // An OnEnable that came before this point did nothing, as _bound was still false, so a
        // page already showing has to be started here.
        if (IsActiveAndEnabled)
        {
            Enable();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_bound)
        {
            Enable();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (!_bound || !_enabled)
        {
            return;
        }

        _enabled = false;

        foreach (var (button, listener) in _listeners)
        {
            button.OnClick.RemoveListener(listener);
        }

        _listeners.Clear();
        ViewModel.DailyChallengeAvailableNow.UnsubscribeFromChanged(OnDailyChallengeAvailabilityUpdate);
        ViewModel.DailyChallengeIsUnlocked.UnsubscribeFromChanged(UpdateFeatureSurfacing);
        ViewModel.ChallengeModeUnlockLevel.UnsubscribeFromChanged(OnChallengeUnlockLevelChanged);

        // Every countdown stops with the page, the seasonal badge's too: it would go on writing to a hidden page.
        _offerSource.Cancel();
        _eventSource.Cancel();
        _blackFridaySource.Cancel();
        // Their countdowns were just cancelled. Were a flag left true, the next Enable would see
        // no change for a live offer and its label would stand still.
        _offerIsLive = false;
        _blackFridayIsLive = false;
        // A chest that is ready keeps its wiggle here; Enable kills it, and
        // CheckIfStarChestReadyToOpen builds a new one.
        if (!ViewModel.GetStarChestReadyToOpen())
        {
            KillWiggle();
        }

        ViewModel.PlayDoober -= PlayDoober;
    }

    protected override void OnDestroy()
    {
        // These were subscribed at binding, not in Enable, so OnDisable leaves them and they are
        // removed here.
        if (_bound)
        {
            ViewModel.LoadedLevelIndexLabel.UnsubscribeFromChanged(CheckLevelFont);
            ViewModel.StarAmountString.UnsubscribeFromChanged(StarsAmountChanged);
            ViewModel.EventIsLive.UnsubscribeFromChanged(OnEventLiveChanged);
            ViewModel.BundleOfferIsLive.UnsubscribeFromChanged(OfferIsLiveChanged);
            ViewModel.BLackFridayOfferIsLive.UnsubscribeFromChanged(BlackFridayIsLiveChanged);
        }

        KillWiggle();
        // Comes after the unsubscribing: a late offer change would otherwise reach RenewSource,
        // and Cancel throws on a disposed source.
        Dispose();
        base.OnDestroy();
    }

    /// <summary>Stops every countdown for good; the page calls it when destroyed.</summary>
    public void Dispose()
    {
        foreach (var source in new[] { _offerSource, _eventSource, _blackFridaySource })
        {
            source.Cancel();
            source.Dispose();
        }
    }

    /// <summary>
    /// Cancels before disposing, because a disposed source can no longer be cancelled. A countdown
    /// that still holds the old token sees it as cancelled and ends, so no two loops write to one
    /// label.
    /// </summary>
    private static void RenewSource(ref CancellationTokenSource source)
    {
        source.Cancel();
        source.Dispose();
        source = new CancellationTokenSource();
    }

    private void Enable()
    {
        // The page may be shown before it is bound and bound while shown: it starts its work once either way.
        if (_enabled)
        {
            return;
        }

        _enabled = true;
        RenewSource(ref _offerSource);
        RenewSource(ref _eventSource);
        StarChestParticleEffects?.SetActive(false);
        // Clears a wiggle that OnDisable left running for a ready chest, and sets the chest
        // upright before a new one may start.
        KillWiggle();

        var model = ViewModel;
        Listen(PlayButton, model.OnRequestPlay);
        Listen(StarChestButton, model.OnRequestStarChest);
        Listen(SettingsButton, model.OnRequestSettings);
        Listen(FeatureSurfacingButton, model.OnRequestFeatureSurface);
        Listen(CoinButton, model.OnRequestGoToShop);
        Listen(LivesButton, model.OnRequestGoToShop);
        Listen(ProgressBarAsButton, model.OpenEventTrackerPopup);
        Listen(OfferBundleButton, model.RequestOpenBundleOfferPopup);
        Listen(BlackFridayBundleButton, model.RequestBlackFridayBundleOfferPopup);
        model.DailyChallengeAvailableNow.SubscribeToChanged(OnDailyChallengeAvailabilityUpdate);
        model.DailyChallengeIsUnlocked.SubscribeToChanged(UpdateFeatureSurfacing);
        model.ChallengeModeUnlockLevel.SubscribeToChanged(OnChallengeUnlockLevelChanged);

        // The handlers are called by hand with the current values. For the offers, the remembered
        // flags are false at this point, so a live offer counts as a change and starts its badge,
        // and one that is not live has its badge hidden.
        OnEventLiveChanged(model.EventIsLive.Value);
        OfferIsLiveChanged(model.BundleOfferIsLive.Value);
        BlackFridayIsLiveChanged(model.BLackFridayOfferIsLive.Value);
        ShowEventBarAtEnable();
        // Resets the stored game-over result, so showing the page again does not replay the
        // sequence. A sequence runs up to its first delay within this call, so the counters are
        // frozen and the input locked before the next line.
        CheckForLevelSwitch();
        SetDailyChallengeElements();
        model.RefreshStreak();
        model.PlayDoober += PlayDoober;
    }

    /// <summary>
    /// A missing button is skipped, so a page may leave out any of them. Each pair is recorded for
    /// OnDisable to undo.
    /// </summary>
    private void Listen(Button? button, Action listener)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.AddListener(listener);
        _listeners.Add((button, listener));
    }

    /// <summary>
    /// Runs on each change of the level label, and the level switch also calls it with the old
    /// level's text while the label is frozen at it. "MAX" gets 200 with the default sizes, "37"
    /// gets 256.
    /// </summary>
    private void CheckLevelFont(string text)
    {
        if (CurrentLevelText.ReferencedComponent is { } label)
        {
            label.FontSize = text == MainMenuViewModel.MaxLevelLabel ? LevelMaxTextSize : LevelNumberTextSize;
        }
    }

    /// <summary>
    /// Only stops the chest's effects. A rising star count does not start them; that is left to
    /// CheckIfStarChestReadyToOpen, which the level-switch code calls once the rewards have flown.
    /// </summary>
    private void StarsAmountChanged(string _)
    {
        if (!ViewModel.GetStarChestReadyToOpen())
        {
            StarChestParticleEffects?.SetActive(false);
            KillWiggle();
        }
    }

    private void CheckIfStarChestReadyToOpen()
    {
        var ready = ViewModel.GetStarChestReadyToOpen();
        StarChestParticleEffects?.SetActive(ready);
        // Done before the rest rotation is read and before a new sequence replaces the field, so
        // the old one cannot run on without a reference to stop it.
        KillWiggle();
        if (!ready || StarChestButton is null)
        {
            return;
        }

        var chest = StarChestButton.Transform;
        // Recorded once, from a chest no wiggle has touched yet; reading it again later could take
        // a tilted angle as the rest.
        _chestRestRotation ??= chest.LocalRotation;
        var tweens = TweenRunner.For(Engine);
        var parameters = StarChestAnimationParameters;
        _wiggle = tweens.Sequence();
        // One pass is the wait and then the punch: with the defaults 2 and 0.6, so 2.6 together.
        // The strength is given in degrees and turned into radians, 12 becoming about 0.209.
        _wiggle.Wait(TimeBetweenStarChestWiggles)
            .Then(tweens.PunchRotation(chest, parameters.AnimationStrength * MathF.PI / 180f, parameters.AnimationDuration, parameters.AnimationVibrato, 1f)
                .WithEase(Ease.InCirc));
        _wiggle.Repeat(-1).OwnedBy(this);
    }

    // A wiggle stopped mid-punch would leave the chest tilted, and the next one would punch from the tilt.
    private void KillWiggle()
    {
        _wiggle?.Kill();
        _wiggle = null;
        // Before the first wiggle there is no rest rotation and the chest is left alone. The
        // IsAlive test matters because OnDestroy also comes through here, when the button may
        // already be gone.
        if (_chestRestRotation is { } rest && StarChestButton is { IsAlive: true } chest)
        {
            chest.Transform.LocalRotation = rest;
        }
    }

    // The level may be read after the page showed (the inventory's first answer): the locked label follows it.
    private void OnChallengeUnlockLevelChanged(int _) => UpdateFeatureSurfacing(ViewModel.DailyChallengeIsUnlocked.Value);

    /// <summary>
    /// Sets the button, its text and the colours together from one flag, so they cannot disagree.
    /// It runs when the unlock flag changes and, through OnChallengeUnlockLevelChanged, when the
    /// level in the locked text does.
    /// </summary>
    private void UpdateFeatureSurfacing(bool isUnlocked)
    {
        if (FeatureSurfacingButton is not null)
        {
            FeatureSurfacingButton.Interactable = isUnlocked;
        }

        var colour = isUnlocked ? FeatureEnabledColor : FeatureDisabledColor;
        if (FeatureSurfacingLabel is not null)
        {
            FeatureSurfacingLabel.Color = colour;
            FeatureSurfacingLabel.Text = isUnlocked
                ? ChallengeUnlockedText
                : string.Format(CultureInfo.InvariantCulture, ChallengeLockedFormat, ViewModel.ChallengeModeUnlockLevel.Value);
        }

        if (FeatureSurfaceHeart is not null)
        {
            FeatureSurfaceHeart.Color = colour;
        }

        if (FeatureSurfacingHeartCost is not null)
        {
            FeatureSurfacingHeartCost.Color = colour;
        }
    }

    private void OnDailyChallengeAvailabilityUpdate(bool isAvailable)
    {
        // While the challenge is locked, availability means nothing to the player, and the state
        // set by SetDailyChallengeElements has to stay.
        if (!ViewModel.DailyChallengeIsUnlocked.Value)
        {
            return;
        }

        Timer?.SetActive(!isAvailable);
        ChallengeLabel?.SetActive(isAvailable);
    }

    private void SetDailyChallengeElements()
    {
        // Does nothing while the challenge is locked, so the block below sets that case itself: no
        // timer, label shown.
        OnDailyChallengeAvailabilityUpdate(ViewModel.DailyChallengeAvailableNow.Value);
        if (!ViewModel.DailyChallengeIsUnlocked.Value)
        {
            Timer?.SetActive(false);
            ChallengeLabel?.SetActive(true);
        }
    }

    /// <summary>
    /// Each list is switched on for its own type and off for the others; a type outside these four
    /// hides them all. An object in two lists ends as the later loop leaves it: in both the hard
    /// and the normal list, it is off for a hard level.
    /// </summary>
    private void ToggleVisualState(LevelVisualType type)
    {
        foreach (var o in HardLabelObjects)
        {
            o.SetActive(type == LevelVisualType.Hard);
        }

        foreach (var o in BonusLabelObjects)
        {
            o.SetActive(type == LevelVisualType.Bonus);
        }

        foreach (var o in NewLabelObjects)
        {
            o.SetActive(type == LevelVisualType.New);
        }

        foreach (var o in NormalLabelObjects)
        {
            o.SetActive(type == LevelVisualType.Normal);
        }
    }

    /// <summary>
    /// Answers the view model's PlayDoober event while the page is enabled. An unknown destination
    /// throws before any effect is started.
    /// </summary>
    private void PlayDoober(DooberConfigData config, Vector3 start, DooberDestination destination)
    {
        var target = destination switch
        {
            DooberDestination.PowerUp => PlayButton,
            DooberDestination.Star => StarChestButton,
            DooberDestination.Coins => CoinButton,
            _ => throw new ArgumentOutOfRangeException(nameof(destination), destination, "A reward flies only to the play button, the star chest or the coins."),
        };
        // Without the target button the reward flies to the zero position instead of being
        // dropped.
        _vfxService?.ShowUiDoober(config, start, target?.Transform.Position ?? Vector3.Zero);
    }

    /// <summary>
    /// Gives false when the token is cancelled, so a countdown loop ends with a plain return and no
    /// exception; other failures still reach the caller. ConfigureAwait(true) resumes on the
    /// context the loop started on, where it goes on to write its label.
    /// </summary>
    private async Task<bool> WaitOneSecond(CancellationToken token)
    {
        try
        {
            await Engine.Async.Delay(One, realtime: true, token).ConfigureAwait(true);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
