/*
 * Runs the messaging service against a ContactWorld and checks each call from both ends: the
 * result the caller hears, and the request the local API received or the channel it then holds.
 * xUnit builds a new instance of the class for each test, so the service and the world are new
 * each time. A test arranges the player and the API address, calls Start, then drives its calls
 * with the world's Run. The API address is set through a static method, and sharing one xUnit
 * collection keeps these tests from running in parallel with others of that collection.
 */
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CMessaging;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>The player's e-mail channel, consent and opt-outs over the real local public API, or a scripted peer for answers it never gives.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class MessagingTests : IAsyncLifetime
{
    private const string Address = "ann@example.org";
    private const string AppId = SuiteWorld.CorvaneAppId;

    private readonly CMessagingService _messaging = new();
    private ContactWorld _world = null!;

    public async Task InitializeAsync() => _world = await ContactWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Each test calls this itself instead of InitializeAsync doing it, so that a test can first
    /// change the player or the API address.
    /// </summary>
    private void Start() => _world.Load(typeof(ICMessagingService), _messaging);

    /// <summary>
    /// Holds both the app id and the player id, so a request sent for another player is not found
    /// under it. It reads _world and so works only after InitializeAsync.
    /// </summary>
    private string EmailPath => "/capi/messaging/v1/app/" + AppId + "/channel/email/id/" + _world.PlayerCidText;

    /// <summary>
    /// The last three columns are the locale expected, the opt_out sent (null when the field is
    /// left out) and the opt-out kept. The third row shows why the last two differ: an unset
    /// opt-out sends no field, yet the channel is kept with 0.
    /// </summary>
    public static TheoryData<string, Func<CMessagingService, Task<bool>>, string, int?, int> Registrations => new()
    {
        { "an address alone", m => m.SendEmailAsync(Address), ApplicationInfo.CurrentLocale, 0, 0 },
        { "an address and a locale", m => m.SendEmailAsync(Address, "fr_FR"), "fr_FR", 0, 0 },
        { "an item whose opt-out is unset", m => m.SendEmailAsync(new CMessagingChannelEmail(Address, null, null)), ApplicationInfo.CurrentLocale, null, 0 },
        { "an item opted out", m => m.SendEmailAsync(new CMessagingChannelEmail(Address, "de_DE", true)), "de_DE", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Registrations))]
    public void A_registered_address_is_sent_with_its_locale_and_opt_out_and_kept(string why, Func<CMessagingService, Task<bool>> register, string locale, int? sentOptOut, int keptOptOut)
    {
        Start();

        Assert.True(_world.Run(register(_messaging)), why);

        var body = Assert.Single(_world.Received(EmailPath));
        Assert.Equal((Address, locale), (body.GetProperty("email").GetString(), body.GetProperty("locale").GetString()));
        // An absent field becomes null here, which keeps it distinct from a sent 0.
        Assert.Equal(sentOptOut, body.TryGetProperty("opt_out", out var optOut) ? optOut.GetInt32() : null);
        Assert.False(body.TryGetProperty("player_ip", out _));
        Assert.Equal(new StoredEmail(Address, locale, keptOptOut), _world.Suite.EmailChannel(AppId, _world.PlayerCid));
    }

    [Fact]
    public void Consent_is_asked_for_an_unknown_address_and_not_for_a_registered_one()
    {
        Start();

        // This ask must come before the registration: the same address gives AskConsent true now
        // and false once it is registered.
        var before = _world.Run(_messaging.GetConsentV2Async(Address));
        _world.Run(_messaging.SendEmailAsync(Address));
        var after = _world.Run(_messaging.GetConsentV2Async(Address));

        Assert.Equal((true, false), (before!.AskConsent, after!.AskConsent));
        Assert.False(after.AskDoubleConsent);
    }

    [Fact]
    public void A_server_rejection_under_http_200_answers_no_consent_and_does_not_throw()
    {
        using var log = new Persistence.LogWatch(typeof(CPostMessagingChannelEmailConsentV2Response));
        // The body carries ask_consent true beside status_code 1, so code that read the data
        // without checking the status would return an answer instead of null.
        using var peer = new LoopbackPeer(200, "{\"status_code\":1,\"error_data\":{\"code\":3,\"category\":\"x\",\"msg\":\"y\"},\"data\":{\"ask_consent\":true}}");
        _world.GivePlayer();
        SuiteWorld.PointCApiAt(peer.BaseUrl);
        Start();

        Assert.Null(_world.Run(_messaging.GetConsentV2Async(Address)));
        // The path has no /capi here, unlike EmailPath: that prefix belongs to the configured base
        // address, which the peer's own address replaces.
        Assert.StartsWith("POST /messaging/v1/app/" + AppId + "/channel/email/consent_v2 ", Assert.Single(peer.Requests), StringComparison.Ordinal);
        Assert.Contains("Response validation failed because Server rejected the request. Details: CApiErrorDetails(Code=3, Category=x, Message=y)", log.At(LogLevel.Error));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void An_opt_out_names_the_path_s_app_and_changes_the_kept_channel(bool optOut, int expected)
    {
        Start();
        // Registers the opposite value first, so the value checked at the end can only come from
        // the opt-out call. For optOut true the channel starts at 0 and must end at 1.
        _world.Run(_messaging.SendEmailAsync(new CMessagingChannelEmail(Address, null, !optOut)));

        var answer = _world.Run(_messaging.SendOptOutsAsync(optOut));

        var app = Assert.Single(Assert.Single(_world.Received(EmailPath + "/optouts")).GetProperty("apps").EnumerateArray());
        Assert.Equal((AppId, expected), (app.GetProperty("app_id").GetString(), app.GetProperty("opt_out").GetInt32()));
        Assert.Equal(expected, _world.Suite.OptOutOf(AppId, _world.PlayerCid));
        Assert.Equal(AppId, Assert.Single(answer!.Apps!)["app_id"].GetString());
    }

    [Fact]
    public void An_opt_out_for_a_player_without_a_channel_fails_with_no_value()
    {
        Start();

        Assert.Null(_world.Run(_messaging.SendOptOutsAsync(true)));
        // The refused opt-out must not create a channel as a side effect either.
        Assert.Null(_world.Suite.EmailChannel(AppId, _world.PlayerCid));
    }

    [Fact]
    public void Without_a_player_id_nothing_is_sent_and_each_call_fails_once()
    {
        // With no player id the calls must stop before sending, which the empty request list at
        // the end confirms.
        _world.GivePlayer(cid: null);
        Start();

        (int, int)[] outcomes =
        [
            _world.Run((ok, fail) => _messaging.SendEmail(Address, ok, fail)),
            _world.Run((ok, fail) => _messaging.GetConsentV2(Address, _ => ok(), fail)),
            _world.Run((ok, fail) => _messaging.SendOptOuts(true, _ => ok(), fail)),
        ];

        // Each pair counts successes, then failures, so (0, 1) also rules out a failure reported
        // twice.
        Assert.Equal([(0, 1), (0, 1), (0, 1)], outcomes);
        Assert.Empty(_world.Suite.ReceivedRequests);
    }

    [Fact]
    public void The_requirements_logged_before_a_call_name_the_app_and_the_player_but_no_token()
    {
        // Opened before the call, because the requirements line is logged ahead of the sending.
        using var log = new Persistence.LogWatch(typeof(CMessagingServiceInternal));
        Start();

        _world.Run(_messaging.SendEmailAsync(Address));

        var line = Assert.Single(log.At(LogLevel.Debug), l => l.StartsWith("Requirements: ", StringComparison.Ordinal));
        Assert.Contains(AppId, line, StringComparison.Ordinal);
        Assert.Contains(_world.PlayerCidText, line, StringComparison.Ordinal);
        // Every JWT starts with the encoded "{\"": the integration token is not in the line.
        Assert.DoesNotContain("eyJ", line, StringComparison.Ordinal);
        Assert.Contains(log.At(LogLevel.Debug), l => l.StartsWith("Email sending succeed. CreatedAt: ", StringComparison.Ordinal));
    }
}
