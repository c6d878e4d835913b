/*
 * Offers Get, Post and Put to a service's worker in callback and task forms that all lead to one
 * adapter call. Forms that take a request class build the request with CreateRequest and
 * SetupRequest; forms that take a ready request send it as it is. Typed bodies go through
 * SendWithData, which validates them before Send. Send turns the adapter's handlers into the
 * simpler onSuccess and onFail, and the task forms wrap the callback forms through AsTask.
 * CreateRequest and SetupRequest are virtual, so an override in a worker affects the forms that
 * build their own request.
 */
using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Jwt;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Request;
using Tarnwell.Framework.Core.Network.UnifiedRestApi.Response;
using Tarnwell.Framework.Core.Serialization;
using Tarnwell.Framework.Logging;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi;

/// <summary>
/// Base of a service's worker that calls its endpoints through the unified REST API: it builds a request of a
/// request class, sends it and hands back the typed answer or a <see cref="URApiError"/> (callback forms), or the
/// answer or a <see cref="URApiException"/> (task forms).
/// </summary>
public abstract class URApiInternalAbstract
{
    protected readonly Logger logger;
    protected readonly IURApiAdapter _adapter;

    protected URApiInternalAbstract()
        : this(null)
    {
    }

    /// <param name="adapter">The adapter the worker sends through; the process's shared one when none is given.</param>
    protected URApiInternalAbstract(IURApiAdapter? adapter)
    {
        // GetType gives the concrete worker's class, so the logger is made for the worker and not
        // for this base.
        logger = Logger.Factory.Create(GetType());
        // Workers made without an adapter share one, and with it one in-memory cache.
        _adapter = adapter ?? URApiAdapter.Shared;
    }

