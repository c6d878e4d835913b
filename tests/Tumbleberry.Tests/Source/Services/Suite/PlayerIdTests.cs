/*
 * Covers how the player id is obtained and kept: CidService sends the user id to the mapping
 * endpoint, takes the value under network 18, stores it and reports one link_id event. Later asks
 * are answered from what is kept until ForgetCid drops it, while a failed ask keeps nothing. Tests
 * prepare storage or the API address, call Start, ask, and step the world with RunUntil until an
 * answer comes. Others feed JSON straight to response objects, or build a request body, without
 * loading any service.
 */
using System.Globalization;
using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tumbleberry.LocalServices.Suite;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Source.Services.Suite;

/// <summary>The player id service over the real local public API, or a scripted peer for answers it never gives.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class PlayerIdTests : IAsyncLifetime
{
    private readonly RecordingAnalytics _analytics = new();
    private readonly CidService _cids = new();
    private SuiteWorld _world = null!;

    public async Task InitializeAsync() => _world = await SuiteWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Loads the same _cids and _analytics instances that the tests hold, so they can ask the
    /// service directly and read the events it reported. Stored values and scripted addresses are
    /// set before this call where the first ask depends on them.
    /// </summary>
    private void Start() => _world.Load((typeof(IAnalyticsService), _analytics), (typeof(ICApiService), new CApiService()), (typeof(ICidService), _cids),
        (typeof(ICQ4ProxyService), new CQ4ProxyService()));

    /// <summary>
    /// Taken from the suite's own record for the current user rather than written out, and
    /// formatted with the invariant culture because the service hands out and stores the id as
    /// text.
    /// </summary>
    private string ExpectedCid() => _world.Suite.CidFor(_world.Users.GetUserId()).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Asks once and steps the world until either callback has run. It returns as soon as the first
    /// one comes, so a failure shows up as an empty list and a count of 1 instead of a hang.
    /// </summary>
    private (List<string> Cids, int Failures) Get()
    {
        var cids = new List<string>();
        var failures = 0;
        _cids.Get(cids.Add, () => failures++);
        _world.RunUntil(() => cids.Count + failures > 0);
        return (cids, failures);
    }

    private int Mappings => _world.Suite.CountRequests(CApiEndpoints.CidsMapPath);

    [Fact]
    public void The_first_start_maps_the_user_id_once_keeps_the_network_18_id_and_announces_it_once()
    {
        Start();

        var (cids, _) = Get();
        // The result is ignored on purpose: this second ask is there so that the single mapping
        // and the single event below prove that it caused neither.
        Get();

        Assert.Equal(ExpectedCid(), Assert.Single(cids));
        Assert.Equal(1, Mappings);
        Assert.Equal("JWT.", _world.Suite.ReceivedRequests.Single(r => r.Path == CApiEndpoints.CidsMapPath).AuthorizationScheme);
        Assert.Equal(ExpectedCid(), _world.Persistence.GetString(CidConstants.PersistencyCidKey, null));
        var (name, data) = Assert.Single(_analytics.Events);
        Assert.Equal(("link_id", "corvane_cid", ExpectedCid()), (name, data["type"], data["linked_id"]));
    }

    [Fact]
    public void Two_asks_in_one_frame_send_one_mapping_and_the_second_hears_a_step_later()
    {
        Start();
        var heard = new List<string>();
        // Both asks are made inside one engine context, before the world is stepped, so the second
        // comes while the first has no answer yet. It must share the mapping under way instead of
        // sending its own.
        using (_world.Frames.Engine.EnterContext())
        {
            _cids.Get(c => heard.Add("first " + c), () => heard.Add("first failed"));
            _cids.Get(c => heard.Add("second " + c), () => heard.Add("second failed"));
        }

        _world.RunUntil(() => heard.Count == 2);

        // The order matters too: callers are answered in the order they asked.
        Assert.Equal(["first " + ExpectedCid(), "second " + ExpectedCid()], heard);
        Assert.Equal(1, Mappings);
    }

    [Fact]
    public async Task A_second_start_answers_from_storage_at_once_without_a_request_or_an_event()
    {
        // Must be stored before the first ask; otherwise the service would map the user id and the
        // count of 0 below would fail.
        _world.Persistence.SetString(CidConstants.PersistencyCidKey, "100000042", true);
        Start();
        var heard = new List<string>();

        // No stepping follows, so the next check holds only if the callback runs inside Get
        // itself.
        _cids.Get(heard.Add, null);

        Assert.Equal(["100000042"], heard);
        // Awaiting without RunUntil works because the id is already at hand; a task waiting for a
        // request would need the world stepped, as in the offline test.
        Assert.Equal("100000042", await _cids.GetAsync());
        Assert.Equal("100000042", await _cids.GetAsync());
        Assert.Equal(0, Mappings);
        Assert.Empty(_analytics.Events);
    }

    /// <summary>
    /// USER is replaced by the real user id when the test runs. The rows fail at successive depths:
    /// the user is not in the answer, the user is there without network 18, and the user's networks
    /// are not an object. The last column is the error that each must log.
    /// </summary>
    public static TheoryData<string, string, string> BadMappings => new()
    {
        { "another user", "{\"someone-else\":{\"18\":\"1\"}}", "Invalid response." },
        { "no network 18", "{\"USER\":{\"50\":\"USER\"}}", "Network Id value cannot be found in response: 18" },
        { "a number for the networks", "{\"USER\":5}", "No Cid found in response." },
    };

    [Theory]
    [MemberData(nameof(BadMappings))]
    public void An_answer_without_the_user_s_network_18_id_fails_and_nothing_is_kept(string why, string body, string logged)
    {
        using var log = new Persistence.LogWatch(typeof(CidServiceInternal));
        // The user id is known only once the world exists, so the static rows carry a placeholder
        // that is filled in here.
        using var peer = new LoopbackPeer(200, body.Replace("USER", _world.Users.GetUserId(), StringComparison.Ordinal));
        SuiteWorld.PointCApiAt(peer.BaseUrl);
        Start();

        var (cids, failures) = Get();

        Assert.True(cids.Count == 0 && failures == 1, why);
        Assert.Contains(logged, log.At(Tarnwell.Framework.Logging.LogLevel.Error));
        // A bad answer must leave no key behind, or the next start would answer from it without
        // asking.
        Assert.False(_world.Persistence.HasKey(CidConstants.PersistencyCidKey));
        Assert.Empty(_analytics.Events);
    }

    [Fact]
    public async Task Offline_the_task_answers_null_and_a_later_ask_sends_a_new_mapping()
    {
        // The unreachable address makes the first ask fail, which the task reports as null and not
        // as an exception.
        SuiteWorld.PointCApiAt(LoopbackPeer.ClosedUrl());
        Start();
        var offline = _cids.GetAsync();
        _world.RunUntil(() => offline.IsCompleted);

        // Changed after Start on purpose: the next ask must use the new address, and the earlier
        // failure must not have been remembered as an answer.
        SuiteWorld.PointCApiAt(_world.Host.CApiUrl.ToString());
        var (cids, _) = Get();

        Assert.Null(await offline);
        Assert.Equal(ExpectedCid(), Assert.Single(cids));
    }

    [Fact]
    public async Task After_the_player_s_data_is_deleted_the_next_ask_maps_anew()
    {
        Start();
        var first = _cids.GetAsync();
        _world.RunUntil(() => first.IsCompleted);
        Assert.Equal(ExpectedCid(), await first);

        // Without this the second ask would be served from the kept id and the mapping count would
        // stay at 1. The suite gives the same user the same id again, so only the count shows the
        // difference.
        _cids.ForgetCid();
        var again = _cids.GetAsync();
        _world.RunUntil(() => again.IsCompleted);

        Assert.Equal(ExpectedCid(), await again);
        Assert.Equal(2, Mappings);
    }

    /// <summary>
    /// The columns are the body, whether reading succeeds, and how many networks the first user
    /// ends up with. In the third row the number under 50 is left out, so only 18 counts and the
    /// result is 1. In the fourth, u1 has no networks but still comes first; had it alone been
    /// dropped, u2 would be first and give 1.
    /// </summary>
    public static TheoryData<string, bool, int> IdMapBodies => new()
    {
        { "{}", false, 0 },
        { "[1]", false, 0 },
        { "{\"u1\":{\"18\":\"123\",\"50\":7}}", true, 1 },
        { "{\"u1\":5,\"u2\":{\"18\":\"9\"}}", true, 0 },
        { "{\"u1\":null}", true, 0 },
    };

    [Theory]
    [MemberData(nameof(IdMapBodies))]
    public void The_id_mapping_is_read_entry_by_entry_and_an_empty_answer_fails(string body, bool read, int firstUserNetworks)
    {
        var response = new CPostCidsMapResponse();

        Assert.Equal(read, response.PopulateFromJson(body));
        // A missing map and an entry without networks both count as 0 here, so the failed reads
        // need no separate check.
        Assert.Equal(firstUserNetworks, response.UserIdMap?.First().NetworkIdMap?.Count ?? 0);
        Assert.Contains(" -- End of CPostCidsMapResponse Dump -- ", response.DumpExport(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The text is compared without regard to case or outer white space. Anything else, even an
    /// empty body, is still read successfully and simply means false.
    /// </summary>
    [Theory]
    [InlineData(" TRUE ", true)]
    [InlineData("false", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void An_association_answer_is_true_only_for_the_text_true(string body, bool success)
    {
        var response = new CPostTrackLogEncryptAssociateResponse();

        Assert.True(response.PopulateFromJson(body));
        Assert.Equal(success, response.Success);
    }

    [Fact]
    public void A_messaging_answer_with_status_code_1_is_the_server_s_refusal()
    {
        var response = new CPostMessagingChannelEmailConsentV2Response();
        // Reading and judging are separate steps: a refusal is well-formed, so this returns true,
        // and only Validate turns status_code 1 into a failure.
        Assert.True(response.PopulateFromJson("{\"status_code\":1,\"error_data\":{\"code\":3,\"category\":\"x\",\"msg\":\"y\"}}"));

        Assert.False(response.Validate(out var message));
        Assert.Equal(CPostMessagingChannelEmailConsentV2Response.RejectedMessage, message);
        Assert.Equal("CApiErrorDetails(Code=3, Category=x, Message=y)", response.ErrorData?.ToString());
    }

    [Theory]
    [InlineData("", "100000001", "CApp Id is missing.")]
    [InlineData("c-app", "", "Cid is missing.")]
    public void A_messaging_call_without_app_id_or_player_id_sends_nothing(string appId, string cid, string message)
    {
        Start();
        using var log = new Persistence.LogWatch(typeof(CPostMessagingChannelEmailConsentV2Request));
        var errors = new List<URApiError>();

        new CApiService().PostMessagingChannelEmailConsentV2(appId, cid, new CMessagingChannelEmailConsentV2RequestData("a@b.c", null), null, null, errors.Add);
        // Lets any pending work finish, so that the error has arrived and a request sent by
        // mistake would show in the list below.
        _world.Frames.Settle();

        Assert.Equal((HttpError.InvalidRequest, URApiAdapter.RequestNotValidMessage), (Assert.Single(errors).ErrorType, errors[0].ErrorMessage));
        Assert.Contains(log.At(Tarnwell.Framework.Logging.LogLevel.Warn), line => line.Contains(message, StringComparison.Ordinal));
        Assert.DoesNotContain(_world.Suite.ReceivedRequests, r => r.Path.Contains("messaging", StringComparison.Ordinal));
    }

    [Fact]
    public void An_opt_out_body_names_the_path_s_app_once()
    {
        // The flag is written as the number 1, not as true, and the app id given once ends up
        // inside the apps list.
        var json = new CMessagingChannelEmailOptOutsRequestData("c-app", true).ToJson();

        Assert.Equal("{\"apps\":[{\"app_id\":\"c-app\",\"opt_out\":1}]}", json);
    }
}
