/*
 * Checks how the consent service gets the consent string when the platform may have none ready: it
 * asks again over later frames, answers from its stored copy, or reports that there is none. Each
 * test puts a CMPServiceInternal over an adapter and in-memory persistence, asks once, and runs
 * engine frames where a late retry or a second answer could still come. The scripted adapter
 * replies within the call and counts requests, so the count shows how often the service had to
 * ask. The tests share a collection because the framework keeps process-wide state, and tests of
 * one collection do not run in parallel.
 */
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.CMP.Adapter;
using Tarnwell.Framework.Services.Persistence;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Persistence;

namespace Tumbleberry.Tests.Compliance.ConsentPlatform;

/// <summary>A platform that answers consent-string requests at once from a script (null once the script runs out) and counts them.</summary>
internal sealed class ScriptedTcfAdapter(params string?[] answers) : ICMPAdapter
{
    /// <summary>
    /// Each request takes one entry and an empty queue answers null, so [null, Tc] fails the direct
    /// request and succeeds on the first retry.
    /// </summary>
    private readonly Queue<string?> _answers = new(answers);

    /// <summary>
    /// The empty accessors drop the subscriber: nothing is raised through these events, and answers
    /// travel only through the callbacks passed to the methods.
    /// </summary>
    public event EventHandler<UpdateFeaturesEventArgs>? OnUpdateFeaturesAvailability { add { } remove { } }

    public event EventHandler<TCStringEventArgs>? OnTCString { add { } remove { } }

    public event EventHandler<bool>? OnInitialized { add { } remove { } }

    public int Requests { get; private set; }

    public bool Supports => true;

    public bool ShouldCollectConsent => false;

    public bool IsInitialized => true;

    public void SetPersistencyService(IPersistencyService persistencyService)
    {
    }

    public bool TrySetOptions(Context context, out string? errorMessage)
    {
        errorMessage = null;
        return true;
    }

    public bool TryGetConsent(out FeatureAvailabilityData data)
    {
        data = default;
        return false;
    }

    public void Initialize(Action<bool>? onComplete) => onComplete?.Invoke(true);

    public void ShowConsentDialog(Action? onDismiss, Action? onFailToShow) => onFailToShow?.Invoke();

    public void ShowSettingsDialog(Action? onDismiss, Action? onFailToShow) => onFailToShow?.Invoke();

    public void GetTCFString(Action<string?>? onReceived)
    {
        // Counted before the answer goes out, so a callback that asks again or reads the count
        // finds this request included.
        Requests++;
        onReceived?.Invoke(_answers.Count > 0 ? _answers.Dequeue() : null);
    }

    public void DeleteAll()
    {
    }
}

[Collection(FrameworkGlobals.Name)]
public sealed class TCFStringRetryTests : IDisposable
{
    private const string Tc = "CQAAAAAQAAAAAGAAAAENAAAAAAAAAAAAAAAAAAA";

    private readonly FrameworkWorld _framework = new();
    private readonly PersistencyService _persistence = new(new MemoryAdapter());
    private readonly List<(bool Exists, double At)> _answers = [];

    public void Dispose() => _framework.Dispose();

    /// <summary>
    /// The last number is the direct request plus the retries: three nulls and then the string make
    /// 4, while the empty script makes 6, one direct request and five retries.
    /// </summary>
    public static TheoryData<string, string?[], bool, int> Retries => new()
    {
        // What the platform answers, in order, to the direct request and then to each retry.
        { "on the third retry", [null, null, null, Tc], true, 4 },
        { "on the first retry", [null, Tc], true, 2 },
        { "never", [], false, 6 },
    };

    [Theory]
    [MemberData(nameof(Retries))]
    public void A_missing_string_is_asked_for_again_and_the_caller_hears_exactly_one_answer(string when, string?[] script, bool exists, int requests)
    {
        Assert.NotNull(when);
        var adapter = new ScriptedTcfAdapter(script);
        var service = Service(adapter);

        service.CheckTCFStringExists(e => _answers.Add((e, _framework.Engine.Time.Time)), allowRetryOnce: true);
        // The direct request has already been answered with null inside the call above, so this is
        // the time of the first failure, from which the last retry is measured.
        var failedAt = _framework.Engine.Time.Time;
        Assert.Empty(_answers);
        // The frames have to carry the engine clock past the last retry, at least 4 s on; with too
        // few, the "never" row would end without its answer.
        _framework.Frames(40);

        Assert.Equal(exists, Assert.Single(_answers).Exists);
        Assert.Equal(requests, adapter.Requests);
        Assert.Equal(exists ? Tc : null, service.GetTCFStringCache());
        if (!exists)
        {
            Assert.True(_answers[0].At - failedAt >= 4, "The last retry came " + (_answers[0].At - failedAt) + " s after the first failure.");
        }
    }

    [Fact]
    public void A_cached_string_answers_without_asking_the_platform()
    {
        var adapter = new ScriptedTcfAdapter();
        var service = Service(adapter);
        // Written after the service was given its persistence, so the test also needs the service
        // to look at the stored value when it is asked.
        _persistence.SetString(CMPServiceConsts.PersistencyTCFStringCache, Tc, true);

        service.CheckTCFStringExists(e => _answers.Add((e, 0)), allowRetryOnce: true);

        Assert.Equal([(true, 0d)], _answers);
        Assert.Equal(0, adapter.Requests);
    }

    [Fact]
    public void The_mock_of_end_of_service_answers_false_at_once()
    {
        var service = Service(new MockAdapter(MockOptions.None, null));

        service.CheckTCFStringExists(e => _answers.Add((e, 0)), allowRetryOnce: true);

        Assert.Equal([(false, 0d)], _answers);
        // A retry still pending would run in these frames and add a second answer.
        _framework.Frames(20);
        Assert.Single(_answers);
    }

    [Fact]
    public void Without_retries_a_missing_string_is_false_at_once()
    {
        var adapter = new ScriptedTcfAdapter();
        var service = Service(adapter);

        service.CheckTCFStringExists(e => _answers.Add((e, 0)), allowRetryOnce: false);
        _framework.Frames(20);

        Assert.Equal([(false, 0d)], _answers);
        Assert.Equal(1, adapter.Requests);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_or_missing_string_reaches_the_caller_but_is_not_stored(string? answer)
    {
        var service = Service(new ScriptedTcfAdapter(answer));
        // A starting value that is neither of the expected answers tells a callback that passed
        // null from one that was not called.
        string? heard = "unset";

        service.GetTCFString(s => heard = s);

        Assert.Equal(answer, heard);
        Assert.False(_persistence.HasKey(CMPServiceConsts.PersistencyTCFStringCache));
    }

    private CMPServiceInternal Service(ICMPAdapter adapter)
    {
        var service = new CMPServiceInternal(adapter);
        service.SetPersistencyService(_persistence);
        return service;
    }
}
