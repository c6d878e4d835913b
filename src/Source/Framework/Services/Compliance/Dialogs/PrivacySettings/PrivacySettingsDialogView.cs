/*
 * Lays out the privacy menu's panel and turns clicks on its buttons into events. Build creates the
 * buttons, SetFeatures then decides which optional entries show and how tall the panel is, and
 * Localize writes the captions. Listeners are attached only while the view is enabled. The dialog
 * subscribes to the two events and turns a route into its result and a dismissal into its own
 * dismissed event.
 */
using System.Numerics;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// The privacy menu: four fixed entries from the top, the CCPA and GDPR entries in their slots above the close button,
/// and a panel that grows by one row for each optional entry shown.
/// </summary>
public sealed class PrivacySettingsDialogView : ViewAbstract, IPrivacySettingsDialogView
{
    public const float Width = 960;
    /// <summary>
    /// The heights leave room between the fixed rows, which hang from the top, and the slots, which
    /// stand on the bottom. The last fixed row ends 372 below the top. At 660 the lower slot spans
    /// 404 to 476 from the top; at 760 the upper slot spans 396 to 468.
    /// </summary>
    public const float HeightWithoutOptions = 560;
    public const float HeightWithOne = 660;
    public const float HeightWithBoth = 760;
    /// <summary>
    /// Slot positions are measured from the panel's bottom right corner to the middle of the
    /// button's right edge, so they keep their distance from the close button whatever the height.
    /// </summary>
    public static readonly Vector2 UpperSlot = new(-69.5f, 328);
    public static readonly Vector2 LowerSlot = new(-69.5f, 220);

    /// <summary>
    /// The 139 left over is twice the 69.5 inset used by the rows and slots, which centres a row of
    /// 821 in the panel.
    /// </summary>
    private const float RowWidth = Width - 139;
    private const float RowHeight = 72;
    /// <summary>
    /// Distance from the panel's top to the middle of the first row, not to its upper edge: with a
    /// height of 72 the row spans 30 to 102.
    /// </summary>
    private const float FirstRowTop = 66;
    private const float RowPitch = 90;

    private bool _isGDPREnabled;
    private bool _isCCPAEnabled;
    private bool _isCCPAConsentSelected;

    public event EventHandler<DialogRouteNames>? OnDialogRoute;

    public event EventHandler? OnDismiss;

    public Button TermsOfServiceButton { get; private set; } = null!;

    public Button PrivacySettingsButton { get; private set; } = null!;

    public Button ChangeCCPAConsentButton { get; private set; } = null!;

    public Button ChangeGDPRConsentStatusButton { get; private set; } = null!;

    public Button DeleteMyDataButton { get; private set; } = null!;

    public Button ShowMyDataButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public override Button? BackButton => CloseButton;

    public Image Logo { get; private set; } = null!;

    /// <summary>The panel: the view's own rectangle, whose height follows the entries shown.</summary>
    public LayoutRect Panel => SceneObject.GetComponent<LayoutRect>()!;

    /// <summary>
    /// Used both for the caption font and for removing listeners. A route button missing here would
    /// keep its listener when the view is disabled, and raise its route twice after the next
    /// enable.
    /// </summary>
    private Button[] RouteButtons => [TermsOfServiceButton, PrivacySettingsButton, ChangeCCPAConsentButton, ChangeGDPRConsentStatusButton, DeleteMyDataButton, ShowMyDataButton];