    public virtual TReq CreateRequest<TReq, TRes>(URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout, IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new() =>
        SetupRequest<TReq, TRes>(new TReq(), options, token, timeout, null, lifecycleHandler);

    /// <summary>
    /// Raw bytes are set after the set-up, past the lifecycle: OnSetBody is not called for them,
    /// and the byte forms of Post and Put skip ValidateBaseObject as well.
    /// </summary>
    public virtual TReq CreateRequest<TReq, TRes>(byte[] data, URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout, IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new()
    {
        var request = SetupRequest<TReq, TRes>(new TReq(), options, token, timeout, null, lifecycleHandler);
        request.SetBody(data);
        return request;
    }

    public virtual TReq CreateRequest<TReq, TRes, TData>(TData data, URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout, IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new()
        where TData : SerializableBaseObject =>
        SetupRequest<TReq, TRes>(new TReq(), options, token, timeout, data, lifecycleHandler);

    /// <summary>
    /// Options and token are handed over on each call, even a null token, while body and timeout
    /// are touched only when given. A request class that sets its own timeout therefore keeps it
    /// when the caller passes null. TRes plays no part in this body, but an override can look at
    /// it.
    /// </summary>
    public virtual TReq SetupRequest<TReq, TRes>(TReq request, URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout,
        SerializableBaseObject? body, IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new()
    {
        ArgumentNullException.ThrowIfNull(request);
        request.SetOptions(options);
        request.SetJwtToken(token);
        if (body is not null)
        {
            // Comes before SetBody, so that whatever the hook changes in the object is in place
            // when the request takes it.
            lifecycleHandler?.OnSetBody(body);
            request.SetBody(body);
        }

        if (timeout.HasValue)
        {
            request.SetTimeout(timeout);
        }

        return request;
    }

    public void Get<TReq, TRes>(Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new() =>
        Send(URRequestType.Get, CreateRequest<TReq, TRes>(options, token, timeout, lifecycleHandler), onSuccess, onFail, lifecycleHandler);

    /// <summary>
    /// Takes no options, token or timeout: those must already be on the request, for instance by
    /// way of SetupRequest.
    /// </summary>
    public void Get<TReq, TRes>(TReq request, Action<TRes>? onSuccess, Action<URApiError>? onFail, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        Send(URRequestType.Get, request, onSuccess, onFail, lifecycleHandler);

    public void Post<TReq, TRes>(byte[] data, Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new() =>
        Send(URRequestType.Post, CreateRequest<TReq, TRes>(data, options, token, timeout, lifecycleHandler), onSuccess, onFail, lifecycleHandler);

    /// <summary>
    /// TData must be a URBaseObject because SendWithData calls its Validate; a body that fails ends
    /// in onFail with InvalidRequest and no status.
    /// </summary>
    public void Post<TReq, TRes, TData>(TData data, Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new()
        where TData : URBaseObject =>
        SendWithData<TReq, TRes, TData>(URRequestType.Post, data, onSuccess, onFail, options, token, timeout, lifecycleHandler);

    public void Post<TReq, TRes>(TReq request, Action<TRes>? onSuccess, Action<URApiError>? onFail, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        Send(URRequestType.Post, request, onSuccess, onFail, lifecycleHandler);

    public void Put<TReq, TRes>(byte[] data, Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new() =>
        Send(URRequestType.Put, CreateRequest<TReq, TRes>(data, options, token, timeout, lifecycleHandler), onSuccess, onFail, lifecycleHandler);

    public void Put<TReq, TRes, TData>(TData data, Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new()
        where TData : URBaseObject =>
        SendWithData<TReq, TRes, TData>(URRequestType.Put, data, onSuccess, onFail, options, token, timeout, lifecycleHandler);

    public void Put<TReq, TRes>(TReq request, Action<TRes>? onSuccess, Action<URApiError>? onFail, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        Send(URRequestType.Put, request, onSuccess, onFail, lifecycleHandler);

    public Task<TRes> GetAsync<TReq, TRes>(URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null,
        IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new() =>
        AsTask<TRes>((ok, fail) => Get<TReq, TRes>(ok, fail, options, token, timeout, lifecycleHandler));

    /// <summary>
    /// The type arguments are left to inference from the request and the callbacks, which selects
    /// the form that takes a ready request.
    /// </summary>
    public Task<TRes> GetAsync<TReq, TRes>(TReq request, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        AsTask<TRes>((ok, fail) => Get(request, ok, fail, lifecycleHandler));

    public Task<TRes> PostAsync<TReq, TRes>(byte[] data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null,
        float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new() =>
        AsTask<TRes>((ok, fail) => Post<TReq, TRes>(data, ok, fail, options, token, timeout, lifecycleHandler));

    /// <summary>
    /// With null data nothing is sent: SetupRequest skips the null body, then ValidateBaseObject
    /// throws ArgumentNullException, which AsTask puts into the task. The callback form of Post
    /// throws it straight to its caller.
    /// </summary>
    public Task<TRes> PostAsync<TReq, TRes, TData>(TData data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null,
        float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new()
        where TData : URBaseObject =>
        AsTask<TRes>((ok, fail) => Post<TReq, TRes, TData>(data, ok, fail, options, token, timeout, lifecycleHandler));

    public Task<TRes> PostAsync<TReq, TRes>(TReq request, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        AsTask<TRes>((ok, fail) => Post(request, ok, fail, lifecycleHandler));

    public Task<TRes> PutAsync<TReq, TRes>(byte[] data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null,
        float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new() =>
        AsTask<TRes>((ok, fail) => Put<TReq, TRes>(data, ok, fail, options, token, timeout, lifecycleHandler));

    public Task<TRes> PutAsync<TReq, TRes, TData>(TData data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null,
        float? timeout = null, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new()
        where TData : URBaseObject =>
        AsTask<TRes>((ok, fail) => Put<TReq, TRes, TData>(data, ok, fail, options, token, timeout, lifecycleHandler));

    /// <summary>
    /// With URApiAdapter a null request fails its null check, and AsTask turns that exception into
    /// a faulted task.
    /// </summary>
    public Task<TRes> PutAsync<TReq, TRes>(TReq request, IURApiLifecycle? lifecycleHandler = null)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new() =>
        AsTask<TRes>((ok, fail) => Put(request, ok, fail, lifecycleHandler));

    /// <summary>False (and onFail with an invalid-request error) when the body does not validate.</summary>
    public bool ValidateBaseObject(URBaseObject urBaseObject, Action<URApiError>? onFail)
    {
        // A null object throws; only a failed Validate goes to onFail.
        ArgumentNullException.ThrowIfNull(urBaseObject);
        if (urBaseObject.Validate(out var message))
        {
            return true;
        }

        // Logged before onFail, which may be null; the log is then the only trace besides the
        // false result.
        logger.Error("BaseObject of '" + urBaseObject.GetType().Name + "' request data could NOT validated with following error: " + message);
        onFail?.Invoke(new URApiError(HttpError.InvalidRequest, message, null));
        return false;
    }

    /// <summary>
    /// Clears the whole adapter's cache, so with the shared adapter the kept answers of other
    /// workers go too.
    /// </summary>
    public void FlushInMemoryCache() => _adapter.FlushInMemoryCache();

    private void SendWithData<TReq, TRes, TData>(URRequestType type, TData data, Action<TRes>? onSuccess, Action<URApiError>? onFail,
        URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout, IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse, new()
        where TData : URBaseObject
    {
        // Built before the check, so OnSetBody has already run and the data is validated with the
        // hook's changes in it. If the check fails, the request is dropped unsent.
        var request = CreateRequest<TReq, TRes, TData>(data, options, token, timeout, lifecycleHandler);
        if (ValidateBaseObject(data, onFail))
        {
            Send(type, request, onSuccess, onFail, lifecycleHandler);
        }
    }

    /// <summary>
    /// Narrows the adapter's handlers: the raw body text is dropped on both sides, and the error
    /// response is flattened into a URApiError. A missing error response gives kind Unknown. An
    /// answer refused with status 404 arrives with that 404, while a request that failed its own
    /// validation arrives as InvalidRequest with a null status.
    /// </summary>
    private void Send<TReq, TRes>(URRequestType type, TReq request, Action<TRes>? onSuccess, Action<URApiError>? onFail, IURApiLifecycle? lifecycleHandler)
        where TReq : URBaseRequest
        where TRes : URBaseResponse, new()
    {
        URApiHandlers.OnSuccess<TRes> success = (response, _) => onSuccess?.Invoke(response);
        URApiHandlers.OnError error = (response, _, status) =>
            onFail?.Invoke(new URApiError(response?.ErrorType ?? HttpError.Unknown, response?.ErrorMessage, status));
        switch (type)
        {
            case URRequestType.Get:
                _adapter.Get(request, success, error, lifecycleHandler);
                break;
            case URRequestType.Post:
                _adapter.Post(request, success, error, lifecycleHandler);
                break;
            // Serves Put. A further request type would be sent as Put unless it gets its own case
            // above.
            default:
                _adapter.Put(request, success, error, lifecycleHandler);
                break;
        }
    }

    /// <summary>
    /// Runs a callback form and returns a task that its handlers complete. The Try methods let the
    /// first outcome stand: if the answer has been given and something throws afterwards,
    /// TrySetException returns false and the task keeps the answer. On a cache hit or a refused
    /// request the handlers run inside send, so the task is already complete when it is returned.
    /// </summary>
    private static Task<TRes> AsTask<TRes>(Action<Action<TRes>, Action<URApiError>> send)
    {
        // Made without options, so code awaiting the task can go on directly inside the adapter's
        // callback.
        var source = new TaskCompletionSource<TRes>();
        try
        {
            send(response => source.TrySetResult(response), error => source.TrySetException(new URApiException(error)));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }
}
