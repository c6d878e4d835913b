/*
 * Opens the privacy menu through a real dialog manager and checks what its view shows and what its
 * callback and the funnel receive. Open enqueues the menu with a callback that writes the result
 * type and route name to the world's journal, and View then reads the menu's view back from the
 * root. Tests that end a menu click a button and run frames before they look at the journal,
 * because results arrive with the frames and not with the click. xUnit creates a new instance per
 * test case, so no case sees another's journal, funnel or panel size.
 */
using System.Numerics;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.PrivacySettings;

/// <summary>The privacy menu over the real root and texts: its entries and panel per regime, its captions and routes.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class PrivacySettingsDialogTests : IDisposable
{
    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up again at each use, so a test that opens two menus reads whatever the root holds at
    /// that moment. A view of another type fails the cast.
    /// </summary>
    private PrivacySettingsDialogView View => (PrivacySettingsDialogView)_world.Root.GetPrivacySettingsDialogView()!;

    /// <summary>
    /// The closing false queues the menu at the back; with nothing else open it opens at once, so
    /// tests can read View without running a frame first.
    /// </summary>
    private void Open(bool gdpr, bool ccpa, ConsentStatus ccpaConsent = ConsentStatus.NoResponse) =>
        _world.Manager.EnqueuePrivacySettingsDialog(gdpr, ccpa, ccpaConsent, r => _world.Journal.Add("result " + r.ResultType + " " + r.DialogRouteName), false);

    private static string Shown(Button button) => button.SceneObject.ActiveSelf ? "shown" : "hidden";

    // 4 routes: the fixed four; 5 with one regime; 6 with both. A lone CCPA entry takes the GDPR entry's slot.
    [Theory]
    [InlineData(false, false, 4, 560f, "hidden", "hidden", null, null)]
    [InlineData(false, true, 5, 660f, "shown", "hidden", -69.5f, 220f)]
    [InlineData(true, false, 5, 660f, "hidden", "shown", null, null)]
    [InlineData(true, true, 6, 760f, "shown", "shown", -69.5f, 328f)]
    public void The_panel_grows_by_a_row_for_each_regime_that_applies(bool gdpr, bool ccpa, int routes, float height, string ccpaEntry, string gdprEntry, float? ccpaX, float? ccpaY)
    {
        Open(gdpr, ccpa);

        // The four fixed entries need 560, and each regime that applies adds 100: 660 with one,
        // 760 with both.
        Assert.Equal(height, View.Panel.SizeOffset.Y);
        Assert.Equal(PrivacySettingsDialogView.Width, View.Panel.SizeOffset.X);
        Assert.Equal((ccpaEntry, gdprEntry), (Shown(View.ChangeCCPAConsentButton), Shown(View.ChangeGDPRConsentStatusButton)));
        Button[] all = [View.TermsOfServiceButton, View.PrivacySettingsButton, View.ChangeCCPAConsentButton, View.ChangeGDPRConsentStatusButton, View.DeleteMyDataButton, View.ShowMyDataButton];
        Assert.Equal(routes, all.Count(b => b.SceneObject.ActiveSelf));
        // Null coordinates mark the rows where the CCPA entry is hidden, so its position is not
        // checked. Alone it sits at y 220; with the GDPR entry present it moves up by 108 to 328.
        if (ccpaX is { } x)
        {
            Assert.Equal(new Vector2(x, ccpaY!.Value), View.ChangeCCPAConsentButton.LayoutRect.AnchoredPosition);
        }

        // The GDPR entry keeps y 220 whether or not CCPA applies, which is why its position is a
        // constant here and not a column of the data.
        if (gdpr)
        {
            Assert.Equal(new Vector2(-69.5f, 220), View.ChangeGDPRConsentStatusButton.LayoutRect.AnchoredPosition);
        }
    }

    [Fact]
    public void Menus_opened_one_after_another_lay_the_shared_panel_out_each_for_its_own_regimes()
    {
        // Leaves the panel at 760 with the CCPA entry at y 328 and the GDPR entry shown. The
        // second menu has to undo all three, or its asserts meet leftovers of this one.
        Open(true, true);
        ViewsWorld.Click(View.CloseButton);
        // Lets the close run to its end, so that the second menu opens at once instead of waiting
        // behind the first.
        _world.Frames();
        Open(false, true);

        Assert.Equal(660f, View.Panel.SizeOffset.Y);
        Assert.Equal(new Vector2(-69.5f, 220), View.ChangeCCPAConsentButton.LayoutRect.AnchoredPosition);
        Assert.False(View.ChangeGDPRConsentStatusButton.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(ConsentStatus.Accept, LocalizationKeys.PrivacySettings_DontSellMyPersonalInformation)]
    [InlineData(ConsentStatus.NoResponse, LocalizationKeys.PrivacySettings_EnableLimitedDataSharing)]
    [InlineData(ConsentStatus.Deny, LocalizationKeys.PrivacySettings_EnableLimitedDataSharing)]
    public void The_CCPA_entry_offers_the_other_way_from_the_player_s_consent(ConsentStatus consent, string caption)
    {
        Open(false, true, consent);

        // Accept alone gives the "don't sell" caption; a player who has not answered gets the same
        // caption as one who denied.
        Assert.Equal(_world.Text(caption), DialogLayout.ButtonLabel(View.ChangeCCPAConsentButton).Text);
        // These four captions are compared under all three consents, which shows that they do not
        // change with the consent.
        Assert.Equal(_world.Text(LocalizationKeys.PrivacySettings_TermsOfService), DialogLayout.ButtonLabel(View.TermsOfServiceButton).Text);
        Assert.Equal(_world.Text(LocalizationKeys.PrivacySettings_PrivacySettings), DialogLayout.ButtonLabel(View.PrivacySettingsButton).Text);
        Assert.Equal(_world.Text(LocalizationKeys.PrivacySettings_DeletePersonalData), DialogLayout.ButtonLabel(View.DeleteMyDataButton).Text);
        Assert.Equal(_world.Text(LocalizationKeys.PrivacySettings_ShowPersonalData), DialogLayout.ButtonLabel(View.ShowMyDataButton).Text);
    }

    /// <summary>
    /// Pairs a button's property name with the route it must report. The name is resolved by
    /// reflection once the menu is open, because no view exists yet when the theory data is built.
    /// </summary>
    public static TheoryData<string, DialogRouteNames> Entries => new()
    {
        { nameof(PrivacySettingsDialogView.TermsOfServiceButton), DialogRouteNames.TOS },
        { nameof(PrivacySettingsDialogView.PrivacySettingsButton), DialogRouteNames.PrivacySettings },
        { nameof(PrivacySettingsDialogView.ChangeCCPAConsentButton), DialogRouteNames.CCPAConsent },
        { nameof(PrivacySettingsDialogView.ChangeGDPRConsentStatusButton), DialogRouteNames.GDPRConsent },
        { nameof(PrivacySettingsDialogView.DeleteMyDataButton), DialogRouteNames.DeletePersonalData },
        { nameof(PrivacySettingsDialogView.ShowMyDataButton), DialogRouteNames.ShowPersonalData },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_entry_ends_the_menu_with_its_route_and_the_funnel_hears_the_opening_and_the_close(string entry, DialogRouteNames route)
    {
        // Both regimes apply, so the CCPA and GDPR buttons are on show too and any row of Entries
        // can be clicked.
        Open(true, true);
        var button = (Button)typeof(PrivacySettingsDialogView).GetProperty(entry)!.GetValue(View)!;

        ViewsWorld.Click(button);
        // A second click before any frame has run must add neither another result nor another
        // funnel close; the exact lists below would show the extra line.
        ViewsWorld.Click(button);
        _world.Frames();

        Assert.Equal(["result Success " + route], _world.Journal);
        Assert.Equal(["gdpr_funnel type=privacy_settings step=visible", "gdpr_funnel type=privacy_settings step=close"], _world.Funnel);
    }

    [Fact]
    public void Closing_the_menu_is_no_route_and_a_menu_opened_again_reports_only_its_own_choice()
    {
        Open(false, false);
        ViewsWorld.Click(View.CloseButton);
        _world.Frames();
        Open(false, false);
        ViewsWorld.Click(View.ShowMyDataButton);
        _world.Frames();

        // Two menus give two lines. A callback of the first menu still listening during the second
        // would add a third, and the close button carries the route None.
        Assert.Equal(["result Dismissed None", "result Success ShowPersonalData"], _world.Journal);
    }
}
