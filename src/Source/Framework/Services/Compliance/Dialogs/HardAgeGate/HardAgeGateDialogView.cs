/*
 * Builds and runs the view of the hard age gate. Build lays out the labels and the button and
 * hands them to the component, after which SetCooldownTimeLeftInSeconds fixes the end time and
 * Localize fills the texts. From then on Update recomputes the seconds left from that end time,
 * and when they run out it swaps the counter for the button and raises OnExpired.
 * HardAgeGateDialog drives these calls and turns both view events into its own results.
 */
using System.Globalization;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// Why the game cannot be played, the player id with the delete-account link, support, privacy and terms links, and
/// the update button, or in its place the countdown to the cooldown's end. The time left is read from the clock each
/// frame, never summed from frame times, so a paused window or a long frame does not shorten the gate.
/// </summary>
public sealed class HardAgeGateDialogView : ViewAbstract, IHardAgeGateDialogView
{
    private long? _cooldownWillExpireAt;
    /// <summary>
    /// Null means no countdown. It can be negative between setting an end time already past and the
    /// next Update.
    /// </summary>
    private long? _cooldownPeriodTimeLeftInSeconds;
    /// <summary>
    /// The seconds last written to the counter, so Update rewrites the text only when the value
    /// changes.
    /// </summary>
    private long? _shownSeconds;
    private bool _showTimeout;
    /// <summary>
    /// Extra seconds the speed-up has taken off so far, on top of what the clock itself has
    /// counted.
    /// </summary>
    private double _skippedSeconds;
    private ILocalization? _localization;
    private bool _firstActivationDone;

    public event EventHandler? OnUpdate;

    public event EventHandler? OnExpired;

    /// <summary>
    /// The dialog's own expiry check reads this clock too, so replacing it moves both the countdown
    /// and that check.
    /// </summary>
    public Func<DateTime> UtcNow { get; set; } = HardAgeGateDialog.DefaultUtcNow;

    /// <summary>A debug speed-up of the countdown: 1 runs it at the clock's pace.</summary>
    public float TimeoutSpeedMultiplier { get; set; } = 1f;

    public TextLabel HardAgeTitle { get; private set; } = null!;

    public TextLabel HardAgeBody { get; private set; } = null!;

    public TextLabel HardAgeUpdateAgeInfo { get; private set; } = null!;

    public Button HardAgeUpdateAgeButton { get; private set; } = null!;

    public TextLabel HardAgeCounter { get; private set; } = null!;

    public TextLabel HardAgeDeleteAccountAndInfo { get; private set; } = null!;

    public TextLabel HardAgeCustomerSupportAndInfo { get; private set; } = null!;

    public TextLabel HardAgePrivacyPolicy { get; private set; } = null!;

    public TextLabel HardAgeTermOfService { get; private set; } = null!;

    public Image Logo { get; private set; } = null!;

    /// <summary>Seconds left of the cooldown; null when no countdown runs.</summary>
    public long? SecondsLeft => _cooldownPeriodTimeLeftInSeconds;

    public bool ShowsCountdown => _showTimeout;

    public static HardAgeGateDialogView Build(LayoutRect view)
    {
        var stack = DialogLayout.Card(view, CardStyle.FirstStart, 1460);
        var logo = stack.Logo();
        var title = stack.Title("HardAgeTitle");
        var body = stack.Line("HardAgeBody", 160, 38);
        var info = stack.Line("HardAgeUpdateAgeInfo", 110, 34);
        var top = stack.Top;
        var update = stack.Button("HardAgeUpdateAgeButton");
        // Going back to the top saved before the button puts the counter in the button's place.
        // The two overlap, and ResetTimeout keeps just one of them active.
        stack.Top = top;
        var counter = stack.Line("HardAgeCounter", 130, 64);
        counter.Color = DialogLayout.TitleColor;
        counter.Bold = true;
        var delete = stack.Line("HardAgeDeleteAccountAndInfo", 120, 32);
        var support = stack.Line("HardAgeCustomerSupportAndInfo", 110, 32);
        var privacy = stack.Line("HardAgePrivacyPolicy", 60, 32, gap: 10);
        var terms = stack.Line("HardAgeTermOfService", 60, 32);
        privacy.Color = terms.Color = DialogLayout.PrimaryColor;
        foreach (var linked in new[] { delete, support, privacy, terms })
        {
            DialogLayout.Linkable(linked);
        }

        var v = view.SceneObject.AddComponent<HardAgeGateDialogView>();
        (v.Logo, v.HardAgeTitle, v.HardAgeBody, v.HardAgeUpdateAgeInfo, v.HardAgeUpdateAgeButton, v.HardAgeCounter) = (logo, title, body, info, update, counter);
        (v.HardAgeDeleteAccountAndInfo, v.HardAgeCustomerSupportAndInfo, v.HardAgePrivacyPolicy, v.HardAgeTermOfService) = (delete, support, privacy, terms);
        return v;
    }