    /// <summary>Turns the slot's object into the panel, in the middle of the screen, and builds the entries on it.</summary>
    public static PrivacySettingsDialogView Build(LayoutRect view)
    {
        ArgumentNullException.ThrowIfNull(view);
        view.SetAnchors(AnchorPreset.MiddleCenter);
        view.Pivot = new Vector2(0.5f, 0.5f);
        view.SizeOffset = new Vector2(Width, HeightWithoutOptions);
        view.AnchoredPosition = Vector2.Zero;
        var card = view.SceneObject.AddComponent<Image>();
        card.Color = DialogLayout.CardColor;
        // The sprite is made once, for the tallest panel; ReLayout later changes only the
        // rectangle.
        card.Sprite = DialogLayout.CardSprite(CardStyle.Privacy, HeightWithBoth);

        // The offset is negative because rows go down from the top edge: index 3 gives -(66 + 3 *
        // 90) = -336.
        Button Row(string name, int index) => Place(DialogLayout.Button(view, name, new Vector2(RowWidth, RowHeight), Vector2.Zero, AnchorPreset.TopRight, true, CardStyle.Privacy), AnchorPreset.TopRight, new Vector2(-69.5f, -(FirstRowTop + (index * RowPitch))));
        // Both optional buttons start in the lower slot; ReLayout gives them their final places
        // once SetFeatures is called.
        Button Slot(string name, bool primary) => Place(DialogLayout.Button(view, name, new Vector2(RowWidth, RowHeight), Vector2.Zero, AnchorPreset.BottomRight, primary, CardStyle.Privacy), AnchorPreset.BottomRight, LowerSlot);

        var v = view.SceneObject.AddComponent<PrivacySettingsDialogView>();
        v.Logo = DialogLayout.LogoAbove(view);
        v.TermsOfServiceButton = Row("termsOfServiceButton", 0);
        v.PrivacySettingsButton = Row("privacySettingsButton", 1);
        v.DeleteMyDataButton = Row("deleteMyDataButton", 2);
        v.ShowMyDataButton = Row("showMyDataButton", 3);
        v.ChangeCCPAConsentButton = Slot("changeCCPAConsentButton", primary: true);
        v.ChangeGDPRConsentStatusButton = Slot("changeGDPRConsentStatusButton", primary: true);
        var close = DialogLayout.CloseButton(view);
        // Anchored to the bottom edge so that the button moves with it when the panel's height
        // changes.
        close.LayoutRect.SetAnchors(AnchorPreset.BottomCenter);
        close.LayoutRect.Pivot = new Vector2(0.5f, 0.5f);
        close.LayoutRect.AnchoredPosition = new Vector2(0, 96);
        v.CloseButton = close;
        return v;
    }

    public void SetFeatures(bool isGDPREnabled, bool isCCPAEnabled)
    {
        _isGDPREnabled = isGDPREnabled;
        _isCCPAEnabled = isCCPAEnabled;
        ReLayout();
    }

    /// <summary>
    /// Only stores the flag. The caption is chosen in Localize, so a change shows after the next
    /// Localize call.
    /// </summary>
    public void SetCCPAConsentSelected(bool isConsentSelected) => _isCCPAConsentSelected = isConsentSelected;

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        // Without a root the logo keeps the sprite it has.
        if (RootViewController is { } root)
        {
            Logo.Sprite = root.Logo;
        }

