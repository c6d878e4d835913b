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
public sealed class MainMenuUiView : BaseUiView<IMainMenuViewModel>, IDisposable
{
    public const string ChallengeUnlockedText = "Challenge\nMode";
    public const string ChallengeLockedFormat = "Unlocks\nLevel {0}";

    private const string Zero = "0";
    private const int TwentyFour = 24;
    private const float One = 1f;

    private BackToMainDataHolder? _dataHolder;
    private IVfxService? _vfxService;
    private readonly List<(Button Button, Action Listener)> _listeners = [];
    private CancellationTokenSource _offerSource = new();
    private CancellationTokenSource _eventSource = new();
    private CancellationTokenSource _blackFridaySource = new();
    private TweenSequence? _wiggle;
    private bool _offerIsLive;
    private bool _blackFridayIsLive;
    private bool _bound;
    private bool _enabled;

    public BindableLabel<string> CurrentLevelText { get; } = new();

    public float LevelNumberTextSize { get; set; } = 256f;

    public float LevelMaxTextSize { get; set; } = 200f;

    public List<SceneObject> NormalLabelObjects { get; } = [];

    public List<SceneObject> HardLabelObjects { get; } = [];

    public List<SceneObject> BonusLabelObjects { get; } = [];

    public List<SceneObject> NewLabelObjects { get; } = [];

    public BindableLabel<int> CurrentLivesLabel { get; } = new();

    public BindableLabel<string> CurrentLivesReplenishTimer { get; } = new();

    public FeedbackBindableLabel<int> CurrentCoinsLabel { get; } = new();

    public BindableLabel<string> CurrentStarsLabel { get; } = new();

    public Button? PlayButton { get; set; }

    public Button? StarChestButton { get; set; }

    public Button? SettingsButton { get; set; }

    public Button? FeatureSurfacingButton { get; set; }

    public Button? CoinButton { get; set; }

    public Button? LivesButton { get; set; }

    public Button? OfferBundleButton { get; set; }

    public Button? BlackFridayBundleButton { get; set; }

    public Button? ProgressBarAsButton { get; set; }

    public StarChestAnimationParameters StarChestAnimationParameters { get; set; } = new();

    public SceneObject? StarChestParticleEffects { get; set; }

    public float TimeBetweenStarChestWiggles { get; set; } = 2f;

    /// <summary>The basket's transition, played where the level switch turns to the next level.</summary>
    public TweenAnimation? BasketTransition { get; set; }

    public TextLabel? FeatureSurfacingLabel { get; set; }

    public Image? FeatureSurfaceHeart { get; set; }

    public TextLabel? FeatureSurfacingHeartCost { get; set; }

    public Color FeatureEnabledColor { get; set; } = Color.White;

