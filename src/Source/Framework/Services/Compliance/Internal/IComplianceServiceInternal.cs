using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Core.Errors;
using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CdkImpl;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Compliance.Vantis;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.Framework.Services.User;

namespace Tarnwell.Framework.Services.Compliance.Internal;

/// <summary>The orchestrator behind the compliance facade: it runs the regimes and answers for them.</summary>
public interface IComplianceServiceInternal : IComplianceBase
{
    void SetServiceProvider(ComplianceServiceInternalProvider serviceProvider);

    /// <summary>Validates what it was given and starts the regime run.</summary>
    void Initialize();

    /// <summary>The regimes' texts; none where there are no dialogs.</summary>
    object? GetLocalization();

    void Run();

    bool TryGetAdapter(Type adapterType, out object? adapter);

    object? GetAdapter(Type adapterType);

    bool HasAdapter(Type adapterType);
}

/// <summary>The services the facade hands its orchestrator when it starts; every adapter reads its services from the same one.</summary>
public sealed record ComplianceServiceInternalProvider(
    IComplianceService Parent,
    Context Context,
    IPersistencyService? PersistencyService,
    IUserService? UserService,
    IAnalyticsService? AnalyticsService,
    IHLCRCoreComplianceService? CoreComplianceService,
    ComplianceServiceOptions Options)
{
    /// <summary>The remote compliance configuration the remote-configuration adapter reads.</summary>
    public IVantisPrefetchService? VantisPrefetchService { get; init; }

    /// <summary>The public API the location look-up asks.</summary>
    public ICApiService? CApiService { get; init; }

    /// <summary>The consent platform the GDPR regime may ask through.</summary>
    public ICMPService? CMPService { get; init; }

    /// <summary>The parent company's player id, which the consent backend is told.</summary>
    public ICidService? CidService { get; init; }

    public ICdkService? CdkService { get; init; }

    /// <summary>Where the services must be registered; the process's locator when none is given.</summary>
    public ServiceLocator? Locator { get; init; }

    /// <summary>The nine services by the key they are registered under, in the order they are checked.</summary>
    public IEnumerable<(Type Key, IService? Service)> Services =>
    [
        (typeof(IPersistencyService), PersistencyService),
        (typeof(IUserService), UserService),
        (typeof(IAnalyticsService), AnalyticsService),
        (typeof(IHLCRCoreComplianceService), CoreComplianceService),
        (typeof(ICMPService), CMPService),
        (typeof(ICidService), CidService),
        (typeof(ICApiService), CApiService),
        (typeof(ICdkService), CdkService),
        (typeof(IVantisPrefetchService), VantisPrefetchService),
    ];

    /// <exception cref="TWException">
    /// 60400007 without a context store; 60400004 naming the first of the nine services that is missing or not registered.
    /// </exception>
    public void Validate()
    {
        if (Context is null)
        {
            throw TWExceptionHelper.CreateException(TWCoreErrors.ParametersNullOrCannotBeValidated, typeof(ComplianceServiceInternalProvider), "Context");
        }

        var locator = Locator ?? ServiceLocator.Instance;
        foreach (var (key, service) in Services)
        {
            if (service is null || !locator.HasService(key))
            {
                throw TWExceptionHelper.CreateException(TWCoreErrors.ServiceDependencyNotInitializedOrNotFound, typeof(ComplianceServiceInternalProvider), key.FullName);
            }
        }
    }
}

/// <summary>Which regimes the start-up settings switch off; an absent flag counts as false and is said once.</summary>
public sealed record ComplianceServiceOptions(bool GDPRDisabled, bool CCPADisabled, bool UKAADCDisabled)
{
    public static ComplianceServiceOptions Read(Context context, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(logger);
        return new ComplianceServiceOptions(
            ReadFlag(context, ComplianceServiceConsts.KeyGDPRDisabled, logger),
            ReadFlag(context, ComplianceServiceConsts.KeyCCPADisabled, logger),
            ReadFlag(context, ComplianceServiceConsts.KeyUKAADCDisabled, logger));
    }

    private static bool ReadFlag(Context context, string key, Logger logger)
    {
        if (context.TryGet<bool>(ComplianceServiceConsts.ContextName, key, out var flag, out var why))
        {
            return flag;
        }

        logger.Info(why);
        return false;
    }
}

/// <summary>
/// Makes the orchestrator each compliance facade owns: the regime orchestration. The interim one, which resolves
/// everything at once, stays for tests that want no regimes at all.
/// </summary>
public static class ComplianceOrchestrators
{
    public static Func<ComplianceServiceConsts.DeleteDataFromDevice?, IComplianceServiceInternal> Create { get; set; } = Regimes;

    public static IComplianceServiceInternal Regimes(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice) =>
        new ComplianceServiceInternal(onDeleteDataFromDevice);

    public static IComplianceServiceInternal Mock(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice) =>
        new Mock.MockComplianceServiceInternal();
}
