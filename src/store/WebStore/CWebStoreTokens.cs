namespace Tarnwell.Framework.Services.WebStore;

/// <summary>Good for one processing run of its link; a second use once that run ended is an error.</summary>
public abstract class CWebStoreDeepLinkTokenAbstract
{
    private CWebStoreServiceInternal? _service;

    protected CWebStoreDeepLinkTokenAbstract(CWebStoreServiceInternal serviceInternal, DeepLinkUrlWrapper urlWrapper)
    {
        _service = serviceInternal ?? throw new ArgumentNullException(nameof(serviceInternal));
        UrlWrapper = urlWrapper ?? throw new ArgumentNullException(nameof(urlWrapper));
    }

    public bool IsInProgress { get; private set; }

    public bool IsCompleted { get; private set; }

    public DeepLinkUrlWrapper UrlWrapper { get; }

    protected virtual void ProcessDeepLink(string owner, bool onlyOnce, Action<bool>? completer)
    {
        if (IsCompleted)
        {
            throw new InvalidOperationException("a " + owner + " cannot use twice.");
        }

        if (IsInProgress || _service is null)
        {
            CWebStoreServiceInternal.Log.Warn(owner + " is already in progress...");
            return;
        }

        var service = _service;
        CWebStoreServiceInternal.Log.Info("Processing pending deep link with " + owner + ".");
        IsInProgress = true;
        if (!service.HasPendingDeepLink())
        {
            service.Enqueue(UrlWrapper.Url, UrlWrapper.IsSimulation);
        }

        // Released first: the run may complete inside the call.
        _service = null;
        service.ProcessPendingDeepLink(success =>
        {
            CWebStoreServiceInternal.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "{0} process has been completed. (AsyncTaskExecutionNoException={1})", owner, success));
            IsInProgress = false;
            IsCompleted = true;
            completer?.Invoke(success);
        }, onlyOnce);
    }
}

public sealed class CWebStoreDeepLinkProcessToken(CWebStoreServiceInternal serviceInternal, DeepLinkUrlWrapper urlWrapper)
    : CWebStoreDeepLinkTokenAbstract(serviceInternal, urlWrapper)
{
    public void Process() => ProcessDeepLink(nameof(CWebStoreDeepLinkProcessToken), false, null);
}

public sealed class CWebStoreDeepLinkRetryToken(CWebStoreServiceInternal serviceInternal, DeepLinkUrlWrapper urlWrapper)
    : CWebStoreDeepLinkTokenAbstract(serviceInternal, urlWrapper)
{
    /// <param name="onlyOnce">True: a failure of this run offers no further retry.</param>
    public void Retry(bool onlyOnce) => ProcessDeepLink(nameof(CWebStoreDeepLinkRetryToken), onlyOnce, null);
}

public sealed class CWebStoreDeepLinkReceivedEventArgs(DeepLinkUrlWrapper url, CWebStoreDeepLinkProcessToken processToken) : EventArgs
{
    public DeepLinkUrlWrapper UrlWrapper { get; } = url ?? throw new ArgumentNullException(nameof(url));

    public CWebStoreDeepLinkProcessToken ProcessToken { get; } = processToken ?? throw new ArgumentNullException(nameof(processToken));

    public string Url => UrlWrapper.Url;
}

public sealed class CWebStoreDeepLinkProcessFailedEventArgs(DeepLinkUrlWrapper url, CWebStoreDeepLinkRetryToken? retryToken) : EventArgs
{
    public DeepLinkUrlWrapper UrlWrapper { get; } = url ?? throw new ArgumentNullException(nameof(url));

    public CWebStoreDeepLinkRetryToken? RetryToken { get; } = retryToken;

    public string Url => UrlWrapper.Url;
}

public sealed class CWebStoreDirectAuthProcessFailedEventArgs(string url) : EventArgs
{
    public string Url { get; } = url;

    public override string ToString() => "DirectAuthentication (Url:" + WebStoreUrls.Redact(Url) + ")";
}
