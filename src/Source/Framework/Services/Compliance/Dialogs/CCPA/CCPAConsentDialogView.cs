/*
 * Builds the CCPA notice and confirmation views on a shared base and reports their two buttons as
 * events for CCPAConsentDialog. ComplianceTemplate calls each view's static Build, which hands its
 * close style to the generic Build. The dialog stores the consent with SetConsentSelected, and
 * Localize then has the subclass pick its texts by that flag. Enabling the view hooks up the
 * buttons and disabling unhooks them, so taps reach the dialog only in between.
 */
using System.Numerics;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>
/// What the CCPA notice and its confirmation share: a title, a scrolling body with its links, a button that takes the
/// offered change and one that closes. The texts follow whether the consent is accept.
/// </summary>
public abstract class CCPAConsentViewShape : ViewAbstract, ICCPAConsentViewBase
{
    /// <summary>
    /// Keeps the body's fitting to the first enabling, as the view is enabled anew for each
    /// showing.
    /// </summary>
    private bool _fitted;

    public event EventHandler? OnDismiss;

    public event EventHandler? OnToggleConsent;

    public TextLabel CcpaConsentTitle { get; private set; } = null!;

    public TextLabel CcpaConsentBody { get; private set; } = null!;

    public ScrollView BodyScroll { get; private set; } = null!;

    /// <summary>Takes the offered change.</summary>
    public Button TakeButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>
    /// Back therefore means the same as close: the dialog is dismissed and no change is taken.
    /// </summary>
    public override Button? BackButton => CloseButton;

    protected bool IsConsentSelected { get; private set; }

    /// <summary>
    /// Stores the flag without touching the labels, so it has to be called before Localize for the
    /// texts to match the consent.
    /// </summary>
    public void SetConsentSelected(bool value) => IsConsentSelected = value;

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        SetTexts(localization);
        // Comes after SetTexts because the body's height depends on the text just set.
        DialogLayout.Relayout(BodyScroll);
    }

    protected static T Build<T>(LayoutRect view, bool labelledClose)
        where T : CCPAConsentViewShape, new()
    {
        var stack = DialogLayout.Card(view, CardStyle.FirstStart, 1300);
        stack.Top = 90;
        var title = stack.Title("CcpaConsentTitle", 160);
        // The notice's body gets 770; the confirmation gives up 150 of that, leaving 620, to make
        // room for its second button.
        var (scroll, body) = stack.ScrollingBody("CcpaConsentBody", labelledClose ? 620 : 770);
        DialogLayout.Linkable(body);
        var take = stack.Button("TakeButton");
        Button close;
        if (labelledClose)
        {
            close = stack.Button("CloseButton", primary: false);
        }
        else
        {
            // The notice closes through the cross every other dialog has in the card's corner.
            close = DialogLayout.CloseButton(stack.Card);
        }

        // OnEnable uses the body and both buttons, which are assigned just after this, so the
        // object must be inactive while it is built.
        var v = view.SceneObject.AddComponent<T>();
        (v.CcpaConsentTitle, v.BodyScroll, v.CcpaConsentBody, v.TakeButton, v.CloseButton) = (title, scroll, body, take, close);
        return v;
    }

    /// <summary>
    /// Runs inside Localize, between the base call and the new layout; an override reads
    /// IsConsentSelected to choose its keys.
    /// </summary>
    protected abstract void SetTexts(ILocalization localization);

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [CcpaConsentBody];

    /// <summary>
    /// Leaves out the close button, which is a cross in the notice; the confirmation adds its own,
    /// as there it has a caption.
    /// </summary>
    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [CcpaConsentTitle, DialogLayout.ButtonLabel(TakeButton)];

    protected override void OnEnable()
    {
        if (!_fitted)
        {
            FitBodyToContent();
            _fitted = true;
        }

        // Removed again in OnDisable, so that reopening the view does not make one tap raise its
        // event twice.
        TakeButton.OnClick.AddListener(RaiseToggleConsent);
        CloseButton.OnClick.AddListener(RaiseDismiss);
    }

    protected override void OnDisable()
    {
        TakeButton.OnClick.RemoveListener(RaiseToggleConsent);
        CloseButton.OnClick.RemoveListener(RaiseDismiss);
    }

    /// <summary>The body grows downwards from its top with its text, so a long one scrolls.</summary>
    private void FitBodyToContent()
    {
        // An existing SizeToContent is taken to mean that the body is already fitted, and its
        // anchors are left alone.
        if (CcpaConsentBody.SceneObject.GetComponent<SizeToContent>() is not null)
        {
            return;
        }

        CcpaConsentBody.SceneObject.AddComponent<SizeToContent>().Height = SizeFit.Content;
        var r = CcpaConsentBody.LayoutRect;
        // Anchors and pivot all move to Y = 1, the top edge, so added height extends downwards and
        // the first line stays in place. X is kept, which leaves the horizontal layout unchanged.
        r.AnchorMin = r.AnchorMin with { Y = 1 };
        r.AnchorMax = r.AnchorMax with { Y = 1 };
        r.Pivot = r.Pivot with { Y = 1 };
    }

    /// <summary>
    /// Changes no consent here: the flag stays as it is, and the dialog turns the event into a
    /// success result.
    /// </summary>
    private void RaiseToggleConsent() => OnToggleConsent?.Invoke(this, EventArgs.Empty);

    private void RaiseDismiss() => OnDismiss?.Invoke(this, EventArgs.Empty);
}

