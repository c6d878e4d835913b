using Game.Installers;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Device;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Game.Scenes;

/// <summary>
/// The compliance dialogs over a game scene (the desktop's --scene compliance puts them over the board sandbox): each
/// dialog of <see cref="Dialogs"/> opens through the dialog queue, in the process's language. Space or Enter opens the
/// next one; Escape presses the dialog's way out (its cross, cancel or OK) where it has one, as in the game; the web links of their texts open their fixed pages in the
/// system's browser. With --shots DIR each dialog is opened in turn and a screenshot of it saved as
/// DIR/NAME-LANGUAGE.png; the program ends after the last.
/// </summary>
public sealed class ComplianceSandbox : IDisposable
{
    public const string Prefix = "Compliance scene: ";
    public const string StartedFormat = Prefix + "{0} dialog(s) in {1}: {2}";
    public const string OpenedFormat = Prefix + "'{0}' opened";
    public const string ShotFormat = Prefix + "'{0}' shot to {1}";
    public const string NoWayOutFormat = Prefix + "Escape does not close '{0}', which has no way out";

    /// <summary>Frames a dialog is on screen before its shot: the fonts and the atlas are loaded by then and the spinner has turned.</summary>
    public const int FramesBeforeShot = 45;

    private readonly GameEngine _engine;
    private readonly IDisposable _below;
    private readonly EnginePlatformLayer _platform;
    private readonly DialogManager _manager;
    private readonly string? _shots;
    private readonly LocalizationNames _language;
    private readonly SceneObject _driver;
    private readonly ComplianceDialogBackKey _backKey;
    private int _index = -1;
    private int _framesShown;

    private ComplianceSandbox(GameEngine engine, IDisposable below, string? shots)
    {
        _engine = engine;
        _below = below;
        _shots = shots;
        var context = Context.GetInstance();
        if (!context.HasContext(ComplianceServiceConsts.ContextName))
        {
            context.CreateContext(ComplianceServiceConsts.ContextName, true);
        }

        ComplianceTemplate.Register(engine.Templates);
        EnginePlatformLayer.RegisterEventSystemTemplate(engine.Templates);
        // The pages the dialogs link to open in the system's browser.
        engine.GetOrAddExtension<IBrowser>(_ => new SystemBrowser());
        _platform = new EnginePlatformLayer();
        _platform.Initialize(context);
        var texts = new Localization(null, _platform);
        texts.Initialize();
        _language = texts.Current ?? texts.Default;
        _manager = new DialogManager(texts, _platform, new InertDialogAnalytics());
        _manager.Initialize();
        _backKey = new ComplianceDialogBackKey(engine);
        InputHub.Of(engine).BackPressed += OnBack;
        DialogLinkHandler.OnTOSLinkRequested += OnTermsLink;
        DialogLinkHandler.OnPrivacyPolicyLinkRequested += OnPrivacyLink;
        DialogLinkHandler.OnLegalAdsLinkRequested += OnAdsLink;
        DialogLinkHandler.OnCorvaneCustomerSupportLinkRequested += OnSupportLink;
        _driver = engine.CreateObject("Compliance Sandbox");
        _driver.AddComponent<FrameDriver>().Tick = OnFrame;
    }

