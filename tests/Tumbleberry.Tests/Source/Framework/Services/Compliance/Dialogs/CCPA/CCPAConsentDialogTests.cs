/*
 * Checks the CCPA dialog in its two forms, the notice and its confirmation, by opening it in a
 * ViewsWorld, clicking the buttons of the view held by the root, stepping frames and comparing the
 * recorded lines. The confirmation flag picks the form in both Open and ViewOf, so a test has to
 * pass the same value to both. The tests read outcomes from the world's Journal and Funnel after
 * stepping frames. xUnit builds a new instance for each case, so no case sees the journal of
 * another.
 */
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.CCPA;

/// <summary>The CCPA notice and confirmation over the real root: the offered change both ways, taking it or closing.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class CCPAConsentDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The cast exposes the labels and buttons. A missing view passes the cast as null and fails
    /// only at the first member read from it.
    /// </summary>
    private CCPAConsentViewShape ViewOf(bool confirmation) =>
        confirmation ? (CCPAConsentViewShape)_world.Root.GetCCPAConsentConfirmationView()! : (CCPAConsentViewShape)_world.Root.GetCCPAConsentView()!;

    private void Open(ConsentStatus consent, bool confirmation) =>
        _world.Open<CCPAConsentDialog, ICCPAConsentViewBase, CCPAConsentDialogOptions, CCPAConsentDialogResult>(new CCPAConsentDialogOptions(consent, confirmation));

    /// <summary>
    /// A row holds the current consent, the form, then the keys of title, body and take button. The
    /// consent is the state the player is in, so the texts offer the opposite: Accept gives the
    /// don't-sell title and the turn-off label. NoResponse reads like Deny.
    /// </summary>
    public static TheoryData<ConsentStatus, bool, string, string, string> Wordings => new()
    {
        { ConsentStatus.Accept, false, LocalizationKeys.CCPA_DontSellMyPersonalInformation_Title, LocalizationKeys.CCPA_DontSellMyPersonalInformation_Body, LocalizationKeys.CCPA_TurnOffRelevantAds },
        { ConsentStatus.Deny, false, LocalizationKeys.CCPA_EnableLimitedDataSharing_Title, LocalizationKeys.CCPA_EnableLimitedDataSharing_Body, LocalizationKeys.CCPA_TurnOnRelevantAds },
        { ConsentStatus.NoResponse, false, LocalizationKeys.CCPA_EnableLimitedDataSharing_Title, LocalizationKeys.CCPA_EnableLimitedDataSharing_Body, LocalizationKeys.CCPA_TurnOnRelevantAds },
        { ConsentStatus.Accept, true, LocalizationKeys.CCPA_DontSellMyPersonalInformationConfirmation_Title, LocalizationKeys.CCPA_DontSellMyPersonalInformationConfirmation_Body, LocalizationKeys.CCPA_Confirm },
        { ConsentStatus.Deny, true, LocalizationKeys.CCPA_EnableLimitedDataSharingConfirmation_Title, LocalizationKeys.CCPA_EnableLimitedDataSharingConfirmation_Body, LocalizationKeys.CCPA_Confirm },
    };

    [Theory]
    [MemberData(nameof(Wordings))]
    public void The_view_offers_the_change_away_from_the_current_consent_and_taking_it_is_one_success(ConsentStatus consent, bool confirmation, string title, string body, string take)
    {
        Open(consent, confirmation);
        var view = ViewOf(confirmation);

        Assert.Equal(_world.Text(title), view.CcpaConsentTitle.Text);
        Assert.Equal(_world.Text(body), view.CcpaConsentBody.Text);
        Assert.Equal(_world.Text(take), DialogLayout.ButtonLabel(view.TakeButton).Text);
        if (confirmation)
        {
            Assert.Equal(_world.Text(LocalizationKeys.CCPA_Back), DialogLayout.ButtonLabel(view.CloseButton).Text);
        }

        // Both clicks land before a frame runs, so the second reaches a dialog that already has
        // its answer. The single journal line below shows that it adds no second result.
        ViewsWorld.Click(view.TakeButton);
        ViewsWorld.Click(view.TakeButton);
        _world.Frames(2);

        var name = confirmation ? CCPAConsentDialog.ConfirmationTrackingName : CCPAConsentDialog.NoticeTrackingName;
        Assert.Equal(["result Success"], _world.Journal);
        // The exact list also fixes the order and rules out a second close step from the second
        // click.
        Assert.Equal(["gdpr_funnel type=" + name + " step=visible", "gdpr_funnel type=" + name + " step=close"], _world.Funnel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_dismisses_with_no_result(bool confirmation)
    {
        Open(ConsentStatus.Accept, confirmation);

        ViewsWorld.Click(ViewOf(confirmation).CloseButton);
        _world.Frames(2);

        // The journal must hold this line alone, so a result reported beside the dismissal would
        // fail here.
        Assert.Equal(["dismissed current=none"], _world.Journal);
    }

    [Fact]
    public void A_second_opening_on_the_same_view_leaves_one_subscription_per_event()
    {
        Open(ConsentStatus.Accept, false);
        ViewsWorld.Click(ViewOf(false).CloseButton);
        // Lets the first dialog finish before the second opens on the same view.
        _world.Frames();
        Open(ConsentStatus.Deny, false);

        ViewsWorld.Click(ViewOf(false).TakeButton);
        _world.Frames();

        // A click handler left over from the first opening would add a further line for the one
        // click on the take button.
        Assert.Equal(["dismissed current=none", "result Success"], _world.Journal);
    }

    [Fact]
    public void The_body_grows_from_its_top_with_its_text_once_the_view_has_shown()
    {
        Open(ConsentStatus.Accept, false);
        var body = ViewOf(false).CcpaConsentBody;
        _world.Frames();

        Assert.NotNull(body.SceneObject.GetComponent<Tumbleberry.Platform.Ui.SizeToContent>());
        // A pivot at 1 keeps the top edge in place, so a longer text extends the body downwards.
        Assert.Equal(1f, body.LayoutRect.Pivot.Y);
        // The last argument is a tolerance: with a preferred height of 120, anything from 119.5 to
        // 120.5 passes.
        Assert.Equal(body.PreferredHeight, body.LayoutRect.Size.Y, 0.5f);
    }
}
