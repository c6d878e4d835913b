using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using Tarnwell.Framework.Services.Persistence;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CQ4.Common.Service.Internal;

public interface IChainedDataBuildable<in TOptions>
{
    string? ErrorMessage { get; set; }

    bool IsReady(TOptions options);
}

/// <summary>
/// Base of the suite's workers that need the parent-company app id, the Cid or the tokens before a request: it
/// fetches them one after another and hands them over together.
/// </summary>
public abstract class CApiServiceInternalAbstract : URApiInternalAbstract
{
    public const string NoRequirementsMessage = "No requirement has been asked for.";
    public const string AppIdMissingMessage = "CAppId couldn't be read from the context.";
    public const string NotReadyMessage = "Requirements are not ready.";
    public const string QueueFailureMessage = "An error occurred during the callback execution in the queue.";

    protected IAnalyticsService? _analyticsService;
    protected ICidService? _cidService;
    protected CQ4ProxyService? _proxyService;
    protected CApiService? _cApiService;
    protected FrameworkContext? _context;
    protected IPersistencyService? _persistencyService;
    protected readonly Logger _logger;

    protected CApiServiceInternalAbstract(IURApiAdapter? adapter = null)
        : base(adapter)
    {
        _logger = Logger.Factory.Create(GetType());
    }

    [Flags]
    public enum RequirementsOptions
    {
        CAppId = 1,
        Cid = 2,
        TJwtToken = 4,
        CJwtToken = 8,
        Default = CAppId | Cid | CJwtToken,
    }

    public void SetAnalyticsService(IAnalyticsService? analyticsService) => _analyticsService = analyticsService;

    public void SetCidService(ICidService? cidService) => _cidService = cidService;

    public void SetProxyService(CQ4ProxyService? proxyService) => _proxyService = proxyService;

    /// <summary>Only the public API client itself serves the workers; another implementation is taken as none.</summary>
    public void SetCApiService(ICApiService? cApiService) => _cApiService = cApiService as CApiService;

    public void SetContext(FrameworkContext? context) => _context = context;

    public void SetPersistencyService(IPersistencyService? persistencyService) => _persistencyService = persistencyService;

    public virtual void Initialize() => Validate();

