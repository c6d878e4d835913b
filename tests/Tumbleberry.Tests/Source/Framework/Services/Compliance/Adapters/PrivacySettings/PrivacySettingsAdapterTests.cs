/*
 * Drives the privacy menu and its routes against local services, with dialogs recorded as requests
 * that the test answers by hand. Each test starts its own PrivacyWorld, opens the menu, picks a
 * route with Choose and answers the dialogs in the order the adapter asks for them. Where a step
 * waits on a request, RunUntil must run frames before the next dialog can be answered; other steps
 * follow within the answer itself. Backend failures come from pointing the consent service at a
 * LoopbackPeer, and LogTap holds the adapter's log. Settings go through a static context, so the
 * class joins the shared collection and does not run beside its other tests.
 */
using System.Text.Json;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Compliance.Adapters.GDPR;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;
using Api = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts.Api;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Adapters.PrivacySettings;

/// <summary>The privacy menu and its routes over the remote configs, the consent backend and the regimes of the real local services.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class PrivacySettingsAdapterTests
{
    private const string Email = "jane@example.com";
    /// <summary>
    /// What masking makes of the address above. The log checks look for this form and for the
    /// absence of the full one.
    /// </summary>
    private const string Masked = "j***@e***.com";

    /// <summary>
    /// The adapter handles the route inside Answer, so a route that needs no request can be checked
    /// on the next line.
    /// </summary>
    private static void Choose(MenuDialogs.Request menu, DialogRouteNames route) => menu.Answer(new PrivacySettingsDialogResult(ResultType.Success, route));

    /// <summary>
    /// Unboxes the menu's argument, which works only while the adapter passes exactly this tuple
    /// type; another shape throws an InvalidCastException.
    /// </summary>
    private static (bool Gdpr, bool Ccpa, ConsentStatus Consent) Entries(MenuDialogs.Request menu) => ((bool, bool, ConsentStatus))menu.Argument!;

    /// <summary>
    /// Columns are the region, whether the world has the CCPA regime, the two expected entries and
    /// the expected consent. Without that regime the consent is NoResponse; with it the consent is
    /// Accept even where the CCPA entry stays hidden.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, ConsentStatus> Regions_ => new()
    {
        { Regions.None, true, false, false, ConsentStatus.Accept },
        { Regions.None, false, false, false, ConsentStatus.NoResponse },
        { Regions.California, true, false, true, ConsentStatus.Accept },
        { Regions.Eea, true, true, false, ConsentStatus.Accept },
    };

    [Theory]
    [MemberData(nameof(Regions_))]
    public async Task The_menu_opens_after_a_fresh_config_report_with_the_entries_of_the_regimes_that_apply(
        string region, bool withCcpa, bool gdpr, bool ccpa, ConsentStatus consent)
    {
        await using var world = await PrivacyWorld.StartAsync(region, withCcpa: withCcpa);
        // Taken after the start, so that only requests made for the menu count: the check below
        // expects exactly one more.
        var fetches = world.AssignmentRequests;

        var menu = world.OpenMenu();

        Assert.Equal((gdpr, ccpa, consent), Entries(menu));
        Assert.False(menu.Front);
        // The order matters: the spinner must be gone before the menu is queued, and the first
        // menu of a visit is queued at the back, not in front.
        Assert.Equal(["loading", "dismiss loading", "PrivacySettings back"], world.Dialogs.Journal);
        Assert.Equal(fetches + 1, world.AssignmentRequests);
    }

    [Fact]
    public async Task A_fetch_already_running_opens_the_menu_at_its_report_without_the_spinner_or_a_second_fetch()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.California);
        var fetches = world.AssignmentRequests;
        // Starts the fetch before the menu opens. The menu then waits for this one, so the count
        // rises by one in all and the journal holds no spinner.
        world.Vantis.ForceFetchConfigs();

        var menu = world.OpenMenu();

        Assert.Equal((false, true, ConsentStatus.Accept), Entries(menu));
        Assert.Equal(["PrivacySettings back"], world.Dialogs.Journal);
        Assert.Equal(fetches + 1, world.AssignmentRequests);
    }

    [Fact]
    public async Task A_californian_who_started_offline_gets_the_ccpa_entry_once_the_menu_has_the_config()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.California, startsOffline: true);
        // Having started without a config, the regime does not yet consider itself applicable. The
        // same instance changes its answer once the menu's fetch has brought one.
        Assert.False(world.Ccpa!.IsApplicableFastCheck());

        var menu = world.OpenMenu();

        Assert.Equal((false, true, ConsentStatus.Accept), Entries(menu));
        Assert.True(world.Ccpa.IsApplicableFastCheck());
    }

    [Fact]
    public async Task An_offline_menu_opens_once_the_failed_fetch_is_reported()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.Eea);
        // Switched off only after the start, so the regimes have decided online and just the
        // menu's own fetch fails.
        world.FetchesOnline = false;

        var menu = world.OpenMenu();

        // The regimes keep what they decided at the start.
        Assert.Equal((true, false, ConsentStatus.Accept), Entries(menu));
        Assert.Equal(["loading", "dismiss loading", "PrivacySettings back"], world.Dialogs.Journal);
    }

    public static TheoryData<DialogRouteNames, string?, string, bool> Pages => new()
    {
        { DialogRouteNames.TOS, null, "https://group.tumbleberry.invalid/legal/en-US", false },
        { DialogRouteNames.PrivacySettings, null, "https://group.tumbleberry.invalid/privacy/en-US", false },
        { DialogRouteNames.TOS, "https://owner.test/some/where?next=https://elsewhere.test/", "https://owner.test/legal/en-US", false },
        { DialogRouteNames.PrivacySettings, "http://127.0.0.1:8080/x#y", "http://127.0.0.1:8080/privacy/en-US", false },
        { DialogRouteNames.TOS, "javascript:alert(1)", "https://group.tumbleberry.invalid/legal/en-US", true },
        { DialogRouteNames.PrivacySettings, "file:///etc/passwd", "https://group.tumbleberry.invalid/privacy/en-US", true },
        { DialogRouteNames.PrivacySettings, "owner.test", "https://group.tumbleberry.invalid/privacy/en-US", true },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public async Task A_legal_route_opens_the_group_owner_s_fixed_page_on_the_configured_site_and_shows_the_menu_again_in_front(
        DialogRouteNames route, string? site, string page, bool refused)
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        // A null site leaves the setting unset, which gives the default page without an error.
        if (site is not null)
        {
            Context.GetInstance().PutData(Keys.ContextName, PrivacySettingsAdapter.KeyGroupOwnerSite, site, true);
        }

        var dismissed = 0;
        var menu = world.OpenMenu(() => dismissed++);
        using var log = LogTap.Of<PrivacySettingsAdapter>();

        Choose(menu, route);

        Assert.Equal([page], world.Platform.Opened);
        var again = world.Dialogs.Last(MenuDialogs.Menu);
        // Coming back makes a new request, this time in front. The dismiss action has not run,
        // because the visit goes on.
        Assert.NotSame(menu, again);
        Assert.True(again.Front);
        Assert.Equal(0, dismissed);
        // Comparing with the flag checks both directions: the error is logged for a refused site
        // and is absent for an accepted or unset one.
        Assert.Equal(refused, log.At(LogLevel.Error).Any(l => l.StartsWith("The setting 'GroupOwnerSite' is no http or https site", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Each_visit_s_dismissal_runs_its_own_dismiss_action_once()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        var ran = new List<string>();
        // Both menus are open together, so a dismiss action kept in one shared place would be
        // overwritten by the second visit.
        var first = world.OpenMenu(() => ran.Add("first"));
        var second = world.OpenMenu(() => ran.Add("second"));

        first.Answer(new PrivacySettingsDialogResult(ResultType.Dismissed, DialogRouteNames.None));
        Assert.Equal(["first"], ran);
        second.Answer(new PrivacySettingsDialogResult(ResultType.Dismissed, DialogRouteNames.None));
        Assert.Equal(["first", "second"], ran);

        // A visit that went through a route ends with its own action too.
        var third = world.OpenMenu(() => ran.Add("third"));
        Choose(third, DialogRouteNames.TOS);
        world.Dialogs.Last(MenuDialogs.Menu).Answer(new PrivacySettingsDialogResult(ResultType.Dismissed, DialogRouteNames.None));
        Assert.Equal(["first", "second", "third"], ran);
    }

    /// <summary>
    /// None is a named value and 9 a bare number cast to the enum; both must end in the same error.
    /// </summary>
    [Theory]
    [InlineData(DialogRouteNames.None)]
    [InlineData((DialogRouteNames)9)]
    public async Task A_route_the_menu_does_not_know_is_logged_and_ends_the_visit(DialogRouteNames route)
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        var dismissed = 0;
        var menu = world.OpenMenu(() => dismissed++);
        using var log = LogTap.Of<PrivacySettingsAdapter>();

        Choose(menu, route);

        Assert.Equal(1, dismissed);
        Assert.Contains("Cannot handle the dialog Route: " + route, log.At(LogLevel.Error));
        // The count stays at the first menu: an unknown route runs the dismiss action instead of
        // opening the menu again.
        Assert.Equal(1, world.Dialogs.Count(MenuDialogs.Menu));
    }

    [Fact]
    public async Task The_ccpa_route_flips_the_consent_and_the_menu_comes_back_with_the_new_one()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.California);
        var menu = world.OpenMenu();

        Choose(menu, DialogRouteNames.CCPAConsent);
        // The result carries no consent of its own. Success alone makes the adapter turn the
        // current Accept into Deny.
        world.Dialogs.Last("CCPA").Answer(new CCPAConsentDialogResult(ResultType.Success));

        Assert.Equal(ConsentStatus.Deny, world.Ccpa!.Consent);
        var again = world.Dialogs.Last(MenuDialogs.Menu);
        Assert.True(again.Front);
        Assert.Equal((false, true, ConsentStatus.Deny), Entries(again));
        // The menu returned without waiting for the backend, so frames must run before the denial
        // arrives there.
        world.RunUntil(() => world.Backend.Count(Api.PathPostCCPADenyConsent) == 1);
    }

    [Fact]
    public async Task The_gdpr_route_sends_a_changed_consent_when_its_settings_close_and_shows_the_menu_again()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.EeaOwnDialog);
        // Gives consent through the regime's own dialog first, so that there is an Accept for the
        // menu's route to change.
        world.Gdpr!.EnqueueDialog(world.Dialogs, null);
        world.Dialogs.Last("GDPR").Answer(new GDPRConsentDialogResult(ResultType.Success, ConsentStatus.Accept));
        var menu = world.OpenMenu();

        Choose(menu, DialogRouteNames.GDPRConsent);
        Assert.Equal((ConsentStatus.Accept, false), world.Dialogs.Last("GDPR").Argument);
        world.Dialogs.Last("GDPR").Answer(new GDPRConsentDialogResult(ResultType.Success, ConsentStatus.Deny));

        Assert.True(world.Dialogs.Last(MenuDialogs.Menu).Front);
        world.RunUntil(() => world.Backend.Count(Api.PathPostGDPRDenyConsent) == 1);
        // No acceptance reaches the backend, although one was given above: only the consent that
        // stands when the settings close is sent.
        Assert.Equal(0, world.Backend.Count(Api.PathPostGDPRAcceptConsent));
    }

    [Fact]
    public async Task Consent_settings_that_cannot_show_lead_to_the_error_and_from_it_back_to_the_menu()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.Eea);
        var menu = world.OpenMenu();

        Choose(menu, DialogRouteNames.GDPRConsent);
        world.Dialogs.Last("CMPSettings").Answer(Result.Error());

        Assert.Equal(ErrorType.Default, world.Dialogs.Last("Error").Argument);
        // Still the first menu only. It must not come back until the error has been closed.
        Assert.Equal(1, world.Dialogs.Count(MenuDialogs.Menu));
        world.Dialogs.Last("Error").Close();
        Assert.True(world.Dialogs.Last(MenuDialogs.Menu).Front);
    }

    [Fact]
    public async Task Show_my_data_verifies_the_address_with_the_code_the_backend_sent_and_never_logs_the_address()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        var dismissed = 0;
        var menu = world.OpenMenu(() => dismissed++);
        // Listens to the whole log, where the tap below hears only the adapter. The network layer
        // handles the address too and could write it out.
        using var everything = new EveryLogTap();
        using var log = LogTap.Of<PrivacySettingsAdapter>();

        Choose(menu, DialogRouteNames.ShowPersonalData);
        // False marks an ordinary opening. The same page is reopened with true when no address
        // could be found for entering a code.
        Assert.Equal(false, world.Dialogs.Last("ShowEmail").Argument);
        world.Dialogs.Last("ShowEmail").Answer(ShowPersonalDataDialogResult.ResultSubmitEmail(Email));
        world.RunUntil(() => world.Dialogs.Count("ShowCode") == 1);

        // The page carries the address along, since the code is submitted together with it. The
        // flag turns true once a code has been refused.
        Assert.Equal((Email, false), world.Dialogs.Last("ShowCode").Argument);
        // Single also proves that one submission made the backend issue just one code.
        var code = Assert.Single(world.Consent.IssuedCodes).Code;
        world.Dialogs.Last("ShowCode").Answer(ShowPersonalDataDialogResult.ResultSubmitCode(Email, code));
        world.RunUntil(() => world.Dialogs.Count("ShowSuccess") == 1);

        Assert.Equal(Email, world.BackendVerifiedEmail());
        Assert.Contains(("gdpr_funnel", "show_my_data", "submit_email", (string?)null), world.Funnel.Events);
        Assert.Contains(("gdpr_funnel", "show_my_data", "submit_code", (string?)null), world.Funnel.Events);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Email, StringComparison.OrdinalIgnoreCase));
        Assert.Contains(log.Lines, l => l.Text.Contains(Masked, StringComparison.Ordinal));

        // Nor does the way to the backend and back write it, though the answers carry it.
        Assert.Contains(everything.Lines, l => l.Contains(Api.PathPostVerifyMail, StringComparison.Ordinal));
        Assert.DoesNotContain(everything.Lines, l => l.Contains(Email, StringComparison.OrdinalIgnoreCase));

        // The success note leads back to the menu, and the visit still ends with its own action.
        world.Dialogs.Last("ShowSuccess").Close();
        var again = world.Dialogs.Last(MenuDialogs.Menu);
        Assert.True(again.Front);
        again.Answer(new PrivacySettingsDialogResult(ResultType.Dismissed, DialogRouteNames.None));
        Assert.Equal(1, dismissed);
    }

    [Fact]
    public async Task An_address_verified_before_is_answered_at_once_without_a_new_code()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        // Verifying beforehand uses up a code of its own, which is the single one found at the end
        // of the test.
        world.VerifyEmail(Email);
        var menu = world.OpenMenu();

        Choose(menu, DialogRouteNames.ShowPersonalData);
        world.Dialogs.Last("ShowEmail").Answer(ShowPersonalDataDialogResult.ResultSubmitEmail(Email));
        world.RunUntil(() => world.Dialogs.Count("ShowSuccess") == 1);

        Assert.Equal(0, world.Dialogs.Count("ShowCode"));
        Assert.Single(world.Consent.IssuedCodes);
    }

    [Fact]
    public async Task A_wrong_code_reopens_the_code_page_saying_so_and_after_a_few_the_sent_code_no_longer_works()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        var menu = world.OpenMenu();
        Choose(menu, DialogRouteNames.ShowPersonalData);
        world.Dialogs.Last("ShowEmail").Answer(ShowPersonalDataDialogResult.ResultSubmitEmail(Email));
        world.RunUntil(() => world.Dialogs.Count("ShowCode") == 1);
        var code = Assert.Single(world.Consent.IssuedCodes).Code;
        // Adds one and wraps at a million, padded to six digits, so the result is well formed but
        // differs from the sent code: 000041 becomes 000042 and 999999 becomes 000000.
        var wrong = ((int.Parse(code, System.Globalization.CultureInfo.InvariantCulture) + 1) % 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

        for (var i = 1; i <= 20; i++)
        {
            world.Dialogs.Last("ShowCode").Answer(ShowPersonalDataDialogResult.ResultSubmitCode(Email, wrong));
            // One page was open before the loop, so the i-th refusal brings the count to i + 1,
            // and twenty refusals to 21. Waiting for the exact count keeps each answer on the
            // newest page.
            world.RunUntil(() => world.Dialogs.Count("ShowCode") == i + 1);
            Assert.Equal((Email, true), world.Dialogs.Last("ShowCode").Argument);
        }

        world.Dialogs.Last("ShowCode").Answer(ShowPersonalDataDialogResult.ResultSubmitCode(Email, code));
        // Page 22 is the reply to the correct code: after so many wrong ones it is refused like
        // them, with neither a success nor an error dialog.
        world.RunUntil(() => world.Dialogs.Count("ShowCode") == 22);

        Assert.Equal(0, world.Dialogs.Count("ShowSuccess"));
        Assert.Equal(0, world.Dialogs.Count("Error"));
        Assert.Null(world.BackendVerifiedEmail());
    }

    public static TheoryData<string> Failures => new("server error on the address", "connection dropped on the code");

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_show_my_data_request_shows_the_error_and_from_it_the_menu(string how)
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        var menu = world.OpenMenu();
        Choose(menu, DialogRouteNames.ShowPersonalData);
        LoopbackPeer? peer = null;
        if (how == "server error on the address")
        {
            // Set up before the address is submitted, so that request is the one to fail. The
            // reply repeats the address to show that an error body is not logged unmasked either.
            peer = new LoopbackPeer(500, "{\"status\":\"error\",\"message\":\"no mail for " + Email + "\"}");
            PrivacyWorld.PointConsentAt(peer.BaseUrl);
        }

        using var log = LogTap.Of<PrivacySettingsAdapter>();
        world.Dialogs.Last("ShowEmail").Answer(ShowPersonalDataDialogResult.ResultSubmitEmail(Email));
        if (peer is null)
        {
            // In the other case the address still goes to the real backend, and only the code
            // request meets a peer that closes the connection. The code's value does not matter,
            // as nobody judges it.
            world.RunUntil(() => world.Dialogs.Count("ShowCode") == 1);
            if (how == "connection dropped on the code")
            {
                peer = LoopbackPeer.HangingUp(LoopbackPeer.HangUp.Close);
                PrivacyWorld.PointConsentAt(peer.BaseUrl);
            }

            world.Dialogs.Last("ShowCode").Answer(ShowPersonalDataDialogResult.ResultSubmitCode(Email, "wrong"));
        }

        world.RunUntil(() => world.Dialogs.Count("Error") == 1);
        peer?.Dispose();

        Assert.Equal(ErrorType.Default, world.Dialogs.Last("Error").Argument);
        Assert.Equal(0, world.Dialogs.Count("ShowSuccess"));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Email, StringComparison.OrdinalIgnoreCase));
        world.Dialogs.Last("Error").Close();
        Assert.True(world.Dialogs.Last(MenuDialogs.Menu).Front);
    }

    /// <summary>
    /// Columns are whether the backend holds a verified address, the address given with the
    /// request, the dialog that follows and the debug line expected, where null means none is
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(false, null, "ShowEmail", "No email or UserData has found in UserData. Falling back to default dialog.")]
    [InlineData(true, null, "ShowCode", "Fallback dialog with email: " + Masked)]
    [InlineData(false, "other@example.org", "ShowCode", null)]
    public async Task Entering_a_code_without_an_address_falls_back_on_the_address_the_backend_holds(bool verified, string? given, string next, string? line)
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        if (verified)
        {
            world.VerifyEmail(Email);
        }

        var menu = world.OpenMenu();
        Choose(menu, DialogRouteNames.ShowPersonalData);
        using var log = LogTap.Of<PrivacySettingsAdapter>();

        world.Dialogs.Last("ShowEmail").Answer(ShowPersonalDataDialogResult.ResultEnterCode(given));
        // ShowEmail is already open once, so its return is the second request, while ShowCode
        // appears here for the first time.
        world.RunUntil(() => world.Dialogs.Count(next) == (next == "ShowEmail" ? 2 : 1));

        var request = world.Dialogs.Last(next);
        // The cast to object lets one expression hold either shape: a bare true for the reopened
        // address page, or the address in use with a false flag for the code page.
        Assert.Equal(next == "ShowEmail" ? true : (object)(given ?? Email, false), request.Argument);
        // The backend is asked for the stored user data only when no address was given.
        Assert.Equal(given is null ? 1 : 0, world.Backend.Count(Api.PathPostGetUserData));
        if (line is not null)
        {
            Assert.Contains(line, log.At(LogLevel.Debug));
        }

        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Email, StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("ShowEmail")]
    [InlineData("ShowCode")]
    public async Task Closing_a_show_my_data_step_returns_to_the_menu(string step)
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        Choose(world.OpenMenu(), DialogRouteNames.ShowPersonalData);
        if (step == "ShowCode")
        {
            // With an address at hand the code page opens within the answer, without a request, so
            // no frames have to run first.
            world.Dialogs.Last("ShowEmail").Answer(ShowPersonalDataDialogResult.ResultEnterCode(Email));
        }

        world.Dialogs.Last(step).Close();

        Assert.Equal(2, world.Dialogs.Count(MenuDialogs.Menu));
        Assert.True(world.Dialogs.Last(MenuDialogs.Menu).Front);
    }

    /// <summary>
    /// The domain keeps its first letter and only its last label, so mail.example.co.uk becomes
    /// m***.uk. Without a dot, or with nothing after the last one, no ending is shown. A missing @,
    /// an empty side, an empty string and null all give bare stars.
    /// </summary>
    [Theory]
    [InlineData("jane@example.com", "j***@e***.com")]
    [InlineData("me@x.travel", "m***@x***.travel")]
    [InlineData("a.b+games@mail.example.co.uk", "a***@m***.uk")]
    [InlineData("jane@localhost", "j***@l***")]
    [InlineData("émile@exämple.fr", "é***@e***.fr")]
    [InlineData("weird@host.", "w***@h***")]
    [InlineData("nobody", "***")]
    [InlineData("@example.com", "***")]
    [InlineData("jane@", "***")]
    [InlineData("", "***")]
    [InlineData(null, "***")]
    public void A_masked_address_keeps_only_the_first_letters_and_the_top_level_domain(string? email, string masked) =>
        Assert.Equal(masked, PrivacySettingsAdapter.MaskEmail(email));

    [Fact]
    public async Task A_confirmed_deletion_empties_the_backend_and_the_device_and_quits_within_ten_seconds_of_frame_time_unattended()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        world.AcceptTerms();
        // Guards the test itself: without rows to begin with, the zero after the deletion would
        // prove nothing.
        Assert.True(world.BackendRows > 0);
        // Planted so that the empty folder further down shows that files under quite different
        // names are removed.
        File.WriteAllText(Path.Combine(world.CacheFolder, "_tcache_config"), "{}");
        File.WriteAllText(Path.Combine(world.CacheFolder, "_tcache_userService_UserId_prmnt"), "player-87");
        var menu = world.OpenMenu();
        // Stops scaled time, as in a paused game. The countdown to quitting must therefore run on
        // time that ignores the scale.
        world.Engine.Time.TimeScale = 0f;

        Choose(menu, DialogRouteNames.DeletePersonalData);
        world.Dialogs.Last("Delete").Answer(Result.Success());
        world.Dialogs.Last("DeleteConfirm").Answer(Result.Success());
        world.RunUntil(() => world.Dialogs.Count("DeleteSuccess") == 1);

        Assert.Equal(0, world.BackendRows);
        Assert.Empty(Directory.GetFileSystemEntries(world.CacheFolder));
        Assert.Equal((1, 1), (world.Cmp.Deletions, world.GameWipes));
        // Skipping to the first question leaves out the entries from opening the menu. Both
        // questions and the success note come in front, and the spinner only appears after the
        // second confirmation.
        Assert.Equal(["Delete front", "DeleteConfirm front", "loading", "clear", "DeleteSuccess front"], world.Dialogs.Journal.SkipWhile(j => j != "Delete front"));
        Assert.Contains(("gdpr_funnel", "delete_my_data", "confirm_first", (string?)null), world.Funnel.Events);
        Assert.Contains(("gdpr_funnel", "delete_my_data", "confirm_second", (string?)null), world.Funnel.Events);

        // The success note is never closed, and the game stands paused: the application ends all the same.
        var frames = 0;
        for (; frames < 540; frames++)
        {
            world.Engine.RunFrames(1);
        }

        Assert.Equal(0, world.Platform.Quits);
        // Runs on from frame 540 until the application quits. The limit of 700 only makes a quit
        // that never comes fail the test instead of looping forever.
        while (world.Platform.Quits == 0 && frames < 700)
        {
            world.Engine.RunFrames(1);
            frames++;
        }

        Assert.Equal(1, world.Platform.Quits);
        Assert.InRange(frames, 540, 601);

        // Closing the note afterwards does not quit twice.
        world.Dialogs.Last("DeleteSuccess").Close();
        // The countdown and the closing of the note both lead to quitting, and whichever comes
        // second must have no effect. The ok event is still reported.
        Assert.Equal(1, world.Platform.Quits);
        Assert.Contains(("gdpr_funnel", "delete_my_data", "ok", (string?)null), world.Funnel.Events);
    }

    [Fact]
    public async Task Closing_the_success_note_quits_at_once()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        world.AcceptTerms();
        Delete(world, world.OpenMenu());
        world.RunUntil(() => world.Dialogs.Count("DeleteSuccess") == 1);

        // No frames run between this and the check, so the quit comes from the closing itself and
        // not from the countdown.
        world.Dialogs.Last("DeleteSuccess").Close();

        Assert.Equal(1, world.Platform.Quits);
    }

    /// <summary>
    /// Columns are the region, the answer given in the GDPR dialog and the gdprStatus expected in
    /// the request. Where GDPR does not apply no dialog is answered and null is sent, which differs
    /// from false for a refusal.
    /// </summary>
    [Theory]
    [InlineData(Regions.None, null, null)]
    [InlineData(Regions.EeaOwnDialog, ConsentStatus.Accept, true)]
    [InlineData(Regions.EeaOwnDialog, ConsentStatus.Deny, false)]
    public async Task The_deletion_request_carries_the_gdpr_consent_only_where_gdpr_applies_and_null_elsewhere(string region, ConsentStatus? answer, bool? sent)
    {
        await using var world = await PrivacyWorld.StartAsync(region);
        if (answer is { } consent)
        {
            world.Gdpr!.EnqueueDialog(world.Dialogs, null);
            world.Dialogs.Last("GDPR").Answer(new GDPRConsentDialogResult(ResultType.Success, consent));
        }

        // Accepted while the real backend is still in place, so the terms are settled there and
        // the peer receives nothing but the deletion request.
        world.AcceptTerms();
        using var peer = new LoopbackPeer(200, "{\"status\":\"ok\"}");
        PrivacyWorld.PointConsentAt(peer.BaseUrl);

        Delete(world, world.OpenMenu());
        world.RunUntil(() => world.Dialogs.Count("DeleteSuccess") == 1);

        var request = Assert.Single(peer.Requests);
        Assert.StartsWith("POST /personal-data/delete ", request, StringComparison.Ordinal);
        // The peer keeps the raw request; the body starts four characters after the index of the
        // blank line, past the two line breaks themselves.
        using var body = JsonDocument.Parse(request[(request.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
        Assert.True(body.RootElement.GetProperty("tosStatus").GetBoolean());
        var gdpr = body.RootElement.GetProperty("gdprStatus");
        // Reads a JSON null as null, so one comparison covers the three cases. A property missing
        // altogether would already have thrown in GetProperty.
        Assert.Equal(sent, gdpr.ValueKind == JsonValueKind.Null ? null : gdpr.GetBoolean());
    }

    [Fact]
    public async Task Terms_the_backend_has_not_got_stop_the_deletion_with_the_connection_error_whose_dismissal_starts_it_over()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        // Leaves the terms accepted on the device but unknown to the backend. The deletion tries
        // to deliver them first, and the peer's error makes that fail.
        world.AcceptTerms(synchronize: false);
        using var peer = new LoopbackPeer(500, "{\"status\":\"error\"}");
        PrivacyWorld.PointConsentAt(peer.BaseUrl);
        using var log = LogTap.Of<PrivacySettingsAdapter>();

        Delete(world, world.OpenMenu());
        world.RunUntil(() => world.Dialogs.Count("Error") == 1);

        Assert.Equal(ErrorType.ConnectionError, world.Dialogs.Last("Error").Argument);
        Assert.Contains("TOS Synchronization is not complete.", log.At(LogLevel.Error));
        Assert.Equal(0, world.Backend.Count(Api.PathPostDeletePersonalData));
        Assert.Equal((0, 0), (world.Cmp.Deletions, world.GameWipes));
        world.Dialogs.Last("Error").Close();
        // Closing this error asks the first question again instead of reopening the menu, so the
        // menu count stays at one.
        Assert.Equal(2, world.Dialogs.Count("Delete"));
        Assert.Equal(1, world.Dialogs.Count(MenuDialogs.Menu));
    }

    [Fact]
    public async Task A_failed_deletion_shows_the_error_deletes_nothing_and_its_dismissal_starts_the_deletion_over()
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        world.AcceptTerms();
        // Remembered to show that the failure left the backend's data as it was.
        var rows = world.BackendRows;
        using var peer = new LoopbackPeer(500, "{\"status\":\"error\"}");
        PrivacyWorld.PointConsentAt(peer.BaseUrl);

        Delete(world, world.OpenMenu());
        world.RunUntil(() => world.Dialogs.Count("Error") == 1);

        Assert.Equal(ErrorType.Default, world.Dialogs.Last("Error").Argument);
        Assert.Equal((0, 0, 0), (world.Cmp.Deletions, world.GameWipes, world.Platform.Quits));
        Assert.Equal(rows, world.BackendRows);
        world.Dialogs.Last("Error").Close();
        Assert.Equal(2, world.Dialogs.Count("Delete"));

        // Started over, it goes through once the backend answers.
        world.PointConsentBack();
        // Closing the error has already opened this question, so the second attempt starts here
        // without going through the menu.
        world.Dialogs.Last("Delete").Answer(Result.Success());
        world.Dialogs.Last("DeleteConfirm").Answer(Result.Success());
        world.RunUntil(() => world.Dialogs.Count("DeleteSuccess") == 1);
        Assert.Equal(0, world.BackendRows);
    }

    [Theory]
    [InlineData("Delete")]
    [InlineData("DeleteConfirm")]
    public async Task Backing_out_of_either_question_returns_to_the_menu_and_deletes_nothing(string question)
    {
        await using var world = await PrivacyWorld.StartAsync(Regions.None);
        world.AcceptTerms();
        Choose(world.OpenMenu(), DialogRouteNames.DeletePersonalData);
        // The second question exists only once the first has been confirmed.
        if (question == "DeleteConfirm")
        {
            world.Dialogs.Last("Delete").Answer(Result.Success());
        }

        world.Dialogs.Last(question).Close();

        Assert.True(world.Dialogs.Last(MenuDialogs.Menu).Front);
        Assert.Equal(0, world.Backend.Count(Api.PathPostDeletePersonalData));
        Assert.Equal(0, world.GameWipes);
    }

    [Fact]
    public async Task A_consent_platform_that_fails_to_delete_is_logged_and_the_game_s_data_still_goes()
    {
        // Makes the consent platform throw while deleting. Its message ends up in the logged
        // error, and the remaining steps must run regardless.
        await using var world = await PrivacyWorld.StartAsync(Regions.None, cmp: new ScriptedPlatform { DeletionFails = true });
        world.AcceptTerms();
        using var log = LogTap.Of<PrivacySettingsAdapter>();

        Delete(world, world.OpenMenu());
        world.RunUntil(() => world.Dialogs.Count("DeleteSuccess") == 1);

        Assert.Contains("CMP data deletion has failed with an exception: the platform's store is locked", log.At(LogLevel.Error));
        Assert.Equal(1, world.GameWipes);
        Assert.Contains("Deletion got completed", log.At(LogLevel.Warn));
    }

    /// <summary>
    /// Confirms both questions and returns while the request is still under way. Callers must run
    /// frames until DeleteSuccess or Error appears, and must have set up terms and peer beforehand.
    /// </summary>
    private static void Delete(PrivacyWorld world, MenuDialogs.Request menu)
    {
        Choose(menu, DialogRouteNames.DeletePersonalData);
        world.Dialogs.Last("Delete").Answer(Result.Success());
        world.Dialogs.Last("DeleteConfirm").Answer(Result.Success());
    }
}
