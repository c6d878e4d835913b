/*
 * Suite services cut down to fixed answers that involve no network call or login of their own.
 * Where they answer at all, they do so inside the call or with a finished task, so a test has
 * nothing to wait for. Only the player-id service holds state: the test sets the id and can read
 * how often it was requested by callback. The location lookups throw, so an unexpected one does
 * not pass as an answer.
 */
using Corvane.Services.CId;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.CQ4.CApi;

namespace Tumbleberry.Tests.Compliance.Orchestration;

/// <summary>The player-id service of a test: it answers with <see cref="Cid"/>, or fails when that is null.</summary>
internal sealed class AnsweringCidService : AbstractService, ICidService
{
    public string? Cid { get; set; }

    /// <summary>
    /// Counts calls to Get only; GetAsync leaves it unchanged.
    /// </summary>
    public int Requests { get; private set; }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void Get(Action<string>? onSuccess, Action? onError)
    {
        Requests++;
        // Cid is read on each call, so a test can let one request fail and the next succeed. Only
        // null fails: an empty string still goes to onSuccess.
        if (Cid is { } cid)
        {
            onSuccess?.Invoke(cid);
        }
        else
        {
            onError?.Invoke();
        }
    }

    public Task<string?> GetAsync() => Task.FromResult(Cid);
}

/// <summary>A public API nobody asks in these tests: the regimes here look up no location.</summary>
internal sealed class UnaskedCApiService : AbstractService, ICApiService
{
    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void GetLocation(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail) => throw new NotSupportedException();

    /// <summary>
    /// Throws at the call itself and not through a faulted task, so it surfaces even if the caller
    /// never awaits.
    /// </summary>
    public Task<CGetLocationResponse> GetLocationAsync() => throw new NotSupportedException();

    public void GetLocationInsistent(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail) => throw new NotSupportedException();

    public Task<CGetLocationResponse> GetLocationInsistentAsync() => throw new NotSupportedException();
}

/// <summary>A dev kit that never logs in, so the remote configuration falls back on its (empty) cache.</summary>
internal sealed class LoggedOutCdkService : AbstractService, ICdkService
{
    public Corvane.Core.DevKit.Cdk? Cdk => null;

    public bool IsLoggedIn => false;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>
    /// Finishes at once with false, in keeping with IsLoggedIn and the null Cdk.
    /// </summary>
    public Task<bool> Login() => Task.FromResult(false);
}

/// <summary>A remote configuration that has been asked once and brought nothing.</summary>
internal sealed class EmptyPrefetchService : AbstractService, Tarnwell.Framework.Services.Compliance.Vantis.IVantisPrefetchService
{
    public event EventHandler? OnFetched
    {
        add { }
        remove { }
    }

    /// <summary>
    /// True from the beginning, although Fetch does nothing and the configuration and assignments
    /// stay null.
    /// </summary>
    public bool DidQueriedOnce => true;

    public bool InProgress => false;

    public Tarnwell.Framework.Services.Compliance.Vantis.VantisInfraConfig? InfraConfig => null;

    public Tarnwell.Framework.Services.Compliance.Vantis.VantisAssignments? Assignments => null;

    public bool PrefetchEnabled => false;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void Fetch()
    {
    }

    /// <summary>
    /// Runs the action before returning, whatever ignoreCache says. As OnFetched drops its
    /// handlers, this is how a caller gets called back.
    /// </summary>
    public bool WhenFetched(Action action, bool ignoreCache)
    {
        action();
        return true;
    }

    public bool IsAssignmentValid(Tarnwell.Framework.Services.Compliance.Vantis.VantisAssignments? result, string configName, out Tarnwell.Framework.Services.Compliance.Vantis.VantisAssignment? assignment)
    {
        assignment = null;
        return false;
    }
}
