/*
 * Shows the consent notice and hands the player's decision to OnConsent. GDPRDialog sets the
 * current consent and the footer in Initialize and listens to OnConsent from PreOpen to PreClose.
 * A move of the SwitchButton comes back through OnToggle and is held as a pending status, which
 * changes the caption but decides nothing until OK is pressed. The switch keeps its own on/off
 * state and redraws itself before it raises OnToggle. Both classes attach their button listeners
 * in OnEnable and drop them in OnDisable, so presses count only while they are enabled.
 */
using System.Numerics;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The consent notice: title, a scrolling body, and either agree and decline or a consent switch with OK. The button
/// pressed decides; only OK reads the switch.
/// </summary>
public sealed class GDPRDialogView : ViewAbstract, IGDPRDialogView
{
    private ConsentStatus _consentStatus;
    /// <summary>
    /// Kept apart from the given consent, so an untouched switch can be told from a moved one.
    /// Given Deny, a switch moved on stores Accept here and OK returns Accept; while this is null,
    /// OK returns Deny.
    /// </summary>
    private ConsentStatus? _wipConsentStatus;
    private bool _allowDeny;
    private ILocalization? _localization;

    // Declared by the view interface; the notice has no way out but a decision.
    public event EventHandler? OnDismiss
    {
        add { }
        remove { }
    }

    public event EventHandler<ConsentStatus>? OnConsent;

    public TextLabel ConsentTitle { get; private set; } = null!;

    public TextLabel ConsentBody { get; private set; } = null!;

    public ScrollView ScrollRect { get; private set; } = null!;

    public SceneObject FooterAllowDeny { get; private set; } = null!;

    public Button AcceptButton { get; private set; } = null!;

    public Button DenyButton { get; private set; } = null!;

    public SceneObject FooterOk { get; private set; } = null!;

    public Button OkButton { get; private set; } = null!;

    public SwitchButton ConsentSwitch { get; private set; } = null!;

    public TextLabel ConsentStatusTitle { get; private set; } = null!;

    public Image Logo { get; private set; } = null!;

    /// <summary>The switch's position once the player moved it; null until then.</summary>
    public ConsentStatus? PendingConsent => _wipConsentStatus;

    public static GDPRDialogView Build(LayoutRect view)
    {
        var stack = DialogLayout.Card(view, CardStyle.FirstStart, 1560);
        var logo = stack.Logo();
        var title = stack.Title("ConsentTitle");
        var (scroll, body) = stack.ScrollingBody("ConsentBody", 760);
        DialogLayout.Linkable(body);
        // Both footers start at this height and so share one place on the card; the stack is set
        // back to it before the second is added.
        var footerTop = stack.Top;

        var allowDeny = stack.Next("FooterAllowDeny", 284, DialogLayout.ContentWidth, 0);
        // This stack places the two buttons within the footer, so it counts from the footer's own
        // top.
        var inner = new DialogLayout.Stack(allowDeny, CardStyle.FirstStart) { Top = 0 };
        var accept = inner.Button("AcceptButton");
        var deny = inner.Button("DenyButton", primary: false);

        stack.Top = footerTop;
        var ok = stack.Next("FooterOk", 284, DialogLayout.ContentWidth, 0);
        var row = UiBuilder.Element(ok, "ConsentSwitchRow", AnchorPreset.TopCenter, new Vector2(DialogLayout.ContentWidth, 130));
        // The caption gives up 240 units for the switch, which needs 210: 100 wide drawn at twice
        // its size, plus the inset of 10 from the row's right end.
        var caption = DialogLayout.Text(UiBuilder.Element(row, "ConsentStatusTitle", AnchorPreset.MiddleLeft, new Vector2(DialogLayout.ContentWidth - 240, 110), new Vector2(0, 0)), 40, DialogLayout.TitleColor, HorizontalAlignment.Left, CardStyle.FirstStart, bold: true);
        var consentSwitch = SwitchButton.Build(row);
        // The row takes the first 130 of the footer's 284 units. An offset of 154 leaves a gap of
        // 24, and 154 + 130 ends the button at the footer's lower edge.
        var okButton = DialogLayout.Button(ok, "OkButton", new Vector2(DialogLayout.ContentWidth, 130), new Vector2(0, -154), AnchorPreset.TopCenter, true, CardStyle.FirstStart);

        var v = view.SceneObject.AddComponent<GDPRDialogView>();
        (v.Logo, v.ConsentTitle, v.ScrollRect, v.ConsentBody) = (logo, title, scroll, body);
        (v.FooterAllowDeny, v.AcceptButton, v.DenyButton) = (allowDeny.SceneObject, accept, deny);
        (v.FooterOk, v.OkButton, v.ConsentSwitch, v.ConsentStatusTitle) = (ok.SceneObject, okButton, consentSwitch, caption);
        return v;
    }

