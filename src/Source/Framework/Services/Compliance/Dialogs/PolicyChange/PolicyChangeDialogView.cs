/*
 * Builds the policy-change notice on a given rectangle and fills in its texts. Keys names the
 * header, body and link slots for the base class; the subheader is not among them, so Localize
 * looks it up itself after the base has run, and shows the line only when there is text for it.
 */
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Logo, header, an optional subheader, the body, the link button and the close cross.</summary>
public sealed class PolicyChangeDialogView : LinkNoticeViewAbstract<PolicyChangeDialogLocalizationKeys>, IPolicyChangeDialogView
{
    public TextLabel SubHeader { get; private set; } = null!;

    public Button PolicyLinkButton => LinkButton;

    protected override (PolicyChangeDialogLocalizationKeys Header, PolicyChangeDialogLocalizationKeys Body, PolicyChangeDialogLocalizationKeys Link) Keys =>
        (PolicyChangeDialogLocalizationKeys.Header, PolicyChangeDialogLocalizationKeys.Body, PolicyChangeDialogLocalizationKeys.LinkText);

    public static PolicyChangeDialogView Build(LayoutRect view)
    {
        var (v, stack) = BuildHeader<PolicyChangeDialogView>(view);
        // Stacked between the header and the body, because the order of these calls sets the order
        // on the card.
        v.SubHeader = stack.Line("subHeader", 60, 38, DialogLayout.TitleColor);
        v.SubHeader.Bold = true;
        v.BuildBody(stack, 300, "policyLinkButton");
        return v;
    }

    public override void Localize(ILocalization localization)
    {
        base.Localize(localization);
        var subheader = Text(PolicyChangeDialogLocalizationKeys.Subheader);
        if (string.IsNullOrEmpty(subheader))
        {
            // Hidden, not cleared: the line keeps what it held.
            SubHeader.Enabled = false;
        }
        else
        {
            // Switched on again, since an earlier call without a text may have hidden it.
            SubHeader.Enabled = true;
            SubHeader.Text = subheader;
        }
    }

    protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [Header, SubHeader, DialogLayout.ButtonLabel(PolicyLinkButton)];
}
