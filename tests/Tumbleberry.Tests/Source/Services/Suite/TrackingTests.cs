/*
 * Runs the tracking service against a local copy of the public API and checks both what was sent
 * and what was stored. xUnit builds a new instance for each test and awaits InitializeAsync first,
 * so every test gets its own service and its own ContactWorld. A test first arranges its player,
 * stored token or API address, then calls Start to load the service, and lets the world run the
 * call to its end. Most checks read the request bodies back from the suite; where a fixed or
 * failing answer is needed, a LoopbackPeer takes the API's place and its request list is read
 * instead.
 */
using System.Globalization;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CTrack;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>Tracking events and the phone association over the real local public API, or a scripted peer for answers it never gives.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class TrackingTests : IAsyncLifetime
{
    private const string DemographicEvent = "demographic.player_demographics.1.0.0";

    private readonly CTrackService _tracking = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so no test sees the null.
    /// </summary>
    private ContactWorld _world = null!;

    public async Task InitializeAsync() => _world = await ContactWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    private void Start() => _world.Load(typeof(ICTrackService), _tracking);

    private static Tarnwell.Framework.Services.CQ4.CQ4Proxy.CJwtToken CJwtTokenOf(string text) => new(text, Tarnwell.Framework.Core.Chrono.TDateTime.UtcNow);

    /// <summary>
    /// Fills every field that Build insists on and returns the builder unbuilt, so a test can
    /// override one setter first. State and the internal flag stay unset: such an event leaves
    /// "state" out and its channel ends in "_internal".
    /// </summary>
    private static CEventDemographicPlayer.Builder Player(string name) =>
        new CEventDemographicPlayer.Builder().SetName(name, "Berry").SetEmail(name + "@example.org").SetCountry("DE").SetSurfaceName("settings");

    [Fact]
    public void Three_events_go_in_one_request_as_one_batch_indexed_from_1_with_one_device_time()
    {
        Start();
        // Only the middle event sets a state and the external flag, so a value leaking from one
        // record to its neighbours would show in the last two checks.
        CEvent[] events = [Player("Ann").Build(), Player("Bo").SetState("BE").SetIsInternal(false).Build(), Player("Cy").Build()];

        Assert.True(_world.Run(_tracking.TrackEventsAsync(events)));

        var sent = Assert.Single(_world.Received(CApiEndpoints.TrackEventsPath));
        // The stored text equals the received text exactly, so the checks below on the sent body
        // hold for the stored one too.
        Assert.Equal(sent.GetRawText(), Assert.Single(_world.Stored("track")).GetRawText());
        Assert.Equal((_world.PlayerCidText, CClientId.Value.ToString(CultureInfo.InvariantCulture)), (sent.GetProperty("playerId").GetString(), sent.GetProperty("clientId").GetString()));
        var batch = Assert.Single(sent.GetProperty("batches").EnumerateArray());
        // A GUID in its hyphenated form has 36 characters: 32 hex digits and 4 hyphens.
        Assert.Equal(36, batch.GetProperty("batchUuid").GetString()!.Length);
        var records = batch.GetProperty("records").EnumerateArray().ToArray();
        Assert.Equal([1, 2, 3], records.Select(r => r.GetProperty("index").GetInt32()));
        Assert.Single(records.Select(r => r.GetProperty("clientDeviceTs").GetInt64()).Distinct());
        // The event name stands under two keys that differ only in case. GetProperty matches case
        // exactly, so both must be present in each record.
        Assert.All(records, r => Assert.Equal((DemographicEvent, DemographicEvent, ApplicationInfo.CurrentLocale),
            (r.GetProperty("ctrackEvent").GetString(), r.GetProperty("CTrackEvent").GetString(), r.GetProperty("locale").GetString())));
        Assert.Equal(["Ann", "Bo", "Cy"], records.Select(r => r.GetProperty("firstName").GetString()));
        // The channel is app id, surface name, then internal or external. SuiteWorld puts the app
        // id in the context with a space on either side, so these values also show that it is
        // trimmed.
        Assert.Equal(["c-app-7_settings_internal", "c-app-7_settings_external", "c-app-7_settings_internal"], records.Select(r => r.GetProperty("channel").GetString()));
        // An unset state is left out of the record altogether; a null written under the key would
        // make TryGetProperty true.
        Assert.Equal([false, true, false], records.Select(r => r.TryGetProperty("state", out _)));
    }

    [Fact]
    public void An_integration_token_the_public_api_refuses_is_dropped_and_the_next_event_goes_under_a_new_one()
    {
        Start();
        // Seeding the stored token makes the first event go out under it without asking the
        // gateway. That is why one token request is counted in the end, the one made for the
        // second event.
        _world.World.Persistence.SetString("CJWT_TOKEN_KEY_generic", CJwtTokenOf("refused-c").ToJson(), true);
        var cEvent = Player("Ann").Build();

        var refused = _world.Run(_tracking.TrackEventAsync(cEvent));
        // Read between the two sends, because the second one obtains a new token and a later look
        // could not tell whether the refused one had been dropped.
        var stillStored = _world.World.Persistence.HasKey("CJWT_TOKEN_KEY_generic");
        var sent = _world.Run(_tracking.TrackEventAsync(cEvent));

        Assert.False(refused);
        Assert.False(stillStored);
        Assert.True(sent);
        Assert.Equal(1, _world.Suite.CountRequests(GatewayEndpoints.IntegrationTokenPath));
        Assert.Single(_world.Stored("track"));
    }

    /// <summary>
    /// Each row alters a complete builder; the last value names the field that Build must refuse,
    /// or is null when it must accept. Names and e-mail may be empty but not null, the country may
    /// not even be empty, and the state may be missing.
    /// </summary>
    public static TheoryData<string, Func<CEventDemographicPlayer.Builder, CEventDemographicPlayer.Builder>, string?> Demographics => new()
    {
        { "empty names and e-mail", b => b.SetName("", "").SetEmail(""), null },
        { "no state", b => b.SetState(null), null },
        { "no first name", b => b.SetName(null, "Berry"), "FirstName" },
        { "no last name", b => b.SetName("Ann", null), "LastName" },
        { "no e-mail", b => b.SetEmail(null), "Email" },
        { "an empty country", b => b.SetCountry(""), "Country" },
        { "no surface", b => b.SetSurfaceName(null), "SurfaceName" },
    };

    [Theory]
    [MemberData(nameof(Demographics))]
    public void A_demographic_event_is_checked_when_built_and_a_refused_one_sends_nothing(string why, Func<CEventDemographicPlayer.Builder, CEventDemographicPlayer.Builder> change, string? refused)
    {
        Start();

        var thrown = Record.Exception(() => change(Player("Ann")).Build());

        if (refused is null)
        {
            Assert.True(thrown is null, why);
            return;
        }

        var validation = Assert.IsType<ValidationException>(thrown);
        Assert.Equal((refused, refused + " value is mandatory. But non-provided."), (validation.FieldName, validation.Message));
        // The service is loaded at this point, so the empty list shows that a refused build causes
        // no traffic of its own.
        Assert.Empty(_world.Suite.ReceivedRequests);
    }

    [Fact]
    public void A_phone_number_reaches_the_services_as_the_value_to_encrypt_with_its_region()
    {
        using var log = new Persistence.LogWatch(typeof(CTrackServiceInternal));
        Start();

        Assert.True(_world.Run(_tracking.TrackLogEncryptAssociateAsync(new CLogEncryptAssociatePhoneNumber("+49 30 1234567", "DE"))));

        var sent = Assert.Single(_world.Received(CApiEndpoints.AssociatePath));
        Assert.Equal(("encrypted_phone_number", "+49 30 1234567", "DE"), (sent.GetProperty("key").GetString(), sent.GetProperty("value").GetString(), sent.GetProperty("kingdom").GetString()));
        // This list names the body's property to seal. The number itself travels as given under
        // "value", and it is the receiving service that stores it sealed.
        Assert.Equal(["value"], sent.GetProperty("encryptFields").EnumerateArray().Select(f => f.GetString()));

        // The services keep it sealed, as it asks.
        var stored = Assert.Single(_world.Stored("associate"));
        Assert.NotEqual("+49 30 1234567", stored.GetProperty("value").GetString());
        Assert.Equal("+49 30 1234567", _world.Suite.Unseal(stored.GetProperty("value").GetString()!));
        Assert.Contains("CLogEncryptAssociate request success. Success=True", log.At(LogLevel.Debug));
    }

    /// <summary>
    /// The constructor itself refuses, so neither a loaded service nor a player is needed here.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_association_without_a_phone_number_is_refused_naming_the_field(string? number) =>
        Assert.Equal("PhoneNumber", Assert.Throws<ValidationException>(() => new CLogEncryptAssociatePhoneNumber(number, "DE")).FieldName);

    /// <summary>
    /// Success needs both a good status and a body that reads as true: " TRUE " passes, so spaces
    /// and case are ignored, while "false" fails even with 200. A 500 takes the other error path,
    /// with its own message.
    /// </summary>
    [Theory]
    [InlineData(200, "false", "CLogEncryptAssociate request result in failure from CApi. Success=False")]
    [InlineData(200, " TRUE ", null)]
    [InlineData(500, "{}", "An error occurred during requesting a CLogEncryptAssociate: ")]
    public void An_association_answer_other_than_true_is_a_failure(int status, string body, string? logged)
    {
        using var log = new Persistence.LogWatch(typeof(CTrackServiceInternal));
        using var peer = new LoopbackPeer(status, body, "text/plain");
        // The player is given up front so that no id lookup goes to the peer, which has one answer
        // for everything and must see a single request.
        _world.GivePlayer();
        SuiteWorld.PointCApiAt(peer.BaseUrl);
        Start();

        var answered = _world.Run(_tracking.TrackLogEncryptAssociateAsync(new CLogEncryptAssociatePhoneNumber("5550100", "US")));

        Assert.Equal(logged is null, answered);
        Assert.StartsWith("POST /track/logEncryptAssociate ", Assert.Single(peer.Requests), StringComparison.Ordinal);
        if (logged is not null)
        {
            Assert.Contains(log.At(LogLevel.Error), l => l.StartsWith(logged, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each pair counts successes and failures, so (0, 1) means that the error handler ran once and
    /// the success handler not at all. The empty request list covers token and id lookups as well
    /// as the tracking calls.
    /// </summary>
    [Fact]
    public void Without_a_player_id_nothing_is_sent_and_each_call_fails_once()
    {
        _world.GivePlayer(cid: null);
        Start();

        var events = _world.Run((ok, fail) => _tracking.TrackEvent(Player("Ann").Build(), ok, fail));
        var association = _world.Run((ok, fail) => _tracking.TrackLogEncryptAssociate(new CLogEncryptAssociatePhoneNumber("5550100", "US"), ok, fail));

        Assert.Equal([(0, 1), (0, 1)], [events, association]);
        Assert.Empty(_world.Suite.ReceivedRequests);
    }

    [Fact]
    public void A_tracking_refusal_from_the_services_fails_the_task_and_logs_why()
    {
        using var log = new Persistence.LogWatch(typeof(CTrackServiceInternal));
        using var peer = new LoopbackPeer(401, "{\"status\":\"error\",\"message\":\"no token\"}");
        _world.GivePlayer();
        SuiteWorld.PointCApiAt(peer.BaseUrl);
        Start();

        // A refused request turns into a false result; the task does not throw, and the reason is
        // found only in the log.
        Assert.False(_world.Run(_tracking.TrackEventAsync(Player("Ann").Build())));
        Assert.Contains(log.At(LogLevel.Error), l => l.StartsWith("An error occurred during tracking a CEvent: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_worker_that_was_never_started_refuses_to_track_with_a_coded_error()
    {
        var worker = new CTrackServiceInternal();

        // The worker is built directly, not loaded through the locator. The exception leaves the
        // call itself, before any handler could run, so null handlers will do.
        var thrown = Assert.Throws<Tarnwell.Framework.Core.Errors.TWException>(() => worker.TrackEvent(Player("Ann").Build(), null, null));

        Assert.Equal(60400004, thrown.ErrorCode);
        Assert.Empty(_world.Suite.ReceivedRequests);
    }
}
