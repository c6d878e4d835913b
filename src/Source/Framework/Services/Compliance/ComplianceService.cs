using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Internal;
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

    public ComplianceService(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice)
        : this(ComplianceOrchestrators.Create(onDeleteDataFromDevice))
    {
    }

    internal ComplianceService(IComplianceServiceInternal orchestrator) =>
        _internal = orchestrator ?? throw new ArgumentNullException(nameof(orchestrator));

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

    public void Start()
    {
        var context = FrameworkContext.GetInstance();
        _internal.SetServiceProvider(new ComplianceServiceInternalProvider(
            this,
            context,
            _persistenceService,
            _userService,
            _analyticsService,
            _coreComplianceService,
            ComplianceServiceOptions.Read(context, logger)));
        _internal.Initialize();
    }

    public void Destroy()
    {
    }
}