    public void SetConsentStatus(ConsentStatus consentStatus)
    {
        _consentStatus = consentStatus;
        // Checking the switch raises OnToggle. If the view is already enabled, the given Accept is
        // therefore stored as pending too, and OK returns Accept either way.
        if (consentStatus == ConsentStatus.Accept && !ConsentSwitch.IsChecked)
        {
            ConsentSwitch.IsChecked = true;
        }
    }

    /// <summary>
    /// Exactly one footer is active after this call. It has to run before the notice is seen,
    /// because Build puts the footers on top of each other and hides neither.
    /// </summary>
    public void SetAllowDeny(bool allowDeny)
    {
        _allowDeny = allowDeny;
        FooterAllowDeny.SetActive(allowDeny);
        FooterOk.SetActive(!allowDeny);
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        // Stored before the caption is set, because SetSwitchCaption reads it, and kept so that
        // later moves of the switch can change the caption without another Localize.
        _localization = localization;
        ConsentTitle.Text = localization.GetDefault(LocalizationKeys.Consent_Title);
        ConsentBody.Text = localization.GetDefault(LocalizationKeys.Consent_Body);
        DialogLayout.ButtonLabel(AcceptButton).Text = localization.GetDefault(LocalizationKeys.Consent_Accept);
        DialogLayout.ButtonLabel(DenyButton).Text = localization.GetDefault(LocalizationKeys.Consent_Deny);
        DialogLayout.ButtonLabel(OkButton).Text = localization.GetDefault(LocalizationKeys.Consent_Ok);
        // A pending choice wins, so localising again while the notice is open keeps the caption in
        // step with a switch the player has moved.
        SetSwitchCaption(_wipConsentStatus ?? _consentStatus);
        DialogLayout.Relayout(ScrollRect);
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [ConsentBody];

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() =>
        [ConsentTitle, ConsentStatusTitle, DialogLayout.ButtonLabel(AcceptButton), DialogLayout.ButtonLabel(DenyButton), DialogLayout.ButtonLabel(OkButton)];

    protected override void OnEnable()
    {
        if (RootViewController is { } root)
        {
            // Read at each enabling rather than in Build, as the root picks its logo by
            // IsPrototype, which can change after the view is built.
            Logo.Sprite = root.Logo;
        }

        AcceptButton.OnClick.AddListener(OnAccept);
        DenyButton.OnClick.AddListener(OnDeny);
        ConsentSwitch.OnToggle += OnConsentStatusChange;
        OkButton.OnClick.AddListener(OnOk);
        // The sizing component doubles as the mark that this setup is done, so enabling the view
        // again doesn't add a second one.
        if (ConsentBody.SceneObject.GetComponent<SizeToContent>() is null)
        {
            ConsentBody.SceneObject.AddComponent<SizeToContent>().Height = SizeFit.Content;
            var r = ConsentBody.LayoutRect;
            // With anchors and pivot at the top, a body that grows with its text keeps its first
            // line in place and extends downwards.
            r.AnchorMin = r.AnchorMin with { Y = 1 };
            r.AnchorMax = r.AnchorMax with { Y = 1 };
            r.Pivot = r.Pivot with { Y = 1 };
        }

        // A move that was never confirmed with OK must not carry over into the next showing, so
        // the given consent counts until the switch moves again.
        _wipConsentStatus = null;
    }

    protected override void OnDisable()
    {
        AcceptButton.OnClick.RemoveListener(OnAccept);
        DenyButton.OnClick.RemoveListener(OnDeny);
        ConsentSwitch.OnToggle -= OnConsentStatusChange;
        OkButton.OnClick.RemoveListener(OnOk);
    }

    /// <summary>Before the first localisation there is no text service yet: the caption stays empty.</summary>
    private void SetSwitchCaption(ConsentStatus status) =>
        ConsentStatusTitle.Text = _localization?.GetDefault(status == ConsentStatus.Accept ? LocalizationKeys.Consent_On : LocalizationKeys.Consent_Off) ?? string.Empty;

    private void OnConsentStatusChange(bool isChecked)
    {
        // Records the move without raising OnConsent, so the player can flip the switch back and
        // forth before deciding.
        _wipConsentStatus = isChecked ? ConsentStatus.Accept : ConsentStatus.Deny;
        SetSwitchCaption(_wipConsentStatus.Value);
    }

    // The pressed button decides: agree is always accept and decline always deny, whatever the switch shows.
    private void OnAccept() => OnConsent?.Invoke(this, ConsentStatus.Accept);

    private void OnDeny() => OnConsent?.Invoke(this, ConsentStatus.Deny);

    // Only OK reads the switch: its position when the player moved it, the given consent otherwise.
    private void OnOk() => OnConsent?.Invoke(this, _wipConsentStatus ?? _consentStatus);
}

/// <summary>Turns a button into an on/off switch: the handle slides right and the background turns blue when on.</summary>
public sealed class SwitchButton : Behaviour
{
    /// <summary>
    /// The handle is placed by its left edge and is 52 wide: at 46 it spans 46 to 98 of the
    /// 100-unit background, at -2 it spans -2 to 50.
    /// </summary>
    public const float HandleOn = 46;
    public const float HandleOff = -2;

