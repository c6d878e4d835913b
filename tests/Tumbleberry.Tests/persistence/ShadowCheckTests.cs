/*
 * Checks how PersistencyService compares every read with its shadow adapters and raises
 * OnAdapterFailed when one disagrees. The tests fill the adapters' Values directly or write
 * through the service, make the shadow differ behind the service's back, then read and inspect
 * _reports and _log. The answer must come from the primary whatever the shadow holds or throws.
 * xUnit builds a new instance for each test and theory row, so adapters, reports and log start
 * fresh each time.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.Persistence.Adapters;

namespace Tumbleberry.Tests.Persistence;

/// <summary>
/// Classes of one xUnit collection do not run at the same time, so tests that share a logger cannot
/// mix their warnings.
/// </summary>
[Collection(PersistenceLogs.Name)]
public sealed class ShadowCheckTests : IDisposable
{
    private readonly LogWatch _log = new(typeof(PersistencyService));
    private readonly MemoryAdapter _primary = new();
    private readonly ShadowAdapter _shadow = new("Sqlite");
    private readonly List<AdapterFailedEventArgs> _reports = [];

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The service catches and logs what a handler throws, so a wrong sender would show up as a
    /// missing report: the assertion stops the handler before the report is added.
    /// </summary>
    private PersistencyService Subscribed(params IDataStoreAdapter[] adapters)
    {
        var service = new PersistencyService(adapters);
        service.OnAdapterFailed += (sender, args) =>
        {
            Assert.Same(service, sender);
            _reports.Add(args);
        };
        return service;
    }

    [Fact]
    public void A_disagreement_is_reported_once_per_key_with_keys_and_types_but_never_the_value()
    {
        const string Token = "eyJhbGciOi.secret-session-token";
        _primary.Values["auth"] = Token;
        _shadow.Values["auth"] = "stale";
        var service = Subscribed(_primary, _shadow);

        Assert.Equal(Token, service.GetString("auth", null));

        var report = Assert.Single(_reports);
        // Compared as a list, so the order of the payload entries is checked too.
        Assert.Equal(
            [
                new("adapter", "Sqlite"),
                new("storage_key", "auth"),
                new("actual_data_type", "System.String"),
                new KeyValuePair<string, object?>("shadow_seen", "auth"),
            ],
            report.Payload.ToList());
        Assert.DoesNotContain(report.Payload.Values, v => v is string s && (s.Contains("secret", StringComparison.Ordinal) || s == "stale"));

        // Later disagreements for the key, of any type, stay silent; another key is reported.
        _primary.Values["auth"] = 1;
        _shadow.Values["auth"] = 2;
        service.GetString("auth", null);
        service.GetInt("auth", 0);
        // The shadow has no "lives" and answers with the caller's default, so 5 is compared with 0
        // and a second key is reported.
        _primary.Values["lives"] = 5;
        service.GetInt("lives", 0);
        Assert.Equal(["auth", "lives"], _reports.Select(r => r.Payload["storage_key"]));
        Assert.Equal("System.Int32", _reports[1].Payload["actual_data_type"]);
        Assert.Empty(_log.At(LogLevel.Warn));
    }

    /// <summary>
    /// The shadow lacks the key and answers false against true. That uses up the key's single
    /// report although no handler exists yet, so the handler added afterwards hears nothing.
    /// </summary>
    [Fact]
    public void A_key_reported_with_nobody_listening_is_not_reported_again()
    {
        _primary.Values["flag"] = true;
        var service = new PersistencyService(_primary, _shadow);
        service.GetBool("flag", false);

        service.OnAdapterFailed += (_, args) => _reports.Add(args);
        service.GetBool("flag", false);
        Assert.Empty(_reports);
    }

    private static readonly Action<ShadowAdapter> Untouched = _ => { };

    private static Action<ShadowAdapter> Lacks(string key) => shadow => shadow.Values.Remove(key);

    private static Action<ShadowAdapter> Holds(string key, object? value) => shadow => shadow.Values[key] = value;

    // Each write reaches the shadow too; the middle step then makes the shadow differ, or lack the key so
    // that it answers with the caller's default.
    public static TheoryData<string, Action<PersistencyService>, Action<ShadowAdapter>, Action<PersistencyService>, bool> Comparisons => new()
    {
        { "missing everywhere", _ => { }, Untouched, s => s.GetInt("k", 3), false },
        { "int equal to the default", s => s.SetInt("k", 3, false), Lacks("k"), s => s.GetInt("k", 3), false },
        { "int differing from the default", s => s.SetInt("k", 4, false), Lacks("k"), s => s.GetInt("k", 3), true },
        { "long equal", s => s.SetLong("k", long.MaxValue, false), Untouched, s => s.GetLong("k", 0), false },
        { "long differing", s => s.SetLong("k", long.MaxValue, false), Holds("k", long.MaxValue - 1), s => s.GetLong("k", 0), true },
        { "bool differing from the default", s => s.SetBool("k", true, false), Lacks("k"), s => s.GetBool("k", false), true },
        { "text equal", s => s.SetString("k", "Ab", false), Untouched, s => s.GetString("k", null), false },
        { "text differing in case", s => s.SetString("k", "Ab", false), Holds("k", "ab"), s => s.GetString("k", null), true },
        { "null against empty", s => s.SetString("k", null, false), Holds("k", ""), s => s.GetString("k", null), true },
        { "null against null", s => s.SetString("k", null, false), Untouched, s => s.GetString("k", "def"), false },
        { "float within the tolerance", s => s.SetFloat("k", 1.0f, false), Holds("k", 1.0000005f), s => s.GetFloat("k", 0f), false },
        { "float outside the tolerance", s => s.SetFloat("k", 1.0f, false), Holds("k", 1.00001f), s => s.GetFloat("k", 0f), true },
    };

    /// <summary>
    /// The order matters: the write fills both adapters, the change touches the shadow alone, and
    /// the read compares them. A key the shadow lacks goes unnoticed when the primary's value
    /// equals the default (3 against 3) and is reported otherwise (4 against 3). A stored null
    /// counts as a value, so it differs from "" and is not replaced by "def".
    /// </summary>
    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Every_read_compares_the_shadow_by_the_rules_of_its_type(
        string name, Action<PersistencyService> write, Action<ShadowAdapter> change, Action<PersistencyService> read, bool reported)
    {
        var service = Subscribed(_primary, _shadow);
        write(service);
        change(_shadow);

        read(service);

        Assert.True(reported == (_reports.Count == 1), name);
    }

    /// <summary>
    /// The tolerance scales with size: 1e30 and 1.0000009e30 agree although they lie about 9e23
    /// apart. Near zero only a tiny gap passes, 1e-45 but not 1e-40. The pair -3e38 and 3e38 guards
    /// against overflow, since their difference exceeds the float range. NaN agrees with NaN here,
    /// unlike with the == operator.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0000005f, true)]
    [InlineData(1.0f, 1.00001f, false)]
    [InlineData(-3e38f, 3e38f, false)]
    [InlineData(1e30f, 1.0000009e30f, true)]
    [InlineData(0f, -0f, true)]
    [InlineData(0f, 1e-45f, true)]
    [InlineData(0f, 1e-40f, false)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity, true)]
    [InlineData(float.PositiveInfinity, float.MaxValue, false)]
    [InlineData(float.NaN, float.NaN, true)]
    [InlineData(float.NaN, 0f, false)]
    public void Floats_agree_within_a_relative_tolerance_and_when_identical(float a, float b, bool agree)
    {
        Assert.Equal(agree, PersistencyService.FloatsAgree(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(agree, PersistencyService.FloatsAgree(b, a));
    }

    /// <summary>
    /// The write leaves the value in the service's cache, yet the read must still ask the shadow,
    /// which now holds 2 against 1.
    /// </summary>
    [Fact]
    public void The_shadow_is_compared_after_a_cache_hit_as_well()
    {
        var service = Subscribed(_primary, _shadow);
        service.SetInt("k", 1, false);
        _shadow.Values["k"] = 2;

        Assert.Equal(1, service.GetInt("k", 0));
        Assert.Single(_reports);
    }

    [Fact]
    public void Failures_of_the_shadow_are_logged_and_the_read_keeps_its_answer()
    {
        var broken = new ShadowAdapter("Broken") { FailReads = true };
        var payloadless = new ShadowAdapter("Payloadless") { FailPayload = true };
        _primary.Values["a"] = 1;
        var service = Subscribed(_primary, broken, payloadless, _shadow);
        // Handlers run in the order they were added, so the recording one has finished before this
        // one throws.
        service.OnAdapterFailed += (_, _) => throw new InvalidOperationException("handler broke");

        Assert.Equal(1, service.GetInt("a", 0));

        // The broken read is logged and the next shadow is still compared; its payload fails, so nothing is
        // raised and the key counts as reported: the last shadow no longer reports it.
        Assert.Empty(_reports);
        // The text after " Trace: " is cut off because a stack trace is no stable text to compare.
        Assert.Equal(
            [
                "Future adapter got exception while reading: 'store is unreadable' when execution a command. Adapter: " + typeof(ShadowAdapter).FullName,
                "Future adapter got exception while reading: 'payload broke' when execution a command. Adapter: " + typeof(ShadowAdapter).FullName,
            ],
            _log.At(LogLevel.Warn).Select(w => w.Split(" Trace: ")[0]));

        // A failing handler is logged in the same way, after the earlier handlers ran.
        payloadless.FailPayload = false;
        // A new key is needed, since "a" already counts as reported.
        _primary.Values["b"] = 2;
        Assert.Equal(2, service.GetInt("b", 0));
        Assert.Single(_reports);
        // The broken shadow fails on this read as well and adds its own warning, so the handler's
        // message is searched for among several.
        Assert.Contains(_log.At(LogLevel.Warn), w => w.StartsWith("Future adapter got exception while reading: 'handler broke'", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_shadows_given_at_creation_are_compared()
    {
        var service = Subscribed(_primary);
        var late = new ShadowAdapter("Late");
        service.AddDatabase(late);
        // Adding the same adapter twice must not double its writes: a single "SetInt k" is
        // expected below.
        service.AddDatabase(late);
        service.SetInt("k", 1, false);
        late.Values["k"] = 99;
        service.GetInt("k", 0);
        Assert.Empty(_reports);
        Assert.Equal(["SetInt k"], late.Calls.Where(c => c.StartsWith("Set", StringComparison.Ordinal)));

        // A removed shadow takes no more writes or reads, yet is still compared.
        var compared = Subscribed(_primary, _shadow);
        compared.RemoveDatabase(_shadow);
        compared.SetInt("j", 1, false);
        Assert.False(_shadow.Values.ContainsKey("j"));
        // The removed shadow never received "j", so it answers 0 against 1.
        compared.GetInt("j", 0);
        Assert.Single(_reports);
    }
}
