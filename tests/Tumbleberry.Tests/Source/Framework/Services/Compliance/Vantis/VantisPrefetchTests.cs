/*
 * Runs the compliance prefetch from start to first result with the network, login, experiment
 * client and storage all scripted. A test sets the context data, _online, _kit and _vantis.Answer
 * first, then calls Start, which wires a new prefetch service and pumps frames until it is idle.
 * The storage and the client outlive a single Start, so a second Start in the same test behaves
 * like a later launch: it finds the earlier cache, and Requests keeps counting from before. The
 * context is process-wide, so it is rebuilt before each test and destroyed after it.
 */
using Corvane.Cdk.Services.Common;
using Corvane.Cdk.Services.Vantis;
using Corvane.Core.Ids;
using Corvane.Core.Util;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Persistence;
using Container = Corvane.Core.DevKit.Cdk;
using Keys = Tarnwell.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbleberry.Tests.Compliance.Vantis;

/// <summary>The remote compliance configuration's prefetch over a scripted dev kit and experiment client.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class VantisPrefetchTests : IDisposable
{
    private readonly RequestWorld _frames = new();
    private readonly MemoryAdapter _stored = new();
    private readonly ScriptedKit _kit = new();
    private readonly ScriptedVantis _vantis = new();
    private bool _online = true;

    /// <summary>
    /// Clears whatever context an earlier test left, then creates the one that Set writes to and
    /// Start hands to the prefetch.
    /// </summary>
    public VantisPrefetchTests()
    {
        Context.Destroy();
        Context.GetInstance().CreateContext(Keys.ContextName, true);
    }

    public void Dispose()
    {
        Context.Destroy();
        _frames.Dispose();
    }

    private static void Set(string key, object value) => Context.GetInstance().PutData(Keys.ContextName, key, value, true);

    private static VantisAssignmentResult Assigned(string experiment, string variant, params (string Key, string Value)[] variables) =>
        new(experiment, variant, variables.ToDictionary(v => v.Key, v => v.Value), "payload-" + experiment);

    /// <summary>
    /// Keyed by experiment name, so two assignments for one experiment, or one without a name,
    /// throw here.
    /// </summary>
    private static AssignmentsResult Answer(params VantisAssignmentResult[] assignments) =>
        new(assignments.ToDictionary(a => a.Experiment!, a => a));

    /// <summary>
    /// A full answer for the three built-in configs. The flag is the infrastructure config's own
    /// say on caching: "true" lets the result be stored, "false" has the stored one emptied.
    /// </summary>
    private static AssignmentsResult WithInfraCache(string flag) => Answer(
        Assigned(Keys.DefaultVantisInfraConfigName, "control", (VantisInfraConfig.KeyUseLocalVantisCacheWhenOffline, flag)),
        Assigned(Keys.DefaultVantisUAConfigName, "control", ("isGdprUser", "false")),
        Assigned(Keys.DefaultVantisCCPAConfigName, "OptedIn"));

    /// <summary>A prefetch started as the service starts it, run until its first result (when it fetches at all).</summary>
    private VantisPrefetchServiceInternal Start(List<string>? fetched = null)
    {
        // The setters and the event handler must come before Initialize, since an offline start
        // can finish without a request and its event would otherwise be missed.
        var prefetch = new VantisPrefetchServiceInternal();
        prefetch.SetReachability(() => _online);
        prefetch.SetVantisClient(() => _vantis);
        prefetch.SetCdkService(_kit);
        prefetch.SetPersistencyService(new PersistencyService(_stored));
        prefetch.SetContext(Context.GetInstance());
        // Notes whether a result was present when the event fired, so a test can tell a fetch that
        // ended empty ("none") from one that served data ("result").
        prefetch.OnFetched += (_, _) => fetched?.Add(prefetch.Assignments is null ? "none" : "result");
        using (_frames.Engine.EnterContext())
        {
            prefetch.Initialize();
            // With prefetch switched off InProgress is false from the outset, so this returns at
            // once and the service comes back without a result.
            Assert.True(_frames.RunUntil(() => !prefetch.InProgress));
        }

        return prefetch;
    }

    /// <summary>
    /// Reads through a new persistency service over the same adapter, so it shows what really
    /// reached storage rather than anything held by a prefetch.
    /// </summary>
    private string? Cache => new PersistencyService(_stored).GetString(Keys.Persistency.AssignmentsCache, null);

    [Fact]
    public void With_prefetch_off_nothing_is_fetched_until_someone_asks()
    {
        Set(Keys.KeyPrefetchVantisConfig, false);
        _vantis.Answer = WithInfraCache("true");

        var prefetch = Start();
        var called = 0;

        Assert.False(prefetch.DidQueriedOnce);
        Assert.Empty(_vantis.Requests);
        // False means no result is there yet; the callback is kept and runs when the later Fetch
        // completes, taking called from 0 to 1.
        Assert.False(prefetch.WhenFetched(() => called++, false));

        using (_frames.Engine.EnterContext())
        {
            prefetch.Fetch();
            Assert.True(_frames.RunUntil(() => called == 1));
        }

        Assert.Single(_vantis.Requests);
        // Now a result exists, so the callback runs during the call itself and the answer is true.
        // The count goes to 2, not 3, because the first callback is not run again.
        Assert.True(prefetch.WhenFetched(() => called++, false));
        Assert.Equal(2, called);
    }

    [Fact]
    public void The_three_configs_come_first_and_added_names_are_asked_once_each_without_empty_ones()
    {
        // Of these five names only "tb_extra" is new: two repeat built-in configs, one is empty
        // and one is a duplicate. The request therefore holds four names.
        Set(Keys.KeyPrefetchAdditionalVantisConfigNames, new[] { Keys.DefaultVantisUAConfigName, "", "tb_extra", "tb_extra", Keys.DefaultVantisInfraConfigName });
        _vantis.Answer = WithInfraCache("true");

        Start();

        Assert.Equal([Keys.DefaultVantisInfraConfigName, Keys.DefaultVantisUAConfigName, Keys.DefaultVantisCCPAConfigName, "tb_extra"], Assert.Single(_vantis.Requests));
    }

    [Fact]
    public void A_result_the_infrastructure_config_lets_be_cached_serves_a_later_offline_start_without_a_request()
    {
        _vantis.Answer = WithInfraCache("true");
        var first = Start();
        Assert.True(first.InfraConfig!.UseLocalVantisCacheWhenOffline);
        Assert.NotNull(Cache);

        // The reachability delegate reads this field when called, so setting it before the next
        // Start is enough to put that launch offline.
        _online = false;
        var fetched = new List<string>();
        var offline = Start(fetched);

        // Requests spans both starts, so a single entry proves the offline one sent nothing.
        Assert.Single(_vantis.Requests);
        Assert.Equal(["result"], fetched);
        Assert.True(offline.IsAssignmentValid(offline.Assignments, Keys.DefaultVantisCCPAConfigName, out var ccpa));
        // The payload has to survive the trip through storage along with the variant; it was built
        // as "payload-" plus the experiment name.
        Assert.Equal(("OptedIn", "payload-ccpa_all_games"), (ccpa!.Variant, ccpa.Payload));
        Assert.True(offline.InfraConfig!.UseLocalVantisCacheWhenOffline);
        Assert.False(offline.InProgress);
    }

    [Fact]
    public void An_offline_start_without_a_cache_ends_with_no_result_and_its_event()
    {
        _online = false;
        var fetched = new List<string>();

        var prefetch = Start(fetched);

        // The event fires even without data, so code waiting on it is released instead of hanging
        // when there is neither network nor cache.
        Assert.Equal(["none"], fetched);
        Assert.True(prefetch.DidQueriedOnce);
        Assert.Null(prefetch.Assignments);
        Assert.Empty(_vantis.Requests);
    }

    [Fact]
    public void A_refused_login_or_request_falls_back_to_the_cache_and_never_changes_it()
    {
        // Fills the cache with a good online run; the failures below have nothing to fall back on
        // without it.
        _vantis.Answer = WithInfraCache("true");
        Start();
        var cached = Cache;

        _kit.LoginSucceeds = false;
        // Login is scripted to fail and the player is marked logged out, so that the prefetch has
        // to try it.
        _kit.IsLoggedIn = false;
        // Two separate starts: one service judges the assignments that another loaded from the
        // same cache, so validity rests on the data passed in and not on the instance.
        Assert.True(Start().IsAssignmentValid(Start().Assignments, Keys.DefaultVantisUAConfigName, out _));

        // IsLoggedIn stays false, so the run gets past a successful login and fails at the request
        // instead, the second way into the fallback.
        _kit.LoginSucceeds = true;
        _vantis.Answer = new AssignmentsResult(new ErrorInfo<VantisServiceError>(VantisServiceError.InternalError, "down"));
        Assert.NotNull(Start().Assignments);
        Assert.Equal(cached, Cache);
    }

    [Fact]
    public void The_cache_is_emptied_when_the_infrastructure_config_forbids_it_and_kept_when_the_result_has_none()
    {
        _vantis.Answer = WithInfraCache("true");
        Start();
        var cached = Cache;

        // An answer without the infrastructure config says nothing on caching, so the new result
        // is used but the stored one is left as it was.
        _vantis.Answer = Answer(Assigned(Keys.DefaultVantisUAConfigName, "control"));
        var withoutInfra = Start();
        Assert.NotNull(withoutInfra.Assignments);
        Assert.Null(withoutInfra.InfraConfig);
        Assert.Equal(cached, Cache);

        _vantis.Answer = WithInfraCache("false");
        Start();
        // Accepts a removed key as well as a blank value; either way a later offline start has
        // nothing to read.
        Assert.True(string.IsNullOrEmpty(Cache));
    }

    [Fact]
    public void Waiting_with_the_cache_ignored_always_waits_for_the_next_result()
    {
        _vantis.Answer = WithInfraCache("true");
        var prefetch = Start();
        var called = 0;

        // A result is already there, yet passing true for the second argument skips it: the
        // callback waits and only the next Fetch runs it.
        Assert.False(prefetch.WhenFetched(() => called++, true));
        Assert.Equal(0, called);

        using (_frames.Engine.EnterContext())
        {
            prefetch.Fetch();
            Assert.True(_frames.RunUntil(() => called == 1));
        }
    }

    [Fact]
    public void Assignment_records_copy_the_kit_s_answer_and_read_back_from_their_json_with_the_exception_as_text()
    {
        // Carries a live exception, which JSON cannot hold as an object; the round trip below
        // shows what is left of it.
        var failed = new VantisAssignmentResult(new ErrorInfo<AssignmentError>(AssignmentError.ExperimentDoesNotExist, "no such", null,
            new InvalidOperationException("boom")));
        var copy = VantisAssignments.FromCdkVantisAssignments(new AssignmentsResult(new Dictionary<string, VantisAssignmentResult>
        {
            ["gone"] = failed,
            ["empty"] = new("empty", "control", new Dictionary<string, string>(), null),
        }))!;

        // Success of the whole answer is separate from that of its entries: it holds here although
        // "gone" failed.
        Assert.True(copy.IsSuccessful);
        Assert.Equal((false, (int)AssignmentError.ExperimentDoesNotExist), (copy.Assignments!["gone"].IsSuccessful, copy.Assignments["gone"].ErrorValue));
        Assert.Empty(copy.Assignments["empty"].Variables!);
        Assert.Null(VantisAssignments.FromCdkVantisAssignments(null));
        // Text that does not parse as an error code becomes UnreadableError rather than throwing.
        Assert.Equal(VantisErrorInfo.UnreadableError, VantisErrorInfo.FromCdkVantisErrorInfo(new ErrorInfo("not a code"))!.Error);

        var back = VantisAssignments.Parse(copy.ToJson()!)!;

        Assert.Equal(["empty", "gone"], back.Assignments!.Keys.Order());
        Assert.Equal("no such", back.Assignments["gone"].ErrorInfo!.Message);
        // After parsing, the type name is part of the message, because the exception was written
        // as its text and not rebuilt as the original type.
        Assert.Equal("System.InvalidOperationException: boom", back.Assignments["gone"].ErrorInfo!.Exception!.Message);
    }

    [Theory]
    [InlineData("False", false)]
    [InlineData(" TRUE ", true)]
    [InlineData("", false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void The_infrastructure_flag_reads_true_and_false_in_any_case_and_defaults_to_false(string? value, bool expected)
    {
        // A null row gives an empty dictionary, so it tests a missing key, while the empty string
        // tests a key with no value.
        var assignment = new VantisAssignment
        {
            Variant = "control",
            Variables = value is null ? [] : new() { [VantisInfraConfig.KeyUseLocalVantisCacheWhenOffline] = value },
        };

        Assert.Equal(expected, new VantisInfraConfig(assignment).UseLocalVantisCacheWhenOffline);
    }

    /// <summary>A dev kit with no container: logged in, or logging in with the scripted outcome.</summary>
    private sealed class ScriptedKit : AbstractService, ICdkService
    {
        /// <summary>
        /// The prefetch gets its experiment client through SetVantisClient, so these tests can
        /// leave the container null.
        /// </summary>
        public Container? Cdk => null;

        public bool IsLoggedIn { get; set; } = true;

        public bool LoginSucceeds { get; set; } = true;

        /// <summary>
        /// Leaves IsLoggedIn as it was, so a test that logs the player out keeps later starts
        /// logged out too until it sets the flag itself.
        /// </summary>
        public Task<bool> Login() => Task.FromResult(LoginSucceeds);

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }

    /// <summary>An experiment client that keeps the names of each request and answers with <see cref="Answer"/>.</summary>
    private sealed class ScriptedVantis : VantisServiceBase
    {
        public AssignmentsResult Answer { get; set; } = new(new Dictionary<string, VantisAssignmentResult>());

        public List<List<string>> Requests { get; } = [];

        /// <summary>
        /// The shorter and the longer overload both end in the one below, so a request is noted
        /// once whichever of them is called.
        /// </summary>
        public override Task<AssignmentsResult> Assignments(IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user, string? clientIp) =>
            Assignments(experiments, attributes, user, VantisEnvironment.Production, false, clientIp);

        public override Task<AssignmentsResult> Assignments(IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user,
            VantisEnvironment environment, bool includeGamewideExperiments, string? clientIp)
        {
            // Copies the names at call time, so a list the caller changes later cannot alter the
            // record. A null sequence throws.
            Requests.Add([.. experiments!.Select(e => e!)]);
            return Task.FromResult(Answer);
        }

        public override Task<AssignmentsResult> Assignments(IEnumerable<string?>? experiments, IDictionary<string, string>? attributes, Cid? user,
            VantisEnvironment environment, bool includeGamewideExperiments, string? appId, Snid? snid, string? userId, string? clientIp) =>
            Assignments(experiments, attributes, user, environment, includeGamewideExperiments, clientIp);

        /// <summary>
        /// Prefetching should only read assignments, so logging events throws instead of returning
        /// a made-up success.
        /// </summary>
        public override Task<LogEventsResult> LogEvents(IEnumerable<VantisEvent?>? events, Cid? user, string? clientIp) => throw new NotSupportedException();

        public override Task<LogEventsResult> LogEvents(IEnumerable<VantisEvent?>? events, Cid? user, VantisEnvironment environment, string? clientIp) =>
            throw new NotSupportedException();
    }
}
