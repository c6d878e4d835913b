using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Logging;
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

/// <summary>The services the facade hands its orchestrator when it starts.</summary>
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

        logger.Warn(why);
        return false;
    }
}

/// <summary>
/// Makes the orchestrator each compliance facade owns. The interim one resolves everything at once; the regime
/// orchestration takes its place by setting <see cref="Create"/> where the game is composed.
/// </summary>
public static class ComplianceOrchestrators
{
    public static Func<ComplianceServiceConsts.DeleteDataFromDevice?, IComplianceServiceInternal> Create { get; set; } = Mock;

    public static IComplianceServiceInternal Mock(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice) =>
        new Mock.MockComplianceServiceInternal();
}
