/*
 * Tests two consent dialogs from request to reported result. The first class opens the game's own
 * notice with a given consent and a deny flag, taps its switch and buttons, and reads the decision
 * from the world's journal. The second opens the bridge to a consent platform, with a scripted
 * service in place of the real one, and checks which screen was asked for and how its callbacks
 * turn into results. Results reach the journal only as frames are stepped, so the tests run frames
 * between the last action and the assertions.
 */
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.GDPR;

/// <summary>The game's own consent notice over the real root: buttons or the switch with OK, and the button pressed decides.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class GDPRDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private GDPRDialogView View => (GDPRDialogView)_world.Root.GetGDPRDialogView()!;

    /// <summary>
    /// The formatter adds the consent to the journal entry, so accepting reads "result Success
    /// Accept". Without it a denial and an acceptance could not be told apart, as both are
    /// successes.
    /// </summary>
    private void Open(ConsentStatus consent, bool allowDeny) =>
        _world.Open<GDPRDialog, IGDPRDialogView, GDPRDialogOptions, GDPRConsentDialogResult>(new GDPRDialogOptions(consent, allowDeny), r => r.Consent.ToString());

    /// <summary>Taps the switch, as the player would; it only answers while its footer is on screen.</summary>
    private void Flip() => ViewsWorld.Click(View.ConsentSwitch.SceneObject.GetComponent<Button>()!);

    /// <summary>
    /// The columns are the deny flag, the given consent, the number of taps on the switch, the
    /// button pressed and the expected consent. For example, false, Accept, 1, "ok" opens with the
    /// switch on, one tap turns it off, and OK returns Deny. With NoResponse and no tap, OK returns
    /// NoResponse, so an untouched switch is not taken for a refusal.
    /// </summary>
    public static TheoryData<bool, ConsentStatus, int, string, ConsentStatus> Decisions => new()
    {
        // Agree and decline: the button decides, the switch on (given accept) or off.
        { true, ConsentStatus.NoResponse, 0, "accept", ConsentStatus.Accept },
        { true, ConsentStatus.NoResponse, 0, "deny", ConsentStatus.Deny },
        { true, ConsentStatus.Accept, 0, "accept", ConsentStatus.Accept },
        { true, ConsentStatus.Accept, 0, "deny", ConsentStatus.Deny },
        { true, ConsentStatus.Deny, 0, "accept", ConsentStatus.Accept },
        { true, ConsentStatus.Deny, 0, "deny", ConsentStatus.Deny },

        // OK reads the switch: untouched it returns the given consent, moved it returns where it was left.
        { false, ConsentStatus.Accept, 0, "ok", ConsentStatus.Accept },
        { false, ConsentStatus.Accept, 1, "ok", ConsentStatus.Deny },
        { false, ConsentStatus.Accept, 2, "ok", ConsentStatus.Accept },
        { false, ConsentStatus.Deny, 0, "ok", ConsentStatus.Deny },
        { false, ConsentStatus.Deny, 1, "ok", ConsentStatus.Accept },
        { false, ConsentStatus.NoResponse, 0, "ok", ConsentStatus.NoResponse },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Each_button_returns_its_decision_as_a_success(bool allowDeny, ConsentStatus consent, int flips, string press, ConsentStatus expected)
    {
        Open(consent, allowDeny);
        for (var i = 0; i < flips; i++)
        {
            Flip();
        }

        // A name other than "accept" or "deny" presses OK. The button has to sit in the footer
        // chosen by the deny flag, which is why the rows pair "ok" with false and the other two
        // with true.
        ViewsWorld.Click(press switch { "accept" => View.AcceptButton, "deny" => View.DenyButton, _ => View.OkButton });
        _world.Frames(2);

        Assert.Equal(["result Success " + expected], _world.Journal);
        Assert.Empty(_world.Funnel);
    }

    /// <summary>
    /// The deny flag picks exactly one of the two footers. The consent sets the switch on its own:
    /// only Accept turns it on, and NoResponse looks the same as Deny.
    /// </summary>
    [Theory]
    [InlineData(true, ConsentStatus.NoResponse, false)]
    [InlineData(false, ConsentStatus.Accept, true)]
    [InlineData(false, ConsentStatus.Deny, false)]
    public void The_footer_follows_the_deny_flag_and_the_switch_and_its_caption_the_consent(bool allowDeny, ConsentStatus consent, bool on)
    {
        Open(consent, allowDeny);

        Assert.Equal(allowDeny, View.FooterAllowDeny.ActiveSelf);
        Assert.Equal(!allowDeny, View.FooterOk.ActiveSelf);
        Assert.Equal(on, View.ConsentSwitch.IsChecked);
        // The handle, the background and the caption are checked apart from IsChecked, because the
        // player sees those and they could fall out of step with the flag.
        Assert.Equal(on ? SwitchButton.HandleOn : SwitchButton.HandleOff, View.ConsentSwitch.Handle.AnchoredPosition.X);
        Assert.Equal(on, View.ConsentSwitch.BackgroundOn.ActiveSelf);
        Assert.Equal(_world.Text(on ? LocalizationKeys.Consent_On : LocalizationKeys.Consent_Off), View.ConsentStatusTitle.Text);
        Assert.Equal(_world.Text(LocalizationKeys.Consent_Title), View.ConsentTitle.Text);
        Assert.Equal(_world.Text(LocalizationKeys.Consent_Body), View.ConsentBody.Text);
    }

    /// <summary>
    /// One tap from Accept must update the handle, the caption and the pending consent together,
    /// before OK is pressed.
    /// </summary>
    [Fact]
    public void Moving_the_switch_moves_its_handle_and_caption()
    {
        Open(ConsentStatus.Accept, false);

        Flip();

        Assert.Equal(SwitchButton.HandleOff, View.ConsentSwitch.Handle.AnchoredPosition.X);
        Assert.Equal(_world.Text(LocalizationKeys.Consent_Off), View.ConsentStatusTitle.Text);
        Assert.Equal(ConsentStatus.Deny, View.PendingConsent);
    }

    /// <summary>
    /// The view is driven directly here, without a dialog, so no texts have been given to it when
    /// Show turns the switch on. The change must still move the handle and set the pending consent
    /// to Accept, and must not fail for want of a caption text.
    /// </summary>
    [Fact]
    public void A_switch_that_turns_itself_on_before_any_texts_leaves_its_caption_empty()
    {
        View.ConsentSwitch.InitiallyChecked = true;
        View.SetRootViewController(_world.Root);
        View.Initialize();

        View.Show();

        Assert.True(View.ConsentSwitch.IsChecked);
        Assert.Equal(SwitchButton.HandleOn, View.ConsentSwitch.Handle.AnchoredPosition.X);
        Assert.Equal(string.Empty, View.ConsentStatusTitle.Text);
        Assert.Equal(ConsentStatus.Accept, View.PendingConsent);
    }
}

