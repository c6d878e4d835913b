/*
 * Sends VIP profiles through a chain of up to three steps: a tracking event, a phone association
 * when there is a number, and an e-mail registration when there is an address. Each test gets a
 * new service and ContactWorld, arranges the player or API address if it needs to, and calls Start
 * before sending. Outcomes come back as callback counts or a task result, and the rows are then
 * read from the local suite. For a failing step a LoopbackPeer replaces the public API, and its
 * request list shows where the chain stopped.
 */
using Corvane.Services.CId;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CMessaging;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.CQ4.CTrack;
using Tarnwell.Framework.Services.CQ4.CVip;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>The VIP profile's chain over the real local public API, its rows read back from the services; a scripted peer for a failing step.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class VipProfileTests : IAsyncLifetime
{
    private const string Address = "vip@example.org";

    private readonly CVipService _vip = new();
    private ContactWorld _world = null!;

    public async Task InitializeAsync() => _world = await ContactWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    private void Start() => _world.Load(typeof(ICVipService), _vip);

    /// <summary>
    /// Has neither e-mail nor phone, so Build refuses it as it stands; each test adds the contact
    /// data that decides which steps run.
    /// </summary>
    private static CVipProfile.Builder Profile() => new CVipProfile.Builder().SetName("Vera", "Plum").SetCountry("GB").SetState("London").SetSurfaceName("vip_popup");

    /// <summary>
    /// Counts the callbacks, so (1, 0) also proves that the whole chain reports once and not once
    /// per step.
    /// </summary>
    private (int Successes, int Failures) Send(CVipProfile profile) => _world.Run((ok, fail) => _vip.SendData(profile, ok, fail));

    [Fact]
    public void A_profile_with_an_e_mail_and_no_phone_sends_the_event_and_the_registration_but_no_association()
    {
        Start();

        var outcome = Send(Profile().SetEmail(Address).Build());

        Assert.Equal((1, 0), outcome);
        var record = Assert.Single(Assert.Single(Assert.Single(_world.Stored("track")).GetProperty("batches").EnumerateArray()).GetProperty("records").EnumerateArray());
        Assert.Equal(("Vera", "GB", "London", Address, "c-app-7_vip_popup_internal"), (record.GetProperty("firstName").GetString(), record.GetProperty("country").GetString(),
            record.GetProperty("state").GetString(), record.GetProperty("email").GetString(), record.GetProperty("channel").GetString()));
        Assert.Empty(_world.Stored("associate"));
        Assert.Equal(new StoredEmail(Address, ApplicationInfo.CurrentLocale, 0), _world.Suite.EmailChannel(SuiteWorld.CorvaneAppId, _world.PlayerCid));
    }

    /// <summary>
    /// The tracking event refuses a null e-mail but accepts an empty one, so a profile without an
    /// address must be tracked with an empty string. The association's "kingdom" is the profile's
    /// country, GB, and the chosen Evening appears in neither value. With no address, nothing is
    /// registered in the e-mail channel.
    /// </summary>
    [Fact]
    public void A_phone_only_profile_is_tracked_with_an_empty_address_and_associated_with_the_player_s_region_not_the_time_to_call()
    {
        Start();

        var outcome = Send(Profile().SetPhoneNumber("+44 20 7946 0000").SetAvailability(CVipAvailability.Evening).Build());

        Assert.Equal((1, 0), outcome);
        var record = Assert.Single(Assert.Single(Assert.Single(_world.Stored("track")).GetProperty("batches").EnumerateArray()).GetProperty("records").EnumerateArray());
        Assert.Equal(string.Empty, record.GetProperty("email").GetString());
        var association = Assert.Single(_world.Stored("associate"));
        Assert.Equal(("+44 20 7946 0000", "GB"), (_world.Suite.Unseal(association.GetProperty("value").GetString()!), association.GetProperty("kingdom").GetString()));
        Assert.Null(_world.Suite.EmailChannel(SuiteWorld.CorvaneAppId, _world.PlayerCid));
    }

    [Fact]
    public void With_both_the_three_steps_run_in_order()
    {
        Start();

        Assert.True(_world.Run(_vip.SendDataAsync(Profile().SetEmail(Address).SetPhoneNumber("5550100").Build())));

        // Keeps the public API's calls in order of arrival and drops the player id lookup, which
        // is not one of the three steps.
        string[] steps = [.. _world.Suite.ReceivedRequests.Select(r => r.Path).Where(p => p.StartsWith("/capi/", StringComparison.Ordinal) && p != CApiEndpoints.CidsMapPath)];
        Assert.Equal([CApiEndpoints.TrackEventsPath, CApiEndpoints.AssociatePath, "/capi/messaging/v1/app/c-app-7/channel/email/id/" + _world.PlayerCidText], steps);
    }

    /// <summary>
    /// Each row breaks one rule only: the first leaves the profile without contact data, the others
    /// add an e-mail or a phone so that just the country or the surface is at fault. All of them
    /// give the same message.
    /// </summary>
    public static TheoryData<string, Func<CVipProfile.Builder, CVipProfile.Builder>> Incomplete => new()
    {
        { "neither e-mail nor phone", b => b },
        { "no country", b => b.SetEmail(Address).SetCountry("") },
        { "no surface", b => b.SetPhoneNumber("5550100").SetSurfaceName(null) },
    };

    [Theory]
    [MemberData(nameof(Incomplete))]
    public void An_incomplete_profile_is_refused_with_the_mandatory_data_message(string why, Func<CVipProfile.Builder, CVipProfile.Builder> change) =>
        Assert.True(Assert.Throws<ValidationException>(() => change(Profile()).Build()).Message == CVipProfile.MandatoryDataMessage, why);

    /// <summary>
    /// The profile's own Build does not check names; the refusal comes on sending and names the
    /// field as the demographic event's check does. Both forms throw it to the caller: the callback
    /// form does not route it to the error handler, and the task form does not turn it into false.
    /// </summary>
    [Fact]
    public void A_profile_without_names_is_built_but_refused_before_anything_is_sent()
    {
        Start();
        var profile = new CVipProfile.Builder().SetCountry("GB").SetSurfaceName("vip_popup").SetEmail(Address).Build();

        Assert.Equal("FirstName", Assert.Throws<ValidationException>(() => _vip.SendData(profile, null, null)).FieldName);
        Assert.Equal("FirstName", Assert.Throws<ValidationException>(() => _world.Run(_vip.SendDataAsync(profile))).FieldName);
        Assert.Empty(_world.Received(CApiEndpoints.TrackEventsPath));
    }

    [Fact]
    public void A_failed_tracking_step_ends_the_chain_false_and_the_e_mail_is_never_sent()
    {
        using var log = new Persistence.LogWatch(typeof(CVipServiceInternal));
        using var peer = new LoopbackPeer(500, "{}");
        // With the player id given, the tracking call is the first to reach the peer.
        _world.GivePlayer();
        SuiteWorld.PointCApiAt(peer.BaseUrl);
        Start();

        Assert.False(_world.Run(_vip.SendDataAsync(Profile().SetEmail(Address).SetPhoneNumber("5550100").Build())));

        // The profile has both a phone and an address, so a single request proves that neither the
        // association nor the registration followed the failed step.
        Assert.StartsWith("POST /track/events ", Assert.Single(peer.Requests), StringComparison.Ordinal);
        Assert.Equal(["Tracking CEvent has failed. Details has been logged."], log.At(LogLevel.Error));
    }

    [Fact]
    public void Consent_and_opt_outs_pass_through_to_the_e_mail_channel()
    {
        Start();
        // Registers the address first, so that the consent and opt-out calls have a stored row to
        // work on.
        _world.Run(_vip.SendDataAsync(Profile().SetEmail(Address).Build()));

        var consent = _world.Run(_vip.GetConsentAsync(Address));
        var optedOut = _world.Run(_vip.SendOptOutsAsync(true));
        var withoutCallbacks = Record.Exception(() => _vip.SendOptOuts(false, null, null));
        // Without callbacks nothing reports the end of the call, so the frames run until the
        // stored opt-out value shows that it arrived.
        _world.World.RunUntil(() => _world.Suite.OptOutOf(SuiteWorld.CorvaneAppId, _world.PlayerCid) == 0);

        Assert.Equal((false, true, null), (consent!.AskConsent, optedOut, withoutCallbacks));
    }

    /// <summary>
    /// The set lacks both the tracking and the messaging service. Loading must throw, leave the VIP
    /// service unregistered and not create the two missing ones on the side.
    /// </summary>
    [Fact]
    public void Starting_without_the_analytics_service_is_refused_with_its_code_and_registers_nothing()
    {
        // A locator of its own: what other tests leave in the process's locator would be refused as a second key.
        var locator = new ServiceLocator();
        var thrown = Assert.Throws<TWException>(() => locator.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(ICApiService)] = new CApiService(),
            [typeof(ICidService)] = new CidService(),
            [typeof(ICQ4ProxyService)] = new CQ4ProxyService(),
            [typeof(ICVipService)] = _vip,
        }));

        Assert.Equal(60400004, thrown.ErrorCode);
        Assert.False(locator.HasService<ICVipService>());
        Assert.False(locator.HasService<ICTrackService>() || locator.HasService<ICMessagingService>());
    }
}