        DialogLayout.ButtonLabel(TermsOfServiceButton).Text = localization.GetDefault(LocalizationKeys.PrivacySettings_TermsOfService);
        DialogLayout.ButtonLabel(PrivacySettingsButton).Text = localization.GetDefault(LocalizationKeys.PrivacySettings_PrivacySettings);
        DialogLayout.ButtonLabel(ChangeCCPAConsentButton).Text = localization.GetDefault(_isCCPAConsentSelected
            ? LocalizationKeys.PrivacySettings_DontSellMyPersonalInformation
            : LocalizationKeys.PrivacySettings_EnableLimitedDataSharing);
        DialogLayout.ButtonLabel(ChangeGDPRConsentStatusButton).Text = localization.GetDefault(LocalizationKeys.PrivacySettings_ChangeConsentStatus);
        DialogLayout.ButtonLabel(DeleteMyDataButton).Text = localization.GetDefault(LocalizationKeys.PrivacySettings_DeletePersonalData);
        DialogLayout.ButtonLabel(ShowMyDataButton).Text = localization.GetDefault(LocalizationKeys.PrivacySettings_ShowPersonalData);
    }

    // The captions take the title face, so a caption in an East Asian script has its glyphs.
    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [.. RouteButtons.Select(DialogLayout.ButtonLabel)];

    /// <summary>
    /// Reads every button, so it must not run before Build has assigned them all.
    /// </summary>
    protected override void OnEnable()
    {
        TermsOfServiceButton.OnClick.AddListener(OnTermsOfService);
        PrivacySettingsButton.OnClick.AddListener(OnPrivacySettings);
        ChangeCCPAConsentButton.OnClick.AddListener(OnChangeCCPAConsentStatus);
        ChangeGDPRConsentStatusButton.OnClick.AddListener(OnChangeGDPRConsentStatus);
        DeleteMyDataButton.OnClick.AddListener(OnDeleteMyData);
        ShowMyDataButton.OnClick.AddListener(OnShowMyData);
        CloseButton.OnClick.AddListener(OnClose);
    }

    protected override void OnDisable()
    {
        // Clears the listeners so that enabling the view again does not attach a second set. This
        // also drops any listener other code put on these buttons.
        foreach (var button in RouteButtons.Append(CloseButton))
        {
            button.OnClick.RemoveAllListeners();
        }
    }

    private static Button Place(Button button, AnchorPreset preset, Vector2 position)
    {
        button.LayoutRect.SetAnchors(preset);
        // With the pivot on the middle of the right edge, x places the button's right edge and y
        // its vertical centre.
        button.LayoutRect.Pivot = new Vector2(1, 0.5f);
        button.LayoutRect.AnchoredPosition = position;
        return button;
    }

    /// <summary>Each optional entry shown adds a row to the panel; a lone CCPA entry takes the GDPR entry's slot.</summary>
    private void ReLayout()
    {
        ChangeCCPAConsentButton.SceneObject.SetActive(_isCCPAEnabled);
        // Set on every call, since an earlier one with CCPA alone may have left the button in the
        // lower slot.
        ChangeCCPAConsentButton.LayoutRect.AnchoredPosition = UpperSlot;
        ChangeGDPRConsentStatusButton.SceneObject.SetActive(_isGDPREnabled);
        ChangeGDPRConsentStatusButton.LayoutRect.AnchoredPosition = LowerSlot;
        float height;
        if (_isCCPAEnabled && _isGDPREnabled)
        {
            height = HeightWithBoth;
        }
        else if (_isCCPAEnabled)
        {
            ChangeCCPAConsentButton.LayoutRect.AnchoredPosition = LowerSlot;
            height = HeightWithOne;
        }
        else
        {
            // A lone GDPR entry already sits in the lower slot, so only the height differs here.
            height = _isGDPREnabled ? HeightWithOne : HeightWithoutOptions;
        }

        // Only the height changes. The pivot is the panel's centre, so growing from 560 to 760
        // moves the top and bottom edges out by 100 each.
        Panel.SizeOffset = Panel.SizeOffset with { Y = height };
    }

    private void OnTermsOfService() => OnDialogRoute?.Invoke(this, DialogRouteNames.TOS);

    private void OnPrivacySettings() => OnDialogRoute?.Invoke(this, DialogRouteNames.PrivacySettings);

    private void OnChangeCCPAConsentStatus() => OnDialogRoute?.Invoke(this, DialogRouteNames.CCPAConsent);

    private void OnChangeGDPRConsentStatus() => OnDialogRoute?.Invoke(this, DialogRouteNames.GDPRConsent);

    private void OnDeleteMyData() => OnDialogRoute?.Invoke(this, DialogRouteNames.DeletePersonalData);

    private void OnShowMyData() => OnDialogRoute?.Invoke(this, DialogRouteNames.ShowPersonalData);

    /// <summary>
    /// Raises the dismissal event instead of a route, so the dialog ends without a result of its
    /// own.
    /// </summary>
    private void OnClose() => OnDismiss?.Invoke(this, EventArgs.Empty);
}