    public Color FeatureDisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 1f);

    public SceneObject? Timer { get; set; }

    public SceneObject? ChallengeLabel { get; set; }

    public BindableLabel<string> HoursLabel { get; } = new();

    public BindableLabel<string> MinutesLabel { get; } = new();

    public BindableLabel<string> SecondsLabel { get; } = new();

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

    /// <summary>True from the start of a level-switch or challenge-rewards sequence to its end.</summary>
    public bool IsPlayingSequence { get; private set; }

    /// <summary>The last sequence that ran, or none; for the scene's tests.</summary>
    public Task? LastSequence { get; private set; }

    /// <summary>The page's view model, for the scene's tests.</summary>
    internal IMainMenuViewModel Model => ViewModel;

    private BackToMainDataHolder DataHolder => _dataHolder ?? throw new InvalidOperationException("The home page has no data holder yet.");

    [Injected]
    public void Construct(BackToMainDataHolder dataHolder, IVfxService vfxService, [Injected(Optional = true)] VfxReferences? vfxReferences = null)
    {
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

    /// <summary>The badge countdown: total hours and the minutes, 2 days 3 hours 5 minutes read "51h 5m"; "0h 0m" once over.</summary>
    public static string BadgeCountdownLabel(TimeSpan timeLeft)
    {
        if (timeLeft.TotalSeconds <= 0)
        {
            return Zero + "h " + Zero + "m";
        }

        var hours = (TwentyFour * timeLeft.Days) + timeLeft.Hours;
        return hours.ToString(CultureInfo.InvariantCulture) + "h " + timeLeft.Minutes.ToString(CultureInfo.InvariantCulture) + "m";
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

        // Every countdown stops with the page, the seasonal badge's too: it would go on writing to a hidden page.
        _offerSource.Cancel();
        _eventSource.Cancel();
        _blackFridaySource.Cancel();
        _offerIsLive = false;
        _blackFridayIsLive = false;
        if (!ViewModel.GetStarChestReadyToOpen())
        {
            KillWiggle();
        }

        ViewModel.PlayDoober -= PlayDoober;
    }

    protected override void OnDestroy()
    {
        if (_bound)
        {
            ViewModel.LoadedLevelIndexLabel.UnsubscribeFromChanged(CheckLevelFont);
            ViewModel.StarAmountString.UnsubscribeFromChanged(StarsAmountChanged);
            ViewModel.EventIsLive.UnsubscribeFromChanged(OnEventLiveChanged);
            ViewModel.BundleOfferIsLive.UnsubscribeFromChanged(OfferIsLiveChanged);
            ViewModel.BLackFridayOfferIsLive.UnsubscribeFromChanged(BlackFridayIsLiveChanged);
        }

        KillWiggle();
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

        OnEventLiveChanged(model.EventIsLive.Value);
        OfferIsLiveChanged(model.BundleOfferIsLive.Value);
        BlackFridayIsLiveChanged(model.BLackFridayOfferIsLive.Value);
        ShowEventBarAtEnable();
        CheckForLevelSwitch();
        SetDailyChallengeElements();
        model.RefreshStreak();
        model.PlayDoober += PlayDoober;
    }

    private void Listen(Button? button, Action listener)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.AddListener(listener);
        _listeners.Add((button, listener));
    }

    private void CheckLevelFont(string text)
    {
        if (CurrentLevelText.ReferencedComponent is { } label)
        {
            label.FontSize = text == MainMenuViewModel.MaxLevelLabel ? LevelMaxTextSize : LevelNumberTextSize;
        }
    }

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
        KillWiggle();
        if (!ready || StarChestButton is null)
        {
            return;
        }

        var chest = StarChestButton.Transform;
        var tweens = TweenRunner.For(Engine);
        var parameters = StarChestAnimationParameters;
        _wiggle = tweens.Sequence();
        _wiggle.Wait(TimeBetweenStarChestWiggles)
            .Then(tweens.PunchRotation(chest, parameters.AnimationStrength * MathF.PI / 180f, parameters.AnimationDuration, parameters.AnimationVibrato, 1f)
                .WithEase(Ease.InCirc));
        _wiggle.Repeat(-1).OwnedBy(this);
    }

    private void KillWiggle()
    {
        _wiggle?.Kill();
        _wiggle = null;
    }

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
        if (!ViewModel.DailyChallengeIsUnlocked.Value)
        {
            return;
        }

        Timer?.SetActive(!isAvailable);
        ChallengeLabel?.SetActive(isAvailable);
    }

    private void SetDailyChallengeElements()
    {
        OnDailyChallengeAvailabilityUpdate(ViewModel.DailyChallengeAvailableNow.Value);
        if (!ViewModel.DailyChallengeIsUnlocked.Value)
        {
            Timer?.SetActive(false);
            ChallengeLabel?.SetActive(true);
        }
    }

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

    private void PlayDoober(DooberConfigData config, Vector3 start, DooberDestination destination)
    {
        var target = destination switch
        {
            DooberDestination.PowerUp => PlayButton,
            DooberDestination.Star => StarChestButton,
            DooberDestination.Coins => CoinButton,
            _ => throw new ArgumentOutOfRangeException(nameof(destination), destination, "A reward flies only to the play button, the star chest or the coins."),
        };
        _vfxService?.ShowUiDoober(config, start, target?.Transform.Position ?? Vector3.Zero);
    }

    private void CheckForLevelSwitch()
    {
        var holder = DataHolder;
        var result = holder.GameOverType;
        holder.GameOverType = GameOverType.None;
        if (result != GameOverType.Victory)
        {
            ToggleVisualState(ViewModel.LevelVisualType);
            CheckIfStarChestReadyToOpen();
            return;
        }

        LastSequence = holder.ChallengeCompleted ? TaskChallengeRewardsSequence() : TaskLevelSwitchSequence();
        LastSequence.Forget(nameof(CheckForLevelSwitch));
    }

    private Task TaskLevelSwitchSequence() => Locked(async () =>
    {
        var holder = DataHolder;
        ToggleVisualState(holder.PreviousVisualLevelTag);
        FreezeShowing(CurrentCoinsLabel, holder.PreviousSoftCurrency);
        FreezeShowing(CurrentStarsLabel, holder.PreviousStarCount);
        FreezeShowing(CurrentLevelText, holder.PreviousLastUnlockedIndex);
        CheckLevelFont(holder.PreviousLastUnlockedIndex);
        FreezeShowing(CurrentLivesLabel, holder.PreviousEnergy);

        await Engine.Async.Delay(0.5).ConfigureAwait(true);
        BasketTransition?.Restart();
        await Engine.Async.Delay(0.5).ConfigureAwait(true);
        if (holder.CurrencyFromLevelReward >= 1)
        {
            CoinDoober?.PlayDoober();
        }

        StarDoober?.PlayDoober();
        await Engine.Async.Delay(0.75).ConfigureAwait(true);
        ToggleVisualState(ViewModel.LevelVisualType);
        CheckIfStarChestReadyToOpen();
        CurrentCoinsLabel.ForceFieldValue(holder.PreviousSoftCurrency + holder.CurrencyFromLevelReward);
        CurrentLevelText.Unfreeze();
        CheckLevelFont(ViewModel.LoadedLevelIndexLabel.Value);
        await TaskCheckForEventProgress().ConfigureAwait(true);

        CurrentCoinsLabel.Unfreeze();
        CurrentStarsLabel.Unfreeze();
        CurrentLivesLabel.Unfreeze();
        await Engine.Async.Delay(0.5).ConfigureAwait(true);
        if (!ViewModel.TryRunStarChestFtue() && !ViewModel.TryRunChallengeModeFtue())
        {
            ViewModel.TryShowContentUnlock();
        }
    });

    private Task TaskChallengeRewardsSequence()
    {
        var holder = DataHolder;
        ToggleVisualState(ViewModel.LevelVisualType);
        var coinsChanged = holder.PreviousSoftCurrency != holder.CurrentSoftCurrency;
        var starsChanged = !string.Equals(holder.PreviousStarCount, holder.CurrentStarCount, StringComparison.Ordinal);
        if (!coinsChanged && !starsChanged)
        {
            CheckIfStarChestReadyToOpen();
            return Task.CompletedTask;
        }

        return Locked(async () =>
        {
            if (coinsChanged)
            {
                FreezeShowing(CurrentCoinsLabel, holder.PreviousSoftCurrency);
            }

            if (starsChanged)
            {
                FreezeShowing(CurrentStarsLabel, holder.PreviousStarCount);
            }

            await Engine.Async.Delay(0.5).ConfigureAwait(true);
            var from = FeatureSurfacingButton?.Transform.Position ?? Vector3.Zero;
            if (coinsChanged)
            {
                CoinDoober?.PlayDoober(from);
            }

            if (starsChanged)
            {
                StarDoober?.PlayDoober(from);
            }

            await Engine.Async.Delay(0.75).ConfigureAwait(true);
            CurrentCoinsLabel.Unfreeze();
            CurrentStarsLabel.Unfreeze();
            CheckIfStarChestReadyToOpen();
            if (!ViewModel.TryRunStarChestFtue())
            {
                ViewModel.TryShowContentUnlock();
            }
        });
    }

    /// <summary>Runs a sequence with the input locked; a sequence that fails half-way still unlocks the page and thaws its counters.</summary>
    private async Task Locked(Func<Task> sequence)
    {
        IsPlayingSequence = true;
        ViewModel.LockUi(true);
        try
        {
            await sequence().ConfigureAwait(true);
        }
        finally
        {
            UnfreezeCounters();
            IsPlayingSequence = false;
            if (IsAlive)
            {
                ViewModel.LockUi(false);
            }
        }
    }

    private static void FreezeShowing<TComponent, TValue>(BaseBindableField<TComponent, TValue> field, TValue shown)
    {
        if (field.ReferencedComponent is null)
        {
            return;
        }

        field.ForceFieldValue(shown);
        field.Freeze();
    }

    private void UnfreezeCounters()
    {
        foreach (var field in new Action[] { CurrentCoinsLabel.Unfreeze, CurrentStarsLabel.Unfreeze, CurrentLevelText.Unfreeze, CurrentLivesLabel.Unfreeze })
        {
            field();
        }
    }

    /// <summary>Back from a level that earned event points, the bar starts where it was before the level.</summary>
    private void ShowEventBarAtEnable()
    {
        var holder = DataHolder;
        if (ViewModel.ProgressionEventModel is { } model && holder.EventProgressMap.ContainsKey(model.Id)
            && holder.PreUpdateMilestoneIndexAndProgressMap.TryGetValue(model.Id, out var before))
        {
            SetEventProgressBar(before.Index, before.Progress, false);
        }
        else
        {
            SetEventProgressBar(-1, -1, false);
        }
    }

    /// <summary>Shows a milestone on the bar: a negative index means the current one, a negative progress that milestone's own.</summary>
    private void SetEventProgressBar(int index, int progress, bool animated, Action? callback = null)
    {
        if (ViewModel.ProgressionEventModel is not { Milestones.Count: > 0 } model || EventProgressBarViewComponent is not { } bar)
        {
            callback?.Invoke();
            return;
        }

        index = index < 0 ? model.CurrentMilestoneIndex.Value : Math.Min(index, model.Milestones.Count - 1);
        var milestone = model.Milestones[index];
        progress = progress < 0 ? milestone.MilestoneCurrentProgress.Value : progress;
        var reward = milestone.MilestoneAvailableRewardsModel?.GetFirstAvailableReward() ?? ItemModel.Empty;
        bar.UpdateIcons(reward.Icon, "x" + reward.Amount.ToString(CultureInfo.InvariantCulture));
        bar.UpdateProgressBarAndText(progress, milestone.MilestoneRequiredProgress.Value, animated, model.Milestones.Count == index + 1, callback);
    }

    /// <summary>The bar moves from where it was before the level to where the backend has the event now, a milestone at a time.</summary>
    private async Task TaskCheckForEventProgress()
    {
        var holder = DataHolder;
        if (ViewModel.ProgressionEventModel is not { } model || !holder.EventProgressMap.Remove(model.Id))
        {
            return;
        }

        // Taken once: a later return to the menu shows the bar as it is.
        var start = holder.PreUpdateMilestoneIndexAndProgressMap.Remove(model.Id, out var before) ? before.Index : model.CurrentMilestoneIndex.Value;
        for (var i = Math.Max(0, start); i < model.CurrentMilestoneIndex.Value; i++)
        {
            await AnimateBar(i).ConfigureAwait(true);
            SetEventProgressBar(i + 1, 0, false);
        }

        await AnimateBar(-1).ConfigureAwait(true);
    }

    private Task AnimateBar(int index)
    {
        var done = new TaskCompletionSource();
        SetEventProgressBar(index, -1, true, () => done.TrySetResult());
        return done.Task;
    }

    private void OnEventLiveChanged(bool isLive)
    {
        EventProgression?.SetActive(isLive);
        if (isLive)
        {
            if (!IsPlayingSequence)
            {
                SetEventProgressBar(-1, -1, false);
            }

            EventCountdown(_eventSource.Token).Forget(nameof(OnEventLiveChanged));
        }
        else
        {
            _eventSource.Cancel();
        }
    }

    private async Task EventCountdown(CancellationToken token)
    {
        while (IsAlive)
        {
            var strings = ViewModel.GetCountdownStrings(ViewModel.UpdateTimeLeftInEvent());
            SetText(TimeLeftDays, strings.Days);
            SetText(TimeLeftHours, strings.Hours);
            SetText(TimeLeftMinutes, strings.Minutes);
            SetText(TimeLeftSeconds, strings.Seconds);
            if (strings.IsZeroTimeLeft || token.IsCancellationRequested)
            {
                return;
            }

            if (!await WaitOneSecond(token).ConfigureAwait(true))
            {
                return;
            }
        }
    }

    private void OfferIsLiveChanged(bool isLive) =>
        BadgeChanged(isLive, ref _offerIsLive, ref _offerSource, StoreBundleOfferRoot, OfferBundleLabel, ViewModel.GetTimeLeftInOfferBundle);

    private void BlackFridayIsLiveChanged(bool isLive) =>
        BadgeChanged(isLive, ref _blackFridayIsLive, ref _blackFridaySource, BlackFridayBundleOfferRoot, BlackFridayBundleLabel, ViewModel.GetTimeLeftInBlackFridayBundle);

    private void BadgeChanged(bool isLive, ref bool shown, ref CancellationTokenSource source, SceneObject? root, TextLabel? label, Func<TimeSpan> timeLeft)
    {
        if (isLive == shown)
        {
            if (!isLive)
            {
                root?.SetActive(false);
            }

            return;
        }

        if (isLive)
        {
            RenewSource(ref source);
            BadgeCountdown(label, timeLeft, source.Token).Forget(nameof(BadgeCountdown));
            root?.SetActive(true);
        }
        else
        {
            source.Cancel();
            root?.SetActive(false);
        }

        shown = isLive;
    }

    private async Task BadgeCountdown(TextLabel? label, Func<TimeSpan> timeLeft, CancellationToken token)
    {
        while (IsAlive)
        {
            var left = timeLeft();
            SetText(label, BadgeCountdownLabel(left));
            if (left.TotalSeconds <= 0 || token.IsCancellationRequested)
            {
                return;
            }

            if (!await WaitOneSecond(token).ConfigureAwait(true))
            {
                return;
            }
        }
    }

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
