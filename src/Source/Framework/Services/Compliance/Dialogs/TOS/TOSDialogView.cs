/*
 * Lays out the terms notice on a card, fills in its texts and reports a tap on accept through
 * OnDismiss, which TOSDialog turns into its success result. The amended flag is only stored when
 * set and read in Localize, so it must be set first; a later change leaves the shown body as it
 * was.
 */
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>The terms notice: logo, title, the body with its two links, and accept.</summary>
public sealed class TOSDialogView : ViewAbstract, ITOSDialogView
{
    private bool _logoSet;
    private bool _isLegalAmendedSinceClientAccepts;

    public event EventHandler? OnDismiss;

    public TextLabel NoticeTitle { get; private set; } = null!;

    public TextLabel NoticeBody { get; private set; } = null!;

    public ScrollView BodyScroll { get; private set; } = null!;

    public Button AcceptButton { get; private set; } = null!;

    public Image Logo { get; private set; } = null!;

    public static TOSDialogView Build(LayoutRect view)
    {
        // The order of the calls is the layout: the logo starts at 60, the title at 250, the body
        // at 404 and the button at 928, ending at 1058 of the fixed 1180.
        var stack = DialogLayout.Card(view, CardStyle.FirstStart, 1180);
        var logo = stack.Logo();
        var title = stack.Title("NoticeTitle");
        var (scroll, body) = stack.ScrollingBody("NoticeBody", 500);
        DialogLayout.Linkable(body);
        var accept = stack.Button("AcceptButton");
        // OnEnable uses AcceptButton, so it must not run before the assignment below.
        var v = view.SceneObject.AddComponent<TOSDialogView>();
        (v.Logo, v.NoticeTitle, v.BodyScroll, v.NoticeBody, v.AcceptButton) = (logo, title, scroll, body, accept);
        return v;
    }

    public void SetIsLegalAmendedSinceClientAccepts(bool value) => _isLegalAmendedSinceClientAccepts = value;

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        NoticeTitle.Text = localization.GetDefault(LocalizationKeys.Notice_Title);
        // After an amendment the update text comes first, then a space and the same text new
        // players get.
        NoticeBody.Text = _isLegalAmendedSinceClientAccepts
            ? localization.GetDefault(LocalizationKeys.Notice_BodyForLegalUpdate) + " " + localization.GetDefault(LocalizationKeys.Notice_BodyForNewPlayers)
            : localization.GetDefault(LocalizationKeys.Notice_BodyForNewPlayers);
        DialogLayout.ButtonLabel(AcceptButton).Text = localization.GetDefault(LocalizationKeys.Notice_Accept);
        DialogLayout.Relayout(BodyScroll);
    }

    protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [NoticeBody];

    // The button's label is drawn in the title's face, so a label in an East Asian language has its glyphs too.
    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [NoticeTitle, DialogLayout.ButtonLabel(AcceptButton)];

    protected override void OnEnable()
    {
        // Without a root the flag stays false, so the next enabling tries again.
        if (!_logoSet && RootViewController is { } root)
        {
            Logo.Sprite = root.Logo;
            _logoSet = true;
        }

        // Paired with the removal in OnDisable, so reopening does not stack listeners and one tap
        // raises OnDismiss once.
        AcceptButton.OnClick.AddListener(OnAccept);
    }

    protected override void OnDisable() => AcceptButton.OnClick.RemoveListener(OnAccept);

    private void OnAccept() => OnDismiss?.Invoke(this, EventArgs.Empty);
}
