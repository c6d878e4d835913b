using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Internal;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.Compliance;

/// <summary>
/// The framework service the rest of the system reaches the privacy regimes through. It holds no logic: every
/// question goes to its orchestrator unchanged, and on start the orchestrator gets the services it needs.
/// </summary>
public class ComplianceService : AbstractService, IComplianceService
{
    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistenceService = null;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null;

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null;

    [ServiceDependency(typeof(IHLCRCoreComplianceService))]
    private IHLCRCoreComplianceService? _coreComplianceService = null;

    private readonly IComplianceServiceInternal _internal;
    private readonly ServiceLocator? _locator;

    public ComplianceService(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice)
        : this(ComplianceOrchestrators.Create(onDeleteDataFromDevice))
    {
    }

    /// <param name="locator">Where the services it hands on are registered; the process's locator when none is given.</param>
    internal ComplianceService(IComplianceServiceInternal orchestrator, ServiceLocator? locator = null)
    {
        _internal = orchestrator ?? throw new ArgumentNullException(nameof(orchestrator));
        _locator = locator;
    }

    public event EventHandler? OnAllResolved
    {
        add => _internal.OnAllResolved += value;
        remove => _internal.OnAllResolved -= value;
    }

    public event EventHandler? OnAgeGateVerified
    {
        add => _internal.OnAgeGateVerified += value;
        remove => _internal.OnAgeGateVerified -= value;
    }

    public bool IsAllResolved => _internal.IsAllResolved;

    public bool IsAgeGateVerified => _internal.IsAgeGateVerified;

    internal IComplianceServiceInternal Orchestrator => _internal;

    public void ShowPrivacySettingsDialog(Action? onDismiss = null) => _internal.ShowPrivacySettingsDialog(onDismiss);

    public bool CanShowNoticePopup(INoticeViewController viewController) => _internal.CanShowNoticePopup(viewController);

    public void ShowPolicyChangeNoticePopup(IPolicyChangeNoticeViewController viewController) => _internal.ShowPolicyChangeNoticePopup(viewController);

    public bool TryGetAdapter<T>(out T? adapter)
        where T : class => _internal.TryGetAdapter(out adapter);

    public T? GetAdapter<T>()
        where T : class => _internal.GetAdapter<T>();

    public bool HasAdapter<T>()
        where T : class => _internal.HasAdapter<T>();

    public bool IsAdapterDisabled<T>()
        where T : class => _internal.IsAdapterDisabled<T>();

    public bool WhenAllResolved(Action onComplete) => _internal.WhenAllResolved(onComplete);

    public bool WhenAgeGateVerified(Action onComplete) => _internal.WhenAgeGateVerified(onComplete);

    public void Awake()
    {
    }

    /// <summary>
    /// Makes sure the consent platform is registered, then hands the orchestrator every service it needs and starts it.
    /// The suite's services and the prefetch are read from the locator rather than injected, so a facade over the interim
    /// orchestrator starts without them; the regime orchestration refuses to start when one is missing.
    /// </summary>
    /// <exception cref="TWException">The orchestrator's checks failed (see its <c>Initialize</c>).</exception>
    public void Start()
    {
        var locator = _locator ?? ServiceLocator.Instance;
        if (!locator.HasService<ICMPService>())
        {
            try
            {
                locator.LoadServices(new Dictionary<Type, IService?> { [typeof(ICMPService)] = new CMPService() });
            }
            catch (Exception e) when (e is TWException or ArgumentException)
            {
                // The orchestrator's own check names the missing consent platform.
                logger.Error("The consent platform's service cannot be loaded: " + e.Message, e);
            }
        }

        var context = FrameworkContext.GetInstance();
        _internal.SetServiceProvider(new ComplianceServiceInternalProvider(
            this,
            context,
            _persistenceService,
            _userService,
            _analyticsService,
            _coreComplianceService,
            ComplianceServiceOptions.Read(context, logger))
        {
            CMPService = Find<ICMPService>(locator),
            CidService = Find<ICidService>(locator),
            CApiService = Find<ICApiService>(locator),
            CdkService = Find<ICdkService>(locator),
            VantisPrefetchService = Find<IVantisPrefetchService>(locator),
            Locator = locator,
        });
        _internal.Initialize();
    }

    private static T? Find<T>(ServiceLocator locator)
        where T : class, IService => locator.HasService<T>() ? locator.GetService<T>() : null;

    public void Destroy()
    {
    }
}
