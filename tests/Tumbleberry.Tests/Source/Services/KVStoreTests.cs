/*
 * Reads configuration values through the live-ops service and the store client below it, over real
 * loopback HTTP. InitializeAsync starts a local host, fills the process-wide Context and loads the
 * persistence and user services; a test then calls StartStore with settings for the address it
 * wants, which loads the two services under test on top of them. Answers come through callbacks
 * while frames run, so Read and the tests pump RequestWorld until one has arrived. ServiceLocator
 * and Context are shared by the whole process, so DisposeAsync has to clear both, and the xUnit
 * collection keeps its test classes from running at the same time.
 */
using System.Text.Json;
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Infra;
using Tarnwell.Framework.Core.Network.Rest;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.KVStore;
using Tarnwell.Framework.Services.Pellan;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.LocalServices.KeyValue;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using Tumbleberry.Tests.Net;
using Tumbleberry.Tests.Persistence;
using AppEnvironment = Tarnwell.Framework.Core.Infra.Environment;

namespace Tumbleberry.Tests.Source.Services;

/// <summary>
/// The store client and the live-ops read against the real local store on a free port (or, for answers it never
/// gives, a scripted loopback peer), with the user id in the process's service locator.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class KVStoreTests : IAsyncLifetime
{
    /// <summary>
    /// Both sides hold this secret, the host as RequestHashSecret and the client as
    /// ProductionSecret; the content delivery read depends on the two being equal.
    /// </summary>
    private const string ProductionSecret = "production-secret-0123456789abcd";
    /// <summary>
    /// Signs the answers to posted reads. A scripted answer passes the client's check when its
    /// header is the digest of timestamp, dash and this secret, as in "7-" followed by the secret.
    /// </summary>
    private const string StagingSecret = "staging-secret-0123456789abcdefg";
    private const string Namespace = "tumble_berry";

    private readonly TempFolder _folder = new();
    private readonly RequestWorld _world = new();
    /// <summary>
    /// Kept as a field so that a test can compare the posted user id with the one this very
    /// instance gives.
    /// </summary>
    private readonly UserService _users;
    private LocalServicesHost _host = null!;

    public KVStoreTests()
    {
        // The user id's cache file lies in this test's own temp folder, so no id carries over from
        // one test to another.
        _users = new UserService(null, () => new Tarnwell.Framework.Core.Caching.CacheFile("userService_UserId", UserService.CacheFileOptions, _folder["TCache"]));
    }

    public async Task InitializeAsync()
    {
        _host = await StartHost(new KeyValueSettings { SharedSecret = StagingSecret, RequestHashSecret = ProductionSecret });
        var context = Context.GetInstance();
        context.CreateContext("ctx/common", false);
        context.PutData("ctx/common", "appid", "tumbleberrya", true);
        context.CreateContext(PellanServiceContextDef.ContextName, false);
        context.PutData(PellanServiceContextDef.ContextName, PellanServiceContextDef.KeyContextNamespace, Namespace, true);
        // These two must be in the locator before StartStore loads the store services in a second
        // call.
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IPersistencyService)] = new PersistencyService(new MemoryAdapter()),
            [typeof(IUserService)] = _users,
        }));
    }

    public async Task DisposeAsync()
    {
        // The services go first, while the context and the host they use are still there. The temp
        // folder goes last, because the host's data folder lies inside it.
        ServiceLocator.Instance.Destroy();
        Context.Destroy();
        _world.Dispose();
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    /// <summary>
    /// A new GUID names each data folder, so a test that starts a second host does not share data
    /// with the one from InitializeAsync.
    /// </summary>
    private Task<LocalServicesHost> StartHost(KeyValueSettings settings) =>
        LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder[Guid.NewGuid().ToString("N")], KeyValue = settings });

    /// <summary>
    /// One address map serves both the posted reads and the content delivery reads, so both reach
    /// the same host. Only Staging and Production have an entry; passing Unknown therefore gives
    /// settings without a URL for the current environment.
    /// </summary>
    private static KVStoreSettings Settings(string baseUrl, AppEnvironment environment = AppEnvironment.Staging, float timeout = 15f)
    {
        var urls = new Dictionary<AppEnvironment, string>
        {
            [AppEnvironment.Staging] = baseUrl.TrimEnd('/'),
            [AppEnvironment.Production] = baseUrl.TrimEnd('/'),
        };
        return new KVStoreSettings
        {
            ApiUrls = urls,
            CdnUrls = urls,
            ProductionSecret = ProductionSecret,
            SharedSecret = StagingSecret,
            Environment = environment,
            HttpTimeout = timeout,
        };
    }

    /// <summary>
    /// Needs InitializeAsync's services in the locator. Tests that want the store client itself
    /// fetch IKVStoreService from the locator after this call.
    /// </summary>
    private IPellanService StartStore(KVStoreSettings settings)
    {
        Assert.True(ServiceLocator.Instance.LoadServices(new Dictionary<Type, IService?>
        {
            [typeof(IKVStoreService)] = new KVStoreService(settings),
            [typeof(IPellanService)] = new PellanService(),
        }));
        return ServiceLocator.Instance.GetService<IPellanService>();
    }

    /// <summary>
    /// Turns the callback call into a plain result: both callbacks append to lists, and frames run
    /// until either list has an entry. Returning lists rather than one value lets a test assert
    /// that exactly one answer came.
    /// </summary>
    private (List<PellanKVStoreData> Values, List<int> Errors) Read(IPellanService pellan, string key = "tb_game_config", string variant = "control")
    {
        var values = new List<PellanKVStoreData>();
        var errors = new List<int>();
        pellan.GetConfigData(key, variant, values.Add, errors.Add);
        Assert.True(_world.RunUntil(() => values.Count + errors.Count > 0), "no answer");
        // Runs on after the first answer, so that a surplus callback can still show up in the
        // lists.
        _world.Settle();
        return (values, errors);
    }

    [Fact]
    public void The_game_configuration_read_posts_the_base_fields_and_the_values_address()
    {
        // Taken before the read, so that the posted timestamp can be bounded from both sides at
        // the end.
        var before = DateTimeUtils.GetCurrentEpochSeconds();
        var (values, errors) = Read(StartStore(Settings(_host.KeyValueUrl.ToString())));

        Assert.Empty(errors);
        // Values arrive as undecoded JsonElement objects, hence the cast. The 34 comes from the
        // local store's own data.
        var segmentation = (JsonElement)Assert.Single(values).Data["level_segmentation"]!;
        Assert.Equal(34, segmentation.GetProperty("a").GetInt32());
        using var body = JsonDocument.Parse(Assert.Single(_host.KeyValue.ReceivedRequests));
        // ToDictionary throws on a repeated name, so a field posted twice fails here.
        var fields = body.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value);
        (string Name, object? Expected)[] table =
        [
            ("requestTimestamp", null),
            ("header", null),
            ("appId", "tumbleberrya"),
            ("appVersion", ApplicationInfo.Version),
            ("userId", _users.GetUserId()),
            ("platform", "android"),
            ("segments", null),
            ("sdkVersion", "4.1.0"),
            ("namespace", Namespace),
            ("variantKey", "control"),
            ("key", "tb_game_config"),
        ];
        // Compares sequences, so a missing field, an extra one or a changed order all fail.
        Assert.Equal(table.Select(f => f.Name), fields.Keys);
        // The timestamp is skipped because its null only marks "checked below". In every later row
        // null means that the field must be present and hold JSON null.
        foreach (var (name, expected) in table.Skip(1))
        {
            Assert.True(expected is null ? fields[name].ValueKind == JsonValueKind.Null : fields[name].GetString() == (string)expected, name);
        }

        Assert.InRange(fields["requestTimestamp"].GetInt64(), before, DateTimeUtils.GetCurrentEpochSeconds());
    }

    /// <summary>
    /// Each address is key/variant: "no_such_key/control" asks for an unknown key with a known
    /// variant, the second row the other way round. The store answers the two with different codes.
    /// </summary>
    public static TheoryData<string, string, int> Failures => new()
    {
        { "the namespace's key is unknown", "no_such_key/control", KeyValueStore.NamespaceOrKeyNotFound },
        { "the variant is unknown", "tb_game_config/no_such_variant", KeyValueStore.ValueNotFound },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_value_the_store_does_not_have_reaches_the_error_callback_with_the_stores_code(string situation, string address, int code)
    {
        var parts = address.Split('/');

        var (values, errors) = Read(StartStore(Settings(_host.KeyValueUrl.ToString())), parts[0], parts[1]);

        Assert.True(values.Count == 0, situation);
        // Comparing with a one-element list also proves that the callback ran just once.
        Assert.Equal([code], errors);
    }

    [Fact]
    public async Task An_answer_signed_with_another_secret_is_refused()
    {
        // The second host signs with its own secret while the client still checks with
        // StagingSecret, so the answer is well formed and only its signature is wrong.
        await using var other = await StartHost(new KeyValueSettings { SharedSecret = "some-other-secret" });

        var (values, errors) = Read(StartStore(Settings(other.KeyValueUrl.ToString())));

        Assert.Empty(values);
        Assert.Equal([RestConsts.RemoteCoreErrorCodes.Unknown], errors);
    }

    [Fact]
    public async Task A_store_whose_data_cannot_be_read_answers_a_server_error_record()
    {
        // The host starts despite the malformed file, and the failure shows only when a value is
        // asked for. It keeps the client's secret, so that the error record passes the signature
        // check and its own code gets through instead of Unknown.
        await using var broken = await StartHost(new KeyValueSettings { SharedSecret = StagingSecret, DataFile = _folder.Write("kv.json", "{ not json") });

        var (values, errors) = Read(StartStore(Settings(broken.KeyValueUrl.ToString())));

        Assert.Empty(values);
        Assert.Equal([KeyValueEndpoints.CouldNotCreateResponse], errors);
    }

    /// <summary>
    /// A null status stands for a peer that does not answer. The first row carries a valid header
    /// for timestamp 7, which leaves the missing status as the only reason to refuse it.
    /// </summary>
    public static TheoryData<string, int?, string> ScriptedAnswers => new()
    {
        { "no status", 200, "{\"responseTimestamp\":7,\"header\":\"" + RestUtils.Digest("7-" + StagingSecret) + "\",\"value\":{}}" },
        { "a body that is no JSON", 200, "<html>maintenance</html>" },
        { "an answer that never comes", null, "" },
    };

    [Theory]
    [MemberData(nameof(ScriptedAnswers))]
    public void Answers_that_cannot_be_trusted_reach_the_error_callback_once(string situation, int? status, string body)
    {
        using var peer = new LoopbackPeer(status, body);

        // Half a second instead of the default 15 keeps the row without an answer short, since it
        // can end only by timing out.
        var (values, errors) = Read(StartStore(Settings(peer.BaseUrl, timeout: 0.5f)));

        Assert.True(values.Count == 0, situation);
        Assert.Equal([RestConsts.RemoteCoreErrorCodes.Unknown], errors);
    }

    [Fact]
    public void An_answer_without_a_value_reaches_the_error_callback_as_not_found_and_leaves_a_warning()
    {
        // Signature and status are good here and only the value is missing, which separates this
        // case from the refused answers above.
        using var peer = new LoopbackPeer(200, "{\"responseTimestamp\":7,\"header\":\"" + RestUtils.Digest("7-" + StagingSecret) + "\",\"status\":\"ok\"}");
        using var log = new Tumbleberry.Tests.Framework.Core.LogWatch(typeof(PellanService));
        var pellan = StartStore(Settings(peer.BaseUrl));
        var store = ServiceLocator.Instance.GetService<IKVStoreService>();
        var stored = new List<KVStoreData>();

        // The store client treats such an answer as a success whose Data is null; turning it into
        // a "not found" error is left to the live-ops service above it.
        store.GetValueForNamespaceKeyPair(Namespace, "control", "tb_game_config", stored.Add, null);
        Assert.True(_world.RunUntil(() => stored.Count > 0));
        var values = 0;
        var errors = new List<int>();
        pellan.GetConfigData("tb_game_config", "control", _ => values++, errors.Add);
        // Without an error callback the read must still go through without throwing, and only the
        // log can show that it ended.
        pellan.GetConfigData("tb_game_config", "control", _ => values++);
        // Waits on the log because the second read has no callback that could be counted.
        Assert.True(_world.RunUntil(() => log.Texts.Count > 1));
        _world.Settle();

        Assert.Null(Assert.Single(stored).Data);
        Assert.Equal(0, values);
        // Two reads failed, but only the first passed an error callback, so one code is expected.
        Assert.Equal([KVStoreServiceConsts.ErrorCode.ValueNotFound], errors);
        Assert.Contains(log.At(Tarnwell.Framework.Logging.LogLevel.Warn), t => t.Contains("tb_game_config/control", StringComparison.Ordinal));
    }

    [Fact]
    public void The_content_delivery_read_is_hashed_with_the_production_secret_even_in_staging()
    {
        // The environment is Staging and the two secrets differ, so a hash made with the staging
        // secret would not match the host's RequestHashSecret.
        StartStore(Settings(_host.KeyValueUrl.ToString()));
        var store = ServiceLocator.Instance.GetService<IKVStoreService>();
        var values = new List<KVStoreData>();
        var errors = new List<int>();

        store.GetValueForNamespaceKeyPairFromCdn(Namespace, "control", "tb_game_config", values.Add, errors.Add);
        Assert.True(_world.RunUntil(() => values.Count + errors.Count > 0));

        Assert.Empty(errors);
        Assert.True(Assert.Single(values).Data!.ContainsKey("game_versioning"));
    }

    [Fact]
    public void Path_parts_of_the_content_delivery_read_are_escaped()
    {
        StartStore(Settings(_host.KeyValueUrl.ToString()));
        var store = ServiceLocator.Instance.GetService<IKVStoreService>();
        var errors = new List<int>();

        // The namespace holds four characters that have a meaning of their own in a URL: "?", "#",
        // "&" and "=".
        store.GetValueForNamespaceKeyPairFromCdn("tumble?berry#x&y=z", "control", "tb_game_config", null, errors.Add);
        Assert.True(_world.RunUntil(() => errors.Count > 0));

        // Unescaped, "?" would have ended the path and the store would never have seen this namespace.
        Assert.Equal([KeyValueStore.NamespaceOrKeyNotFound], errors);
    }

    [Fact]
    public void A_read_in_an_environment_without_a_url_is_refused_with_its_code()
    {
        // Unknown has no entry in the URL map. The refusal is thrown from the call itself rather
        // than handed to a callback, so no frames need to run.
        var pellan = StartStore(Settings(_host.KeyValueUrl.ToString(), AppEnvironment.Unknown));

        var e = Assert.Throws<TWException>(() => pellan.GetConfigData("tb_game_config", "control", null));

        Assert.Equal(TWCoreErrors.RestApiUrlUndefinedError, e.ErrorCode);
    }

    [Fact]
    public void The_live_ops_settings_check_names_what_is_missing()
    {
        var check = new PellanServiceContextDef();

        // The three checks run from a complete context to one lacking the key and then to none at
        // all. The order matters, because each step removes more and nothing is put back.
        Assert.True(check.Validate(out _));
        Context.GetInstance().RemoveData(PellanServiceContextDef.ContextName, PellanServiceContextDef.KeyContextNamespace);
        Assert.False(check.Validate(out var missingKey));
        Context.Destroy();
        Assert.False(check.Validate(out var missingSection));

        Assert.Equal("Problem on context parameters : [ctx/pellanservice]: [Missing:contextNamespace],", missingKey);
        Assert.Equal("Context ctx/pellanserviceis missing.", missingSection);
    }
}
