/*
 * Runs the consent SDK from its settings download to the stored answer and the consent string. A
 * local server hands out the settings JSON, a temporary folder keeps the choices file, and a
 * hand-moved clock supplies the dates; all three live as long as the test, so a second Launch acts
 * as a restart of the same app. Launch must come first, then Initialize, which runs frames until
 * the platform answers. Tests then click on the consent screen and read the result through the
 * SDK's callbacks and a consent string decoder.
 */
using System.Diagnostics;
using System.Text.Json;
using Tumbleberry.Platform.Compliance.Consent;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Tests.Preferences;
using Tumbleberry.Platform.Tests.Ui;

namespace Tumbleberry.Platform.Tests.Compliance.Consent;

/// <summary>A clock a test moves by hand.</summary>
internal sealed class HandClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    /// <summary>
    /// Only the date is moved by hand; timers and timestamps of TimeProvider keep their real
    /// behaviour.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class ConsentSdkTests : IDisposable
{
    /// <summary>
    /// Must equal the id written in the Settings JSON, as a mismatch fails the initialisation.
    /// </summary>
    private const string Id = "Settings000001";

    private static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 30, 0, TimeSpan.Zero);

    private readonly SettingsServer _server = new();
    private readonly TemporaryFolder _folder = new();
    private readonly HandClock _clock = new(Start);
    /// <summary>
    /// Launch adds each engine fixture here so that Dispose can end them, even when a test starts
    /// several.
    /// </summary>
    private readonly List<UiFixture> _runs = [];

    public ConsentSdkTests()
    {
        // The default for each test; those that need other settings replace or remove this entry
        // before they launch.
        _server.Bodies[Id] = Settings(consentRequired: true);
    }

    public enum Answer
    {
        AcceptAll,
        DenyAll,
        SecondLayerOneSwitchOn,
    }

    private string ChoicesFile => _folder[ConsentPlatformSettings.DefaultFileName];

    public void Dispose()
    {
        // Engines go first, since they may still be using the server and the folder.
        foreach (var run in _runs)
        {
            run.Dispose();
        }

        _server.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_reader_reads_the_example_string_the_format_publishes()
    {
        // Tests the decoder by itself on a known string, because the other tests rely on it to
        // judge the strings the SDK writes.
        var core = TcStringReader.Read("CLcVDxRMWfGmWAVAHCENAXCkAKDAADnAABRgA5mdfCKZuYJez-NQm0TBMYA4oCAAGQYIAAAAAAEAIAEgAA.argAC0gAAAAAAAAAAAA");

        // The reader counts in tenths of a second, hence the division to get Unix seconds.
        Assert.Equal((2, 1228644257L, 1326215413L, 21, 7, 2, "EN", 23),
            (core.Version, core.CreatedDeciseconds / 10, core.LastUpdatedDeciseconds / 10, core.CmpId, core.CmpVersion, core.ConsentScreen, core.ConsentLanguage,
                core.VendorListVersion));
    }

    /// <summary>
    /// Purposes are the union over the accepted services: 1, 7, 9 from analytics and 1, 2, 3 from
    /// ads make 1, 2, 3, 7, 9. The consent manager has vendor id 0 and adds no vendor. After a
    /// denial the lists are empty, even though that essential service stays on.
    /// </summary>
    [Theory]
    [InlineData(Answer.AcceptAll, new[] { 1, 2, 3, 7, 9 }, new[] { 5, 40 }, 1)]
    [InlineData(Answer.DenyAll, new int[0], new int[0], 1)]
    [InlineData(Answer.SecondLayerOneSwitchOn, new[] { 1, 7, 9 }, new[] { 40 }, 2)]
    public void An_answer_gives_consents_and_a_consent_string_that_a_decoder_reads_back(Answer answer, int[] purposes, int[] vendors, int screen)
    {
        var (run, sdk) = Launch();
        var ready = Initialize(run, sdk);
        Assert.True(ready.ShouldCollectConsent);
        // Until there is an answer, the consent string is empty.
        Assert.Equal("", Tc(run, sdk));

        ConsentUserResponse? response = null;
        if (answer == Answer.SecondLayerOneSwitchOn)
        {
            sdk.ShowSecondLayer(null, r => response = r);
            var screenShown = (CanvasConsentScreen)sdk.Screen!;
            // The switch starts off where consent is required, so one click turns it on; ads is
            // left off.
            run.Click(screenShown.Switches["tpl-analytics"].LayoutRect);
            run.Click(screenShown.Save!.LayoutRect);
        }
        else
        {
            sdk.ShowFirstLayer(null, r => response = r);
            var shown = (CanvasConsentScreen)sdk.Screen!;
            run.Click((answer == Answer.AcceptAll ? shown.AcceptAll : shown.DenyAll)!.LayoutRect);
        }

        Assert.NotNull(response);
        // An answer closes the screen.
        Assert.Null(((CanvasConsentScreen)sdk.Screen!).Current);
        // In the order of the settings: consent manager, analytics, ads. The first is essential
        // and stays on whatever the answer.
        var given = answer switch
        {
            Answer.AcceptAll => new[] { true, true, true },
            Answer.DenyAll => [true, false, false],
            _ => [true, true, false],
        };
        Assert.Equal(given, response.Consents.Select(c => c.Status));
        Assert.Equal(response.Consents, sdk.GetConsents());

        var core = TcStringReader.Read(Tc(run, sdk));
        // Milliseconds / 100 gives the format's tenths of a second. The last answer's layer goes
        // in as the screen number, the rest comes from the settings.
        Assert.Equal(
            (2, Start.ToUnixTimeMilliseconds() / 100, 4000, 3, screen, "EN", 12, 4, true, "DE"),
            (core.Version, core.CreatedDeciseconds, core.CmpId, core.CmpVersion, core.ConsentScreen, core.ConsentLanguage, core.VendorListVersion, core.PolicyVersion,
                core.IsServiceSpecific, core.PublisherCountryCode));
        Assert.Equal(purposes, core.PurposesConsent);
        Assert.Equal(vendors, core.VendorConsents);
        Assert.Empty(core.PurposesLegitimateInterest);
        Assert.Empty(core.VendorLegitimateInterests);
        Assert.Equal(0, core.PublisherRestrictions);
    }

    [Fact]
    public void More_options_on_the_first_layer_leads_to_the_switches_and_their_save()
    {
        var (run, sdk) = Launch();
        Initialize(run, sdk);
        ConsentUserResponse? response = null;
        sdk.ShowFirstLayer(null, r => response = r);
        var screen = (CanvasConsentScreen)sdk.Screen!;

        run.Click(screen.MoreOptions!.LayoutRect);
        Assert.Equal(ConsentScreenLayer.Second, screen.Layer);
        // The essential service has no switch, since it cannot be turned off.
        Assert.Equal(["tpl-analytics", "tpl-ads"], screen.Switches.Keys);
        run.Click(screen.Switches["tpl-ads"].LayoutRect);
        run.Click(screen.Save!.LayoutRect);

        Assert.Equal([true, false, true], response!.Consents.Select(c => c.Status));
        // The string records the layer where the answer was given, 2, not the one that was opened
        // first.
        Assert.Equal(2, TcStringReader.Read(Tc(run, sdk)).ConsentScreen);
    }

    [Fact]
    public void The_answer_is_kept_across_a_restart_and_a_later_answer_keeps_when_consent_was_first_given()
    {
        var (run, sdk) = Launch();
        Initialize(run, sdk);
        sdk.ShowFirstLayer(null, _ => { });
        run.Click(((CanvasConsentScreen)sdk.Screen!).DenyAll!.LayoutRect);

        // Moved before the restart, so the two dates can be told apart below.
        _clock.Now = Start.AddDays(3);
        // A new engine and SDK on the same choices file; only what was written there carries over.
        var (again, restarted) = Launch();
        var ready = Initialize(again, restarted);
        Assert.False(ready.ShouldCollectConsent);
        Assert.Equal([true, false, false], ready.Consents.Select(c => c.Status));

        restarted.ShowSecondLayer(null, _ => { });
        var screen = (CanvasConsentScreen)restarted.Screen!;
        // The switches start from the stored answer, so one click on ads adds it to a denial.
        Assert.False(screen.Switches["tpl-ads"].IsOn);
        again.Click(screen.Switches["tpl-ads"].LayoutRect);
        again.Click(screen.Save!.LayoutRect);

        var core = TcStringReader.Read(Tc(again, restarted));
        // The creation date stays that of the first answer, and only the update date moves on
        // three days.
        Assert.Equal((Start.ToUnixTimeMilliseconds() / 100, Start.AddDays(3).ToUnixTimeMilliseconds() / 100), (core.CreatedDeciseconds, core.LastUpdatedDeciseconds));
        Assert.Equal([5], core.VendorConsents);
    }

    /// <summary>
    /// Where consent is required the optional services stay off until there is an answer; elsewhere
    /// they start on and nothing is asked.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_an_answer_only_the_essential_service_runs_where_consent_is_required_and_all_run_elsewhere(bool required, bool othersOn)
    {
        _server.Bodies[Id] = Settings(consentRequired: required);
        var (run, sdk) = Launch();

        var ready = Initialize(run, sdk);

        Assert.Equal(required, ready.ShouldCollectConsent);
        Assert.Equal([true, othersOn, othersOn], ready.Consents.Select(c => c.Status));
        Assert.Equal([true, false, false], ready.Consents.Select(c => c.IsEssential));
        Assert.Equal(["Consent manager", "Analytics", "Ads"], ready.Consents.Select(c => c.DataProcessor));
    }

    [Fact]
    public void Clearing_the_session_deletes_the_stored_answer_and_the_next_start_asks_again()
    {
        var (run, sdk) = Launch();
        Initialize(run, sdk);
        sdk.ShowFirstLayer(null, _ => { });
        run.Click(((CanvasConsentScreen)sdk.Screen!).AcceptAll!.LayoutRect);
        // Confirms that there is a file to delete, or the check after clearing would prove
        // nothing.
        Assert.True(File.Exists(ChoicesFile));

        ConsentReadyStatus? cleared = null;
        sdk.ClearUserSession(s => cleared = s, e => Assert.Fail(e));
        // The callback has arrived once this frame has run.
        run.Frame();

        Assert.True(cleared!.ShouldCollectConsent);
        Assert.False(File.Exists(ChoicesFile));
        Assert.Equal("", Tc(run, sdk));
        // The restart shows that nothing of the old answer was left on disk.
        var (again, restarted) = Launch();
        Assert.True(Initialize(again, restarted).ShouldCollectConsent);
    }

    [Fact]
    public void A_damaged_choices_file_counts_as_no_answer_and_is_told()
    {
        // JSON cut off in the middle, as an interrupted write might leave it.
        _folder.Write(ConsentPlatformSettings.DefaultFileName, "{\"settingsId\":");
        // Capture starts before the launch so that a warning given while loading is caught.
        using var console = new Di.ConsoleCapture();
        var (run, sdk) = Launch();
        Assert.True(Initialize(run, sdk).ShouldCollectConsent);

        Assert.True(console.Has(ConsoleEntryKind.Warning, "stored consent choices cannot be read"));
    }

    /// <summary>
    /// Each case has a label, the body served and a part of the expected message. A null body
    /// leaves the id unknown to the server, which answers 404. The last two edit the valid JSON by
    /// text, so they depend on its exact spelling.
    /// </summary>
    public static TheoryData<string, string?, string> BadSettings => new()
    {
        { "unknown id", null, "refused (404)" },
        { "not JSON", "{\"settingsId\":", "not readable JSON" },
        { "no services", Settings(true, services: "[]"), "list no service" },
        { "another id", Settings(true).Replace(Id, "Settings000002", StringComparison.Ordinal), "name another settings id" },
        { "a purpose out of range", Settings(true).Replace("[1, 7, 9]", "[25]", StringComparison.Ordinal), "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_settings_fail_the_initialisation_once_with_a_message_that_says_why(string what, string? body, string because)
    {
        Assert.NotNull(what);
        _server.Bodies.Remove(Id);
        if (body is not null)
        {
            _server.Bodies[Id] = body;
        }

        var (run, sdk) = Launch();
        var errors = new List<string>();
        var successes = 0;
        sdk.Initialize(_ => successes++, errors.Add);
        Until(run, () => errors.Count > 0);
        // Further frames give a second callback time to arrive, so that Single below and the
        // success count mean something.
        run.Frame(3);

        Assert.Equal(0, successes);
        Assert.Contains(because, Assert.Single(errors), StringComparison.Ordinal);
        Assert.False(sdk.IsInitialized);
        Assert.Null(sdk.GetConsents());
    }

    [Fact]
    public void A_platform_its_host_never_set_up_fails_to_initialise()
    {
        var run = new UiFixture();
        _runs.Add(run);
        // Of is used without a preceding Use, so the SDK has no platform behind it.
        var sdk = ConsentSdk.Of(run.Engine);
        sdk.SettingsId = Id;
        string? error = null;

        sdk.Initialize(_ => Assert.Fail("initialised"), e => error = e);
        run.Frame();

        Assert.Equal("No consent platform is set up on this device.", error);
        // The failure is found locally, without asking the server.
        Assert.Equal(0, _server.Requests);
    }

    /// <summary>
    /// Placeholder words are swapped in because the JSON is full of braces. Matching is
    /// case-sensitive, so the keys consentRequired and services are left alone.
    /// </summary>
    private static string Settings(bool consentRequired, string? services = null) => """
        {
          "settingsId": "Settings000001", "consentRequired": REQUIRED, "language": "EN", "cmpId": 4000, "cmpVersion": 3,
          "vendorListVersion": 12, "policyVersion": 4, "publisherCountryCode": "DE", "title": "Privacy", "message": "We ask first.",
          "services": SERVICES
        }
        """.Replace("REQUIRED", consentRequired ? "true" : "false", StringComparison.Ordinal).Replace("SERVICES", services ?? """
        [
          { "templateId": "tpl-cmp", "name": "Consent manager", "essential": true, "vendorId": 0, "purposes": [1] },
          { "templateId": "tpl-analytics", "name": "Analytics", "essential": false, "vendorId": 40, "purposes": [1, 7, 9] },
          { "templateId": "tpl-ads", "name": "Ads", "essential": false, "vendorId": 5, "purposes": [1, 2, 3] }
        ]
        """, StringComparison.Ordinal);

    /// <summary>
    /// The settings arrive over HTTP in real time, so this runs frames with short sleeps until the
    /// condition holds. The limit of 20 seconds uses a stopwatch, not the hand clock, and turns a
    /// hang into a failure.
    /// </summary>
    private static void Until(UiFixture run, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "The platform never answered.");
            run.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// For launches that should succeed: an error from the platform fails the test with its
    /// message.
    /// </summary>
    private static ConsentReadyStatus Initialize(UiFixture run, ConsentSdk sdk)
    {
        ConsentReadyStatus? ready = null;
        sdk.Initialize(s => ready = s, e => Assert.Fail(e));
        Until(run, () => ready is not null);
        Assert.True(sdk.IsInitialized);
        return ready!;
    }

    /// <summary>
    /// Expects the data within one frame; if the callback came later, data would still be null and
    /// the return would throw.
    /// </summary>
    private static string Tc(UiFixture run, ConsentSdk sdk)
    {
        ConsentTcfData? data = null;
        sdk.GetTCFData(d => data = d);
        run.Frame();
        return data!.TcString;
    }

    /// <summary>
    /// Each call makes a new engine on the same server, choices file and clock. The settings id is
    /// set here, before a test can initialise.
    /// </summary>
    private (UiFixture Run, ConsentSdk Sdk) Launch()
    {
        var run = new UiFixture();
        _runs.Add(run);
        var sdk = ConsentSdk.Use(run.Engine, new ConsentPlatformSettings(_server.Url, ChoicesFile, _clock));
        sdk.SettingsId = Id;
        return (run, sdk);
    }
}