    /// <exception cref="TWException">60400004 for a dependency not booted; 60400005 without the context.</exception>
    public virtual void Validate()
    {
        ServiceUtils.CheckPreloadedDependency(_analyticsService);
        ServiceUtils.CheckPreloadedDependency(_cidService);
        ServiceUtils.CheckPreloadedDependency<ICQ4ProxyService>(_proxyService);
        ServiceUtils.CheckPreloadedDependency<ICApiService>(_cApiService);
        if (_context is null)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.SdkNotConfiguredProperlyToRun, GetType(), "Context");
        }
    }

    /// <summary>True when no step failed; otherwise logs, calls <paramref name="onFail"/> and answers false.</summary>
    public virtual bool PreRequirementsCheck(RequirementsData data, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.ErrorMessage is null)
        {
            return true;
        }

        _logger.Error("An error occurred during the calling of pre-requirements for " + GetType().Name + ": " + data.ErrorMessage);
        onFail?.Invoke();
        return false;
    }

    /// <summary>
    /// Fetches what <paramref name="options"/> asks for, in the order app id, Cid, gateway token, integration token,
    /// and calls <paramref name="onComplete"/> once; a failed step leaves its message in the data. No options, or
    /// no app id, is a failure too: a request is never sent without what it asked for.
    /// </summary>
    public virtual void PreloadRequirements(Action<RequirementsData> onComplete, RequirementsOptions options)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var data = new RequirementsData();
        var queue = new RequirementsCallbackQueue(data, options);
        if (options.HasFlag(RequirementsOptions.CAppId))
        {
            queue.Enqueue(LoadCAppId);
        }

        if (options.HasFlag(RequirementsOptions.Cid))
        {
            queue.Enqueue(LoadCid);
        }

        if (options.HasFlag(RequirementsOptions.TJwtToken))
        {
            queue.Enqueue(LoadTJwtToken);
        }

        if (options.HasFlag(RequirementsOptions.CJwtToken))
        {
            queue.Enqueue(LoadCJwtToken);
        }

        if (!queue.HasNext())
        {
            _logger.Warn("No callback has been set in the Requirements Queue.");
            data.ErrorMessage = NoRequirementsMessage;
            onComplete(data);
            return;
        }

        queue.Run(onComplete);
    }

    private void LoadCAppId(RequirementsData data, Action<bool> notify)
    {
        data.CAppId = TCQ4ParamManager.GetCAppId(_context);
        if (data.CAppId is null)
        {
            data.ErrorMessage = AppIdMissingMessage;
        }

        notify(data.CAppId is not null);
    }

    private void LoadCid(RequirementsData data, Action<bool> notify) =>
        Required(_cidService).Get(
            cid =>
            {
                _logger.Debug("Cid retrieval has been complete for PreloadRequirements.");
                data.Cid = cid;
                notify(true);
            },
            () =>
            {
                _logger.Error("Cid retrieval has been failed for PreloadRequirements.");
                data.ErrorMessage = "Cid couldn't be fetched from CApi.";
                notify(false);
            });

    private void LoadTJwtToken(RequirementsData data, Action<bool> notify) =>
        Required(_proxyService).GetTJwtToken(
            token =>
            {
                _logger.Debug("TJwtToken retrieval has been complete for PreloadRequirements.");
                data.TJwtToken = token;
                notify(true);
            },
            () =>
            {
                _logger.Error("TJwtToken retrieval has been failed for PreloadRequirements.");
                data.ErrorMessage = "TJwtToken couldn't be fetched from ProxyService.";
                notify(false);
            });

    private void LoadCJwtToken(RequirementsData data, Action<bool> notify) =>
        Required(_proxyService).GetCJwtToken(
            token =>
            {
                _logger.Debug("CJwtToken retrieval has been complete for PreloadRequirements.");
                data.CJwtToken = token;
                notify(true);
            },
            () =>
            {
                _logger.Error("CJwtToken retrieval has been failed for PreloadRequirements.");
                data.ErrorMessage = "CJwtToken couldn't be fetched from ProxyService.";
                notify(false);
            });

    private T Required<T>(T? dependency)
        where T : class =>
        dependency ?? throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceDependencyNotInitializedOrNotFound, GetType(), typeof(T).FullName);

    /// <summary>What a worker's request needs; its text form names no token.</summary>
    public sealed class RequirementsData : IChainedDataBuildable<RequirementsOptions>
    {
        public string? CAppId { get; set; }

        public string? Cid { get; set; }

        public TJwtToken? TJwtToken { get; set; }

        public CJwtToken? CJwtToken { get; set; }

        public string? ErrorMessage { get; set; }

        public bool IsReady(RequirementsOptions options) =>
            (!options.HasFlag(RequirementsOptions.CAppId) || !string.IsNullOrEmpty(CAppId))
            && (!options.HasFlag(RequirementsOptions.Cid) || !string.IsNullOrEmpty(Cid))
            && (!options.HasFlag(RequirementsOptions.TJwtToken) || TJwtToken is not null)
            && (!options.HasFlag(RequirementsOptions.CJwtToken) || CJwtToken is not null);

        public override string ToString() => "RequirementsData(CAppId=" + CAppId + ", Cid=" + Cid + ", ErrorMessage=" + ErrorMessage + ")";
    }

    /// <summary>Runs queued steps one after another until the data is ready or a step fails.</summary>
    public class ChainedDataBuilderQueue<TData, TOptions>
        where TData : IChainedDataBuildable<TOptions>
    {
        private readonly TData _data;
        private readonly TOptions _options;
        private readonly Queue<Action<TData, Action<bool>>> _queue = new();
        private readonly Logger _logger;

        public ChainedDataBuilderQueue(TData data, TOptions options)
        {
            _data = data;
            _options = options;
            _logger = Logger.Factory.Create(GetType());
        }

        public void Enqueue(Action<TData, Action<bool>> callback) => _queue.Enqueue(callback);

        public bool HasNext() => _queue.Count > 0;

        public void Run(Action<TData> onComplete)
        {
            _logger.Debug("Executing the queue.");
            Dequeue(onComplete);
        }

        public void Dequeue(Action<TData> onComplete)
        {
            ArgumentNullException.ThrowIfNull(onComplete);
            _logger.Debug("Running the next callback in queue.");
            if (_queue.TryDequeue(out var callback))
            {
                callback(_data, ok => Notified(ok, onComplete));
                return;
            }

            var ready = _data.IsReady(_options);
            _logger.Error("Queue is empty. Finalizing now... The implementation should be wrong or no callback has been queued. (Is Ready: {0}, Options: {1})", ready, _options);

            // Every step passed and still something is missing: the caller must not send without it.
            if (!ready)
            {
                _data.ErrorMessage ??= NotReadyMessage;
            }

            onComplete(_data);
        }

        private void Notified(bool ok, Action<TData> onComplete)
        {
            if (!ok)
            {
                _logger.Debug("One of the callbacks result in failure. Finalizing... (Remaining callback(s): {0}, Options: {1})", _queue.Count, _options);

                // The step's own message says more than the generic one, so it is kept when there is one.
                _data.ErrorMessage ??= QueueFailureMessage;
                onComplete(_data);
                return;
            }

            if (_data.IsReady(_options))
            {
                _logger.Debug("Data is ready with given options. Finalizing... (Remaining callback(s): {0}, Options: {1})", _queue.Count, _options);
                onComplete(_data);
                return;
            }

            Dequeue(onComplete);
        }
    }

    public sealed class RequirementsCallbackQueue(RequirementsData data, RequirementsOptions options)
        : ChainedDataBuilderQueue<RequirementsData, RequirementsOptions>(data, options);
}

/// <summary>Base of the workers that call the maker's gateway.</summary>
public abstract class TApiServiceInternalAbstract(IURApiAdapter? adapter = null) : CApiServiceInternalAbstract(adapter);