    /// <summary>The dialogs the sandbox opens, in order: each opens its dialog through the queue.</summary>
    public static IReadOnlyList<(string Name, Action<DialogManager> Open)> Dialogs { get; } =
    [
        (DialogManager.LoadingDialogName, m => m.EnqueueLoading()),
        (nameof(TOSDialog), m => Show<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(m, nameof(TOSDialog), new TOSDialogOptions(false))),
        ("TOSDialogAmended", m => Show<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(m, "TOSDialogAmended", new TOSDialogOptions(true))),
        (nameof(ErrorDialog), m => Show<ErrorDialog, IErrorDialogView, ErrorDialogOptions, Result>(m, nameof(ErrorDialog), new ErrorDialogOptions(ErrorType.Default))),
        ("ConnectionErrorDialog", m => Show<ErrorDialog, IErrorDialogView, ErrorDialogOptions, Result>(m, "ConnectionErrorDialog", new ErrorDialogOptions(ErrorType.ConnectionError))),
        (nameof(AgeSelectionDialog), m => Show<AgeSelectionDialog, IAgeSelectionView, AgeSelectionDialogOptions, AgeSelectionDialogResult>(m, nameof(AgeSelectionDialog), new AgeSelectionDialogOptions(AgeRanges, null))),
        (nameof(HardAgeGateDialog), m => Show<HardAgeGateDialog, IHardAgeGateDialogView, HardAgeGateDialogOptions, HardAgeGateDialogResult>(m, nameof(HardAgeGateDialog), new HardAgeGateDialogOptions(SandboxPlayerId, CooldownEnd()))),
        ("HardAgeGateDialogUpdate", m => Show<HardAgeGateDialog, IHardAgeGateDialogView, HardAgeGateDialogOptions, HardAgeGateDialogResult>(m, "HardAgeGateDialogUpdate", new HardAgeGateDialogOptions(SandboxPlayerId, null))),
        (nameof(CCPAConsentDialog), m => Show<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(m, nameof(CCPAConsentDialog), new CCPAConsentDialogOptions(ConsentStatus.Accept, false))),
        ("CCPAConsentConfirmationDialog", m => Show<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(m, "CCPAConsentConfirmationDialog", new CCPAConsentDialogOptions(ConsentStatus.Deny, true))),
        (nameof(GDPRDialog), m => Show<GDPRDialog, IGDPRDialogView, GDPRDialogOptions, GDPRConsentDialogResult>(m, nameof(GDPRDialog), new GDPRDialogOptions(ConsentStatus.NoResponse, true))),
        ("GDPRDialogSwitch", m => Show<GDPRDialog, IGDPRDialogView, GDPRDialogOptions, GDPRConsentDialogResult>(m, "GDPRDialogSwitch", new GDPRDialogOptions(ConsentStatus.Accept, false))),
        .. PrivacySandboxDialogs.All,
        .. NoticeSandbox.All,
    ];

    /// <summary>The age table's ranges, in its order.</summary>
    public static string[] AgeRanges { get; } = ["13-17", "18-34", "35-49", "50+"];

    /// <summary>The id the hard age gate's options carry; the player id line takes the text service's own.</summary>
    private const string SandboxPlayerId = "sandbox-player";

    /// <summary>What each dialog reports, written to the console: the end-to-end tests read it.</summary>
    public const string ResultFormat = Prefix + "'{0}' result {1} {2}";
    public const string DismissedFormat = Prefix + "'{0}' dismissed";
    public const string LinkFormat = Prefix + "link '{0}' tapped";

    // A gate a day long from now: the countdown runs while the dialog is on screen.
    private static long CooldownEnd() => TDateTime.UtcNow.UtcValue.ToEpochSeconds() + 86_399;

