using Tumbleberry.Platform.Ui;

namespace Tarnwell.Framework.Services.Compliance.Dialogs;

/// <summary>Logo, header, body, the learn-more button and the close cross; every text from the getter, none ever hidden.</summary>
public sealed class SunsetDialogView : LinkNoticeViewAbstract<SunsetDialogLocalizationKeys>, ISunsetDialogView
{
    public Button LearnMoreLinkButton => LinkButton;

    protected override (SunsetDialogLocalizationKeys Header, SunsetDialogLocalizationKeys Body, SunsetDialogLocalizationKeys Link) Keys =>
        (SunsetDialogLocalizationKeys.Header, SunsetDialogLocalizationKeys.Body, SunsetDialogLocalizationKeys.LinkText);

    public static SunsetDialogView Build(LayoutRect view)
    {
        var (v, stack) = BuildHeader<SunsetDialogView>(view);
        v.BuildBody(stack, 320, "learnMoreLinkButton");
        return v;
    }
}
