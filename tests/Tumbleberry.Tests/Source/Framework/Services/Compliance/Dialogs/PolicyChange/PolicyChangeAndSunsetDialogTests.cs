/*
 * Opens the policy-change and end-of-service notices with text getters and checks what their
 * labels show and what their buttons report. Each test case has a fresh world, disposed of
 * afterwards. A test opens a notice, reads the view, clicks a button and runs frames before it
 * looks at the Journal of results. In the button tests the Funnel must stay empty, since these
 * notices are not tracked.
 */
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.PolicyChange;

/// <summary>The policy-change and end-of-service notices over the real root: texts from the getter, link and close as results, nothing tracked.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class PolicyChangeAndSunsetDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    private PolicyChangeDialogView PolicyView => (PolicyChangeDialogView)_world.Root.GetPolicyChangeDialogView()!;

    private SunsetDialogView SunsetView => (SunsetDialogView)_world.Root.GetSunsetDialogView()!;

    /// <summary>
    /// The getter is the only option: the notice asks it for its texts by key, and null is an
    /// allowed answer.
    /// </summary>
    private void OpenPolicy(Func<PolicyChangeDialogLocalizationKeys, string?> getter) =>
        _world.Open<PolicyChangeDialog, IPolicyChangeDialogView, PolicyChangeDialogOptions, Result>(new PolicyChangeDialogOptions(getter));

    [Fact]
    public void The_policy_change_notice_shows_the_getter_s_texts_as_they_come_and_hides_an_empty_subheader()
    {
        // The placeholder and the bold tag must reach the labels unchanged, neither filled in nor
        // stripped.
        OpenPolicy(key => key switch
        {
            PolicyChangeDialogLocalizationKeys.Header => "New terms",
            PolicyChangeDialogLocalizationKeys.Subheader => "Effective {0}",
            PolicyChangeDialogLocalizationKeys.Body => "<b>Read</b> them",
            PolicyChangeDialogLocalizationKeys.LinkText => "OPEN",
            _ => null,
        });

        Assert.Equal(("New terms", "Effective {0}", "<b>Read</b> them", "OPEN"), (PolicyView.Header.Text, PolicyView.SubHeader.Text, PolicyView.Body.Text, DialogLayout.ButtonLabel(PolicyView.PolicyLinkButton).Text));
        Assert.True(PolicyView.SubHeader.Enabled);
        // The first notice is closed, and frames are run, before the second one opens.
        ViewsWorld.Click(PolicyView.CloseButton);
        _world.Frames();

        OpenPolicy(key => key == PolicyChangeDialogLocalizationKeys.Subheader ? string.Empty : "text");

        // Hidden, not cleared.
        Assert.False(PolicyView.SubHeader.Enabled);
        // Still the text of the first opening, which also shows that the root hands out the same
        // view again. A check of the text alone would therefore not tell that the subheader is
        // hidden.
        Assert.Equal("Effective {0}", PolicyView.SubHeader.Text);
        Assert.Equal("text", PolicyView.Header.Text);
    }

    [Fact]
    public void A_getter_with_no_texts_leaves_every_slot_empty_but_the_logo()
    {
        // Null arrives in the text slots as an empty string and disables the subheader just as an
        // empty string does.
        OpenPolicy(_ => null);

        Assert.Equal((string.Empty, string.Empty, string.Empty), (PolicyView.Header.Text, PolicyView.Body.Text, DialogLayout.ButtonLabel(PolicyView.PolicyLinkButton).Text));
        Assert.False(PolicyView.SubHeader.Enabled);
        Assert.Same(_world.Root.Logo, PolicyView.Logo.Sprite);
    }

    [Theory]
    [InlineData("link", "result Success")]
    [InlineData("close", "result Dismissed")]
    public void The_policy_change_link_is_a_success_its_close_a_dismissed_result_and_neither_is_tracked(string button, string heard)
    {
        OpenPolicy(_ => "text");

        ViewsWorld.Click(button == "link" ? PolicyView.PolicyLinkButton : PolicyView.CloseButton);
        _world.Frames();

        Assert.Equal([heard], _world.Journal);
        // Either button ends the dialog and leaves nothing current; only the kind of result tells
        // the link from the close.
        Assert.Null(_world.Manager.Current);
        Assert.Empty(_world.Funnel);
    }

    [Theory]
    [InlineData("link", "result Success")]
    [InlineData("close", "result Dismissed")]
    public void The_end_of_service_notice_shows_its_texts_and_ends_with_a_result_on_either_button(string button, string heard)
    {
        // The last arm returns null for the link text, so that button has no caption and must
        // still work when clicked. The body gets its start date as an argument before Get.
        _world.Open<SunsetDialog, ISunsetDialogView, SunsetDialogOptions, Result>(new SunsetDialogOptions(key => key switch
        {
            SunsetDialogLocalizationKeys.Header => _world.Texts.GetBuilder(LocalizationKeys.Sunset_Phase1_Header).Get(),
            SunsetDialogLocalizationKeys.Body => _world.Texts.GetBuilder(LocalizationKeys.Sunset_Phase1_Body).SetArgument(LocalizationKeyConfig.Phase2StartDate, "31 March 2027").Get(),
            _ => null,
        }));

        // No argument is set for the header above, so the app name has to come from the text
        // builder itself.
        Assert.Contains(_world.Platform.AppName, SunsetView.Header.Text, StringComparison.Ordinal);
        Assert.Contains("31 March 2027", SunsetView.Body.Text, StringComparison.Ordinal);
        Assert.Equal(string.Empty, DialogLayout.ButtonLabel(SunsetView.LearnMoreLinkButton).Text);
        // The texts are read before this click, while the notice is still open; the result is read
        // after the frames that follow.
        ViewsWorld.Click(button == "link" ? SunsetView.LearnMoreLinkButton : SunsetView.CloseButton);
        _world.Frames();

        Assert.Equal([heard], _world.Journal);
        Assert.Empty(_world.Funnel);
    }
}