    /// <summary>
    /// Starts, restarts or, with null, stops the countdown. An end 10 seconds in the past gives
    /// -10, which still counts as a running countdown, so the next Update ends it and raises
    /// OnExpired.
    /// </summary>
    public void SetCooldownTimeLeftInSeconds(long? cooldownWillExpireAt)
    {
        _cooldownWillExpireAt = cooldownWillExpireAt;
        _skippedSeconds = 0;
        _cooldownPeriodTimeLeftInSeconds = cooldownWillExpireAt is { } end ? end - Now() : null;
        ResetTimeout();
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        _localization = localization;
        HardAgeTitle.Text = localization.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_Title);
        HardAgeBody.Text = localization.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_Body);
        // Depends on the countdown state at this call, so the cooldown has to be set before
        // localizing for the counter wording to be picked.
        HardAgeUpdateAgeInfo.Text = localization.GetDefault(_showTimeout ? LocalizationKeys.AgeGate_HardAgeGate_UpdateCounterInfo : LocalizationKeys.AgeGate_HardAgeGate_UpdateAgeInfo);
        DialogLayout.ButtonLabel(HardAgeUpdateAgeButton).Text = localization.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_UpdateAge);
        HardAgeDeleteAccountAndInfo.Text = DeleteAccountText(localization);
        HardAgeCustomerSupportAndInfo.Text = localization.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_CustomerSupportAndInfo);
        HardAgePrivacyPolicy.Text = localization.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_PrivacyPolicy);
        HardAgeTermOfService.Text = localization.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_TermOfService);
        // Rewrites the counter even when the second has not changed, as its wording may have.
        ResetRemainingTimeText();
    }

    /// <summary>
    /// Together with the medium list this covers each label of the view, so a new label belongs in
    /// one of the two.
    /// </summary>
    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() =>
        [HardAgeBody, HardAgeUpdateAgeInfo, HardAgeDeleteAccountAndInfo, HardAgeCustomerSupportAndInfo, HardAgePrivacyPolicy, HardAgeTermOfService, HardAgeCounter];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [HardAgeTitle, DialogLayout.ButtonLabel(HardAgeUpdateAgeButton)];

    protected override void OnEnable()
    {
        // The flag is set only once a root is there, so without one the logo and the support line
        // are tried again at the next activation.
        if (!_firstActivationDone && RootViewController is { } root)
        {
            Logo.Sprite = root.LogoAgeGate;
            HardAgeCustomerSupportAndInfo.SceneObject.SetActive(!root.IsPrototype);
            _firstActivationDone = true;
        }

        HardAgeUpdateAgeButton.OnClick.AddListener(OnUpdateAge);
    }

    protected override void OnDisable() => HardAgeUpdateAgeButton.OnClick.RemoveListener(OnUpdateAge);

    protected override void Update()
    {
        // Expiry clears both fields, so OnExpired is raised at most once for each end time set.
        if (_cooldownWillExpireAt is not { } end || _cooldownPeriodTimeLeftInSeconds is null)
        {
            return;
        }

        // At multiplier 1 this adds nothing. At 10, two seconds of frames add 18, so with the
        // clock's own 2 a countdown of 60 stands at 40.
        _skippedSeconds += Engine.Time.DeltaTime * (TimeoutSpeedMultiplier - 1f);
        _cooldownPeriodTimeLeftInSeconds = end - Now() - (long)Math.Floor(_skippedSeconds);
        if (_cooldownPeriodTimeLeftInSeconds < 1)
        {
            // The zero is written out first because a null value leaves the text untouched. Both
            // fields are cleared before the event, so a handler that sets a new cooldown does not
            // have it overwritten here.
            _cooldownPeriodTimeLeftInSeconds = 0;
            ResetRemainingTimeText();
            _cooldownPeriodTimeLeftInSeconds = null;
            _cooldownWillExpireAt = null;
            ResetTimeout();
            OnExpired?.Invoke(null, EventArgs.Empty);
            return;
        }

        if (_cooldownPeriodTimeLeftInSeconds != _shownSeconds)
        {
            ResetRemainingTimeText();
        }
    }

    private long Now() => UtcNow().ToEpochSeconds();

    /// <summary>The id line with the text service's player id; without a user service the id is left blank, and the other lines still get their texts.</summary>
    private string DeleteAccountText(ILocalization localization)
    {
        var builder = localization.GetBuilder(LocalizationKeys.AgeGate_HardAgeGate_DeleteAccountAndInfo);
        if (!builder.IsValid(out var message))
        {
            Logger?.Error(message ?? "The player id line has no player id.");
            builder.SetArgument(LocalizationDefaultArguments.PlayerId, string.Empty);
        }

        return builder.Get();
    }

    /// <summary>
    /// Derives the visible control from whether a time is left, so call it after each change
    /// between a value and null.
    /// </summary>
    private void ResetTimeout()
    {
        _showTimeout = _cooldownPeriodTimeLeftInSeconds.HasValue;
        HardAgeUpdateAgeButton.SceneObject.SetActive(!_showTimeout);
        HardAgeCounter.SceneObject.SetActive(_showTimeout);
    }

    private void ResetRemainingTimeText()
    {
        // Without a localization _shownSeconds stays as it was, so a later call still writes the
        // text.
        if (_cooldownPeriodTimeLeftInSeconds is not { } s || _localization is null)
        {
            return;
        }

        _shownSeconds = s;
        string Two(long value) => value.ToString("00", CultureInfo.InvariantCulture);
        // Hours are not wrapped into days: 3725 seconds give 01, 02 and 05, and 90000 give 25, 00
        // and 00.
        HardAgeCounter.Text = _localization.GetDefault(LocalizationKeys.AgeGate_HardAgeGate_UpdateCounter, Two(s / 3600), Two(s % 3600 / 60), Two(s % 60));
    }

    /// <summary>
    /// The sender is null; the dialog puts itself as sender when it passes the press on as a
    /// success.
    /// </summary>
    private void OnUpdateAge() => OnUpdate?.Invoke(null, EventArgs.Empty);
}