/// <summary>The CCPA notice: offers to stop the sharing, or to allow limited sharing; closes through its cross.</summary>
public sealed class CCPAConsentDialogView : CCPAConsentViewShape, ICCPAConsentView
{
    public static CCPAConsentDialogView Build(LayoutRect view) => Build<CCPAConsentDialogView>(view, labelledClose: false);

    protected override void SetTexts(ILocalization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        // True when the consent is Accept: the view then offers to stop the sharing and turn
        // relevant ads off. Any other status offers limited sharing and turning them on.
        var stop = IsConsentSelected;
        CcpaConsentTitle.Text = localization.GetDefault(stop ? LocalizationKeys.CCPA_DontSellMyPersonalInformation_Title : LocalizationKeys.CCPA_EnableLimitedDataSharing_Title);
        CcpaConsentBody.Text = localization.GetDefault(stop ? LocalizationKeys.CCPA_DontSellMyPersonalInformation_Body : LocalizationKeys.CCPA_EnableLimitedDataSharing_Body);
        DialogLayout.ButtonLabel(TakeButton).Text = localization.GetDefault(stop ? LocalizationKeys.CCPA_TurnOffRelevantAds : LocalizationKeys.CCPA_TurnOnRelevantAds);
    }
}

/// <summary>The same choice in confirmation wording, with back and confirm.</summary>
public sealed class CCPAConsentConfirmationDialogView : CCPAConsentViewShape, ICCPAConsentConfirmationView
{
    public static CCPAConsentConfirmationDialogView Build(LayoutRect view) => Build<CCPAConsentConfirmationDialogView>(view, labelledClose: true);

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [.. base.GetMediumFontObjects(), DialogLayout.ButtonLabel(CloseButton)];

    protected override void SetTexts(ILocalization localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        var stop = IsConsentSelected;
        CcpaConsentTitle.Text = localization.GetDefault(stop ? LocalizationKeys.CCPA_DontSellMyPersonalInformationConfirmation_Title : LocalizationKeys.CCPA_EnableLimitedDataSharingConfirmation_Title);
        CcpaConsentBody.Text = localization.GetDefault(stop ? LocalizationKeys.CCPA_DontSellMyPersonalInformationConfirmation_Body : LocalizationKeys.CCPA_EnableLimitedDataSharingConfirmation_Body);
        // Back and confirm read the same for both directions; the title and body alone say which
        // change is being confirmed.
        DialogLayout.ButtonLabel(CloseButton).Text = localization.GetDefault(LocalizationKeys.CCPA_Back);
        DialogLayout.ButtonLabel(TakeButton).Text = localization.GetDefault(LocalizationKeys.CCPA_Confirm);
    }
}