    private bool _checkedStatus;

    public event Action<bool>? OnToggle;

    public SceneObject BackgroundOff { get; set; } = null!;

    public SceneObject BackgroundOn { get; set; } = null!;

    public LayoutRect Handle { get; set; } = null!;

    public bool InitiallyChecked { get; set; }

    public bool IsChecked
    {
        get => _checkedStatus;
        set
        {
            // Setting the value it already has does nothing, so listeners hear from this setter
            // only when the state changes.
            if (_checkedStatus != value)
            {
                _checkedStatus = value;
                ChangeState();
            }
        }
    }

    /// <summary>A switch 100×52 in its own units, drawn twice that size at the row's right end.</summary>
    public static SwitchButton Build(Component row)
    {
        var pill = Sprite.FromRecipe("compliance/switch_pill", new SpriteRecipe(SpriteShape.RoundedRectangle, 100, 52, Color.White, CornerRadius: 26));
        var knob = Sprite.FromRecipe("compliance/switch_knob", new SpriteRecipe(SpriteShape.Circle, 64, 64, Color.White));
        // The clear image is the area that takes the press; the visible parts are its children.
        var hit = UiBuilder.Image(row, "ConsentChangeStatusButton", Color.Clear, new Vector2(100, 52), new Vector2(-10, 0), AnchorPreset.MiddleRight);
        // With the pivot on the right edge, the doubling in size extends to the left and the inset
        // of 10 stays as it is.
        hit.LayoutRect.Pivot = new Vector2(1, 0.5f);
        hit.Transform.LocalScale = new Vector3(2, 2, 1);
        hit.SceneObject.AddComponent<Button>().Tinting = TintMode.None;
        var off = UiBuilder.Image(hit, "BackgroundOff", DialogLayout.SecondaryColor, new Vector2(100, 52), sprite: pill);
        var on = UiBuilder.Image(hit, "BackgroundOn", DialogLayout.PrimaryColor, new Vector2(100, 52), sprite: pill);
        var handle = UiBuilder.Image(hit, "Handle", Color.White, new Vector2(52, 52), new Vector2(HandleOff, 0), AnchorPreset.MiddleLeft, knob);
        handle.LayoutRect.Pivot = new Vector2(0, 0.5f);
        foreach (var part in new[] { off, on, handle })
        {
            // Presses have to reach the parent, which carries the Button, and not stop at the
            // drawings above it.
            part.TakesPointer = false;
        }

        // Matches the unchecked state a new switch starts in, since ChangeState doesn't run until
        // the first change.
        on.SceneObject.SetActive(false);
        var s = hit.SceneObject.AddComponent<SwitchButton>();
        (s.BackgroundOff, s.BackgroundOn, s.Handle) = (off.SceneObject, on.SceneObject, handle.LayoutRect);
        return s;
    }

    protected override void OnEnable()
    {
        // Applies at each enabling, not only the first: with InitiallyChecked set, a switch that
        // was turned off comes back on.
        if (InitiallyChecked && !_checkedStatus)
        {
            _checkedStatus = true;
            ChangeState();
        }

        // The Button sits on the same object. Without one, the switch can still be changed through
        // IsChecked.
        GetComponent<Button>()?.OnClick.AddListener(OnClick);
    }

    protected override void OnDisable() => GetComponent<Button>()?.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        _checkedStatus = !_checkedStatus;
        ChangeState();
    }

    private void ChangeState()
    {
        // Handle stands for all three parts, which Build assigns together; without them the state
        // still changes and is still reported.
        if (Handle is not null)
        {
            Handle.AnchoredPosition = Handle.AnchoredPosition with { X = _checkedStatus ? HandleOn : HandleOff };
            BackgroundOff.SetActive(!_checkedStatus);
            BackgroundOn.SetActive(_checkedStatus);
        }

        // Raised last, so listeners find the switch already drawn in its new state.
        OnToggle?.Invoke(_checkedStatus);
    }
}