/// <summary>The bridge to the consent platform's screens: which screen it asks for and what it reports.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class CMPDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A dismissed screen counts as Success and a failed one as Error, for the consent and the
    /// settings screen alike. The "fail at once" rows call back while the dialog is still opening,
    /// so the failure arrives before the queue has finished that step.
    /// </summary>
    [Theory]
    [InlineData(false, "dismiss", "consent", "result Success")]
    [InlineData(false, "fail", "consent", "result Error")]
    [InlineData(true, "dismiss", "settings", "result Success")]
    [InlineData(true, "fail", "settings", "result Error")]
    [InlineData(true, "fail at once", "settings", "result Error")]
    [InlineData(false, "fail at once", "consent", "result Error")]
    public void The_dialog_shows_the_asked_screen_and_reports_it_closed_or_failed(bool settings, string outcome, string screen, string reported)
    {
        var platform = new ScriptedPlatform { Outcome = outcome };
        _world.Open<CMPDialog, NoView, CMPDialogOptions, Result>(new CMPDialogOptions(platform, settings));
        // Finish stays null when the failure was reported inside the call, hence the conditional
        // call; otherwise this is the moment the platform closes its screen or fails.
        platform.Finish?.Invoke();
        _world.Frames(2);

        Assert.Equal([screen], platform.Shown);
        Assert.Equal([reported], _world.Journal);
        // The dialog must also leave the queue after an early failure, or it would block the
        // requests behind it.
        Assert.Null(_world.Manager.Current);
        Assert.Empty(_world.Funnel);
    }

    /// <summary>A consent platform that closes its screen, fails later, or fails inside the call that asks for it.</summary>
    private sealed class ScriptedPlatform : ICMPService
    {
        /// <summary>
        /// The empty accessors accept a subscriber and drop it, so these events are never raised.
        /// </summary>
        public event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability { add { } remove { } }

        public event EventHandler<TCStringEventArgs>? OnTCString { add { } remove { } }

        public event EventHandler<bool>? OnInitialized { add { } remove { } }

        /// <summary>
        /// Read when a screen is asked for, so it must be set before the dialog opens.
        /// </summary>
        public string Outcome { get; set; } = "dismiss";

        public List<string> Shown { get; } = [];

        /// <summary>
        /// Holds the dialog's callback until the test chooses to run it, which puts the outcome
        /// after the opening.
        /// </summary>
        public Action? Finish { get; private set; }

        public bool Supports => true;

        public bool ShouldCollectConsent => true;

        public bool IsConsentCollected => false;

        public bool IsInitialized => true;

        public void ShowConsentDialog(Action? onDismiss, Action? onFailToShow) => Show("consent", onDismiss, onFailToShow);

        public void ShowSettingsDialog(Action? onDismiss, Action? onFailedToShow) => Show("settings", onDismiss, onFailedToShow);

        public void Initialize(Action<bool>? onComplete) => onComplete?.Invoke(true);

        public void GetTCFString(Action<string?>? onReceived) => onReceived?.Invoke(null);

        public string? GetTCFStringCache() => null;

        public void CheckTCFStringExists(Action<bool>? onComplete, bool allowRetryOnce) => onComplete?.Invoke(false);

        public void DeleteAll()
        {
        }

        public FeatureAvailabilityData? GetFeatureAvailabilityData() => null;

        public bool WhenInitialized(Action<bool>? callback)
        {
            callback?.Invoke(true);
            return true;
        }

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }

        /// <summary>
        /// Records the screen, then either runs the failure callback on the spot or stores one
        /// callback in Finish. An outcome that is not one of the two failures is treated as a
        /// dismissal.
        /// </summary>
        private void Show(string screen, Action? onDismiss, Action? onFail)
        {
            Shown.Add(screen);
            switch (Outcome)
            {
                case "fail at once":
                    onFail?.Invoke();
                    break;
                case "fail":
                    Finish = onFail;
                    break;
                default:
                    Finish = onDismiss;
                    break;
            }
        }
    }
}
