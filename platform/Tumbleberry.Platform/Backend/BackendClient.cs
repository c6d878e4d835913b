using System.Net;
using System.Net.Http.Headers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Backend;

/// <summary>
/// The game-backend client: sign-in by device id, session refresh, custom-id link and unlink, and the authorised
/// calls of the metagame systems. Every call has a time-out; a backend that cannot be reached fails the call with
/// <see cref="BackendErrorKind.Offline"/>. Public calls complete on the callback context (the engine's loop) when
/// one is given.
/// </summary>
public sealed class BackendClient : IDisposable
{
    public const string ServerKeyHeader = "X-Server-Key";

    private readonly HttpClient _http;
    private readonly SynchronizationContext? _callbackContext;
    private readonly object _refreshGate = new();
    private Task<BackendSession>? _refreshing;
    private volatile BackendSession? _current;

    public BackendClient(BackendEndpoint endpoint, TimeProvider clock, SynchronizationContext? callbackContext = null, TimeSpan? timeout = null,
        HttpMessageHandler? handler = null)
    {
        Endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this._callbackContext = callbackContext;
        Timeout = timeout ?? TimeSpan.FromSeconds(10);
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = Timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = endpoint.BaseUri;
        _http.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    public BackendEndpoint Endpoint { get; }

    public TimeSpan Timeout { get; }

    public TimeProvider Clock { get; }

    /// <summary>The session the authorised calls use.</summary>
    public BackendSession? Session
    {
        get => _current;
        private set => _current = value;
    }

    /// <summary>Raised, on the callback context, after the client refreshed its session by itself or was asked to.</summary>
    public event Action<BackendSession>? SessionUpdated;

    /// <summary>Raised after each attempt: true when the backend answered, false when it could not be reached.</summary>
    internal event Action<bool>? Reachability;

    public void UseSession(BackendSession? value) => Session = value;

    /// <summary>
    /// Signs the device in again when the backend refuses the session and its refresh alike (its database was
    /// reset, or the stored tokens were never its own): the same device id finds the same account. Without it such
    /// a session stays refused.
    /// </summary>
    public Func<CancellationToken, Task<BackendSession>>? SignInAgain { get; set; }

    public Task<BackendSession> AuthenticateDeviceAsync(string deviceId, string? username = null, bool create = true,
        IReadOnlyDictionary<string, string>? vars = null, RetryConfiguration? retry = null, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        return OnCallback(AuthenticateCore());

        async Task<BackendSession> AuthenticateCore()
        {
            var body = new DeviceBody(deviceId, create, username, vars is null ? null : new Dictionary<string, string>(vars));
            var wire = await SendAsync<WireSession>(HttpMethod.Post, "v1/auth/device", body, authorised: false, retry, cancellationToken).ConfigureAwait(false);
            var session = BackendSession.From(wire);
            Session = session;
            return session;
        }
    }

    /// <summary>Trades the refresh token of <paramref name="session"/> (or the current one) for a new session.</summary>
    public Task<BackendSession> SessionRefreshAsync(BackendSession? session = null, RetryConfiguration? retry = null, CancellationToken cancellationToken = default)
    {
        var from = session ?? Session ?? throw new InvalidOperationException("There is no session to refresh.");
        return OnCallback(RefreshCore(from, retry, cancellationToken));
    }

    public Task LinkCustomAsync(BackendSession session, string customId, RetryConfiguration? retry = null, CancellationToken cancellationToken = default) =>
        CustomIdAsync(session, "v1/account/custom/link", customId, retry, cancellationToken);

    public Task UnlinkCustomAsync(BackendSession session, string customId, RetryConfiguration? retry = null, CancellationToken cancellationToken = default) =>
        CustomIdAsync(session, "v1/account/custom/unlink", customId, retry, cancellationToken);

    public Task<BackendAccount> GetAccountAsync(CancellationToken cancellationToken = default) =>
        OnCallback(Map(SendAsync<WireAccount>(HttpMethod.Get, "v1/account", null, authorised: true, null, cancellationToken),
            a => new BackendAccount(a.UserId, a.DeviceId, a.CustomId, a.Username)));

    /// <summary>Asks the backend whether it is up; never throws.</summary>
    public async Task<bool> ProbeAsync(CancellationToken cancellationToken = default)
    {
        try
        {
            await SendAsync<JsonElement>(HttpMethod.Get, "v1/health", null, authorised: false, RetryConfiguration.None, cancellationToken).ConfigureAwait(false);
            return true;
        }
        catch (BackendException e) when (e.Kind != BackendErrorKind.Offline)
        {
            return true;
        }
        catch (BackendException)
        {
            return false;
        }
    }

    private Task CustomIdAsync(BackendSession session, string path, string customId, RetryConfiguration? retry, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentException.ThrowIfNullOrEmpty(customId);
        if (Session is null || Session.AuthToken != session.AuthToken)
        {
            Session = session;
        }

        return OnCallback(SendAsync<WireAccount>(HttpMethod.Post, path, new CustomIdBody(customId), authorised: true, retry, cancellationToken));
    }

    private async Task<BackendSession> RefreshCore(BackendSession from, RetryConfiguration? retry, CancellationToken cancellationToken)
    {
        Task<BackendSession> task;
        lock (_refreshGate)
        {
            // One refresh at a time: a refresh token is good for one use.
            task = _refreshing ??= Run();
        }

        try
        {
            return await task.ConfigureAwait(false);
        }
        finally
        {
            lock (_refreshGate)
            {
                if (ReferenceEquals(_refreshing, task))
                {
                    _refreshing = null;
                }
            }
        }

        async Task<BackendSession> Run()
        {
            if (Session is { } renewed && !ReferenceEquals(renewed, from) && renewed.AuthToken != from.AuthToken
                && !renewed.HasExpired(Clock.GetUtcNow()))
            {
                // Another call renewed it meanwhile; the old refresh token is spent.
                return renewed;
            }

            BackendSession session;
            if (from.HasRefreshExpired(Clock.GetUtcNow()))
            {
                session = SignInAgain is { } signIn
                    ? await signIn(cancellationToken).ConfigureAwait(false)
                    : throw new BackendException(BackendErrorKind.Unauthorized, 401, "refresh_expired", "The session cannot be refreshed: its refresh token has expired.");
            }
            else
            {
                try
                {
                    var wire = await SendAsync<WireSession>(HttpMethod.Post, "v1/auth/refresh", new RefreshBody(from.RefreshToken), authorised: false, retry, cancellationToken)
                        .ConfigureAwait(false);
                    session = BackendSession.From(wire);
                }
                catch (BackendException e) when (e.Kind == BackendErrorKind.Unauthorized && SignInAgain is not null)
                {
                    session = await SignInAgain(cancellationToken).ConfigureAwait(false);
                }
            }

            Session = session;
            Post(() => SessionUpdated?.Invoke(session));
            return session;
        }
    }

    private bool CanRenew(BackendSession session) => SignInAgain is not null || !session.HasRefreshExpired(Clock.GetUtcNow());

    /// <summary>
    /// One call with its retries. An authorised call renews an expired session first and, once, after a 401: by
    /// refresh, or by signing in again (<see cref="SignInAgain"/>) when the refresh is refused too.
    /// The body is written once, so a retry sends the same bytes under the same request id.
    /// </summary>
    internal async Task<T> SendAsync<T>(HttpMethod method, string path, object? body, bool authorised, RetryConfiguration? retry, CancellationToken cancellationToken)
    {
        var bytes = body is null ? null : JsonSerializer.SerializeToUtf8Bytes(body, body.GetType(), WireJson.Options);
        var answer = await SendBytesAsync(method, path, bytes, authorised, retry, cancellationToken).ConfigureAwait(false);
        return Read<T>(path, answer);
    }

    /// <summary>Reads an answer in the wire shape <typeparamref name="T"/>; one that cannot be read fails as the backend's fault.</summary>
    internal static T Read<T>(string path, byte[] answer)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(answer, WireJson.Options)
                ?? throw new BackendException(BackendErrorKind.Server, 200, "bad_answer", $"The backend answered {path} with an empty body.");
        }
        catch (JsonException e)
        {
            throw new BackendException(BackendErrorKind.Server, 200, "bad_answer", $"The backend's answer to {path} could not be read.", e);
        }
    }

    /// <summary>As <see cref="SendAsync{T}"/> with a body already written: the answer's bytes as they came.</summary>
    internal async Task<byte[]> SendBytesAsync(HttpMethod method, string path, byte[]? bytes, bool authorised, RetryConfiguration? retry, CancellationToken cancellationToken)
    {
        if (authorised)
        {
            var session = Session ?? throw new BackendException(BackendErrorKind.Unauthorized, 0, "no_session", "There is no backend session.");
            if (session.HasExpired(Clock.GetUtcNow()) && CanRenew(session))
            {
                session = await RefreshCore(session, retry, cancellationToken).ConfigureAwait(false);
            }

            try
            {
                return await SendWithRetries(method, path, bytes, session.AuthToken, retry, cancellationToken).ConfigureAwait(false);
            }
            catch (BackendException e) when (e.Kind == BackendErrorKind.Unauthorized && CanRenew(session))
            {
                session = await RefreshCore(session, retry, cancellationToken).ConfigureAwait(false);
                return await SendWithRetries(method, path, bytes, session.AuthToken, retry, cancellationToken).ConfigureAwait(false);
            }
        }

        return await SendWithRetries(method, path, bytes, null, retry, cancellationToken).ConfigureAwait(false);
    }

    private async Task<byte[]> SendWithRetries(HttpMethod method, string path, byte[]? body, string? token, RetryConfiguration? retry, CancellationToken cancellationToken)
    {
        var policy = retry ?? RetryConfiguration.Default;
        var delay = policy.FirstDelay;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await SendOnce(method, path, body, token, cancellationToken).ConfigureAwait(false);
            }
            catch (BackendException e) when (attempt < policy.Attempts && e.Kind is BackendErrorKind.Offline or BackendErrorKind.Server && e.Status is 0 or >= 500)
            {
                // The back-off waits in the peer's real time, as the call's time-out does, not on the project's clock.
                await Task.Delay(delay, ProcessClock.Current, cancellationToken).ConfigureAwait(false);
                delay += delay;
            }
        }
    }

    private async Task<byte[]> SendOnce(HttpMethod method, string path, byte[]? body, string? token, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        else
        {
            request.Headers.Add(ServerKeyHeader, Endpoint.ServerKey);
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(Timeout);
        HttpResponseMessage response;
        byte[] answer;
        try
        {
            response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            answer = await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            Reachability?.Invoke(false);
            throw new BackendException(BackendErrorKind.Offline, 0, "timeout", $"The backend did not answer {path} within {Timeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException e)
        {
            Reachability?.Invoke(false);
            throw new BackendException(BackendErrorKind.Offline, 0, "unreachable", $"The backend could not be reached for {path}: {e.Message}", e);
        }

        using (response)
        {
            Reachability?.Invoke(true);
            if (response.IsSuccessStatusCode)
            {
                return answer;
            }

            var status = (int)response.StatusCode;
            WireError? error = null;
            try
            {
                error = JsonSerializer.Deserialize<WireError>(answer, WireJson.Options);
            }
            catch (JsonException)
            {
            }

            var kind = response.StatusCode == HttpStatusCode.Unauthorized ? BackendErrorKind.Unauthorized
                : status < 500 ? BackendErrorKind.Refused : BackendErrorKind.Server;
            throw new BackendException(kind, status, error?.Error ?? "http_" + status, error?.Message ?? $"The backend answered {path} with {status}.");
        }
    }

    internal void Post(Action action)
    {
        if (_callbackContext is null)
        {
            action();
        }
        else
        {
            _callbackContext.Post(static s => ((Action)s!)(), action);
        }
    }

    /// <summary>Awaits <paramref name="work"/> and continues on the callback context, with its result or its failure.</summary>
    internal async Task<T> OnCallback<T>(Task<T> work)
    {
        T result;
        try
        {
            result = await work.ConfigureAwait(false);
        }
        catch
        {
            await ToCallbackContext();
            throw;
        }

        await ToCallbackContext();
        return result;
    }

    internal ContextSwitch ToCallbackContext() => new(_callbackContext);

    private static async Task<TOut> Map<TIn, TOut>(Task<TIn> task, Func<TIn, TOut> map) => map(await task.ConfigureAwait(false));

    public void Dispose() => _http.Dispose();

    /// <summary>Continues on a synchronisation context (or where it is when there is none or it is already there).</summary>
    internal readonly struct ContextSwitch(SynchronizationContext? context) : INotifyCompletion
    {
        public bool IsCompleted => context is null || SynchronizationContext.Current == context;

        public ContextSwitch GetAwaiter() => this;

        public void OnCompleted(Action continuation) => context!.Post(static s => ((Action)s!)(), continuation);

        public void GetResult()
        {
        }
    }
}

public sealed record BackendAccount(string UserId, string DeviceId, string? CustomId, string? Username);