    private static void Show<TDialog, TView, TOptions, TResult>(DialogManager manager, string name, TOptions options)
        where TDialog : IDialog<TView, TOptions, TResult>, new()
        where TView : IDialogView
        where TOptions : IDialogOptions
        where TResult : IDialogResult
    {
        void OnResult(TResult result) => EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, ResultFormat, name, result.ResultType, Detail(result)));
        void OnDismiss() => EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, DismissedFormat, name));
        manager.Enqueue(name, () => manager.Open<TDialog, TView, TOptions, TResult>(options, OnResult, OnDismiss, null, DialogNavigatingOptions.None), false);
    }

    private static string Detail(IDialogResult result) => result switch
    {
        AgeSelectionDialogResult age => age.SelectedOption ?? string.Empty,
        HardAgeGateDialogResult gate => gate.IsExpired ? "expired" : string.Empty,
        GDPRConsentDialogResult consent => consent.Consent.ToString(),
        _ => string.Empty,
    };

    /// <param name="below">The game scene the dialogs draw over; it is disposed with the sandbox.</param>
    /// <param name="shotsFolder">Where each dialog's screenshot goes; null to open them by key instead.</param>
    public static ComplianceSandbox Start(GameEngine engine, IDisposable below, string? shotsFolder)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(below);
        var scene = new ComplianceSandbox(engine, below, shotsFolder);
        EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, StartedFormat, Dialogs.Count, scene._language, string.Join(", ", Dialogs.Select(d => d.Name))));
        scene.OpenNext();
        return scene;
    }

    public void Dispose()
    {
        InputHub.Of(_engine).BackPressed -= OnBack;
        DialogLinkHandler.OnTOSLinkRequested -= OnTermsLink;
        DialogLinkHandler.OnPrivacyPolicyLinkRequested -= OnPrivacyLink;
        DialogLinkHandler.OnLegalAdsLinkRequested -= OnAdsLink;
        DialogLinkHandler.OnCorvaneCustomerSupportLinkRequested -= OnSupportLink;
        SceneObject.Destroy(_driver);
        _manager.Destroy();
        _below.Dispose();
    }

    private void OpenNext()
    {
        if (_manager.Current is not null)
        {
            _manager.Dismiss();
        }

        _index = (_index + 1) % Dialogs.Count;
        _framesShown = 0;
        var (name, open) = Dialogs[_index];
        open(_manager);
        EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, OpenedFormat, name));
    }

    private void OnFrame()
    {
        var keyboard = InputHub.Of(_engine).Keyboard;
        if (_shots is null)
        {
            // Keys typed into an entry are the player's text, not the sandbox's.
            var typing = CanvasSystem.Of(_engine).Selected?.GetComponent<TextInput>() is not null;
            if (!typing && (keyboard.WentDown(Key.Space) || keyboard.WentDown(Key.Enter)))
            {
                OpenNext();
            }

            return;
        }

        ++_framesShown;
        if (_framesShown == FramesBeforeShot)
        {
            var name = Dialogs[_index].Name;
            var path = Path.Combine(_shots, name + "-" + _language + ".png");
            ScreenshotRequests.Of(_engine).Request(path);
            EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, ShotFormat, name, path));
            if (_index == Dialogs.Count - 1)
            {
                // The shot is saved at the end of this frame; the window closes after the next.
                _engine.Quit();
            }
        }
        else if (_framesShown == FramesBeforeShot + 1)
        {
            // The shot was saved at the end of the last frame: the next dialog opens only now, so it is not in it.
            OpenNext();
        }
    }

    // Each opens its own fixed page, never an address carried by the click.
    private void OnTermsLink(object? sender, DialogLinkInfo link)
    {
        EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, LinkFormat, link.LinkId));
        _platform.OpenURL(DialogLinkHandler.Pages.TermsOfService.AbsoluteUri);
    }

    private void OnPrivacyLink(object? sender, DialogLinkInfo link) => _platform.OpenURL(DialogLinkHandler.Pages.PrivacyPolicy.AbsoluteUri);

    private void OnAdsLink(object? sender, DialogLinkInfo link) => _platform.OpenURL(DialogLinkHandler.Pages.LegalAds.AbsoluteUri);

    private void OnSupportLink(object? sender, DialogLinkInfo link) => _platform.OpenURL(DialogLinkHandler.Pages.CustomerSupport.AbsoluteUri);

    private void OnBack()
    {
        if (_backKey.PressWayOut(out _) == BackKeyAnswer.Kept && _manager.Current is { } current)
        {
            EngineConsole.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoWayOutFormat, current.GetType().Name));
        }
    }

    /// <summary>Runs the sandbox's step in each frame's update.</summary>
    private sealed class FrameDriver : Behaviour
    {
        public Action? Tick { get; set; }

        protected override void Update() => Tick?.Invoke();
    }

    /// <summary>INERT stand-in for the funnel analytics in the sandbox: nothing is sent.</summary>
    private sealed class InertDialogAnalytics : IAnalyticsBinding
    {
        public void Track(string? type, string? step, string? legalVersion)
        {
        }

        public void TrackConsent(string? screen, string? step, string? status, string? accessType)
        {
        }

        public void TrackDialogOpened(IDialogBase dialog)
        {
        }

        public void TrackDialogDismissed(IDialogBase dialog)
        {
        }

        public void TrackAgeGate(string? screen, string? type, string? ageInput)
        {
        }
    }
}
