using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;

namespace Tarnwell.Framework.Analytics.AppsFlyer;

/// <summary>
/// Decides whether the attribution SDK collects the transparency-framework consent data: where GDPR applies and the
/// consent platform is in use it turns the collection on and waits for GDPR to resolve and the consent string to
/// exist before it calls back. Nothing in this build makes one.
/// </summary>
public sealed class AppsFlyerComplianceResolverHelper
{
    private static readonly Logger Log = Logger.Factory.Create<AppsFlyerComplianceResolverHelper>();

    private readonly Action _onResolve;
    private readonly ICMPService? _cmpService;
    private readonly IGDPRAdapter? _gdprAdapter;
    private readonly Action<bool> _enableTcfDataCollection;

    /// <param name="locator">Where the compliance and consent-platform services are; the process's when none is given.</param>
    /// <param name="enableTcfDataCollection">The SDK's switch; the engine's SDK when none is given.</param>
    public AppsFlyerComplianceResolverHelper(Action onResolve, ServiceLocator? locator = null, Action<bool>? enableTcfDataCollection = null)
        : this(onResolve, Find<IComplianceService>(locator ?? ServiceLocator.Instance)?.GetAdapter<IGDPRAdapter>(),
            Find<ICMPService>(locator ?? ServiceLocator.Instance), enableTcfDataCollection)
    {
    }

    internal AppsFlyerComplianceResolverHelper(Action onResolve, IGDPRAdapter? gdprAdapter, ICMPService? cmpService, Action<bool>? enableTcfDataCollection)
    {
        _onResolve = onResolve ?? throw new ArgumentNullException(nameof(onResolve));
        _gdprAdapter = gdprAdapter;
        _cmpService = cmpService;
        _enableTcfDataCollection = enableTcfDataCollection ?? (on => AppsFlyerAdapter.Sdk.EnableTcfDataCollection(on));
    }

    private static T? Find<T>(ServiceLocator locator)
        where T : class, IService => locator.HasService<T>() ? locator.GetService<T>() : null;

    public void Resolve()
    {
        if (_gdprAdapter is not { } gdpr || !gdpr.IsApplicableFastCheck())
        {
            Log.Debug("GDPR is NOT applicable. Not activating Appsflyer collect TCF Data option.");
            _onResolve();
            return;
        }

        if (gdpr.UseLegacyConsent)
        {
            Log.Debug("GDPR is applicable. But using Legacy Consent behavior for not to expect anything surprising.");
        }
        else
        {
            Log.Debug("GDPR is applicable. Activating Appsflyer collect TCF Data option.");
            _enableTcfDataCollection(true);
        }

        gdpr.WhenResolved(OnGdprResolved);
    }

    private void OnGdprResolved()
    {
        if (_gdprAdapter!.UseLegacyConsent || _cmpService is null)
        {
            _onResolve();
            return;
        }

        _cmpService.CheckTCFStringExists(exists =>
        {
            Log.Debug("TCF String exists={0}", exists);
            _onResolve();
        }, true);
    }
}
