/*
 * Gives the compliance code a single place to obtain its parts, so that a whole set can be swapped
 * without touching the callers. Callers use the static ComplianceFactory, which forwards each call
 * to the current IComplianceFactoryProvider; unless one was assigned, that is a
 * ComplianceFactoryProvider made on first use. The factory keeps the provider but not the parts,
 * so a caller that needs the same instance again must hold on to it. A new part needs a method in
 * the interface, in the default provider and in the static class.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Adapter.Notice;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Rest;
using Tarnwell.Framework.Services.Compliance.Texts;

namespace Tarnwell.Framework.Services.Compliance.Internal;

/// <summary>Makes every shared part and regime adapter of the orchestrator; tests replace the whole provider.</summary>
public interface IComplianceFactoryProvider
{
    IAnalyticsBinding CreateAnalyticsBinding(IAnalyticsService analyticsService);

    /// <summary>
    /// Takes three other parts, so localization, platform layer and analytics binding have to exist
    /// first; localization in turn needs the platform layer.
    /// </summary>
    IDialogManager CreateDialogManager(ILocalization localization, IPlatformLayer platformLayer, IAnalyticsBinding analyticsBinding);

    ILocalization CreateLocalization(ComplianceServiceInternalProvider serviceProvider, IPlatformLayer platformLayer);

    IPlatformLayer CreatePlatformLayer();

    IComplianceRestInternal CreateRestInternal(string sharedSecret, IPlatformLayer platformLayer);

    ITOSAdapter CreateTOSAdapter();

    IUKAADCAdapter CreateUKAADCAdapter();

    IGDPRAdapter CreateGDPRAdapter();

    ICCPAAdapter CreateCCPAAdapter();

    IPreInitializationAdapter CreatePreInitializationAdapter();

    /// <summary>
    /// The callback may be null. The default provider passes it to the adapter unchanged, so its
    /// absence has to be handled there.
    /// </summary>
    IPrivacySettingsAdapter CreatePrivacySettingsAdapter(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice);

    INoticeAdapter CreatePolicyChangeAdapter(ILocalization localization);

    IVantisAdapter CreateVantisAdapter();
}

/// <summary>
/// The game's parts: every regime's real adapter, the remote-configuration adapter among them.
/// </summary>
public class ComplianceFactoryProvider : IComplianceFactoryProvider
{
    /// <summary>
    /// This and the other methods here are virtual and build a new object at each call, so a
    /// subclass can replace one part and inherit the rest.
    /// </summary>
    public virtual IAnalyticsBinding CreateAnalyticsBinding(IAnalyticsService analyticsService) => new AnalyticsBinding(analyticsService);

    public virtual IDialogManager CreateDialogManager(ILocalization localization, IPlatformLayer platformLayer, IAnalyticsBinding analyticsBinding) =>
        new DialogManager(localization, platformLayer, analyticsBinding);

    public virtual ILocalization CreateLocalization(ComplianceServiceInternalProvider serviceProvider, IPlatformLayer platformLayer) =>
        new Localization(serviceProvider, platformLayer);

    public virtual IPlatformLayer CreatePlatformLayer() => new EnginePlatformLayer();

    public virtual IComplianceRestInternal CreateRestInternal(string sharedSecret, IPlatformLayer platformLayer) =>
        new ComplianceRestInternal(sharedSecret, platformLayer);

    public virtual ITOSAdapter CreateTOSAdapter() => new TOSAdapter();

    public virtual IUKAADCAdapter CreateUKAADCAdapter() => new UKAADCAdapter();

    public virtual IGDPRAdapter CreateGDPRAdapter() => new GDPRAdapter();

    public virtual ICCPAAdapter CreateCCPAAdapter() => new CCPAAdapter();

    public virtual IPreInitializationAdapter CreatePreInitializationAdapter() => new PreInitializationAdapter();

    public virtual IPrivacySettingsAdapter CreatePrivacySettingsAdapter(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice) =>
        new PrivacySettingsAdapter(onDeleteDataFromDevice);

    /// <summary>
    /// The method speaks of a policy change, but the part is the general NoticeAdapter, and it
    /// alone among the adapters made here takes the localization.
    /// </summary>
    public virtual INoticeAdapter CreatePolicyChangeAdapter(ILocalization localization) => new NoticeAdapter(localization);

    public virtual IVantisAdapter CreateVantisAdapter() => new VantisAdapter();
}

/// <summary>The one factory every caller goes through; its provider is made on first use and may be replaced.</summary>
public static class ComplianceFactory
{
    /// <summary>
    /// Null until Provider is first read or assigned. Being static, it is shared by all callers in
    /// the process, so a replacement stays in force until another is assigned.
    /// </summary>
    private static IComplianceFactoryProvider? _provider;

    public static IComplianceFactoryProvider Provider
    {
        get => _provider ??= new ComplianceFactoryProvider();
        // Affects only later Create calls; parts already handed out stay as they are. Assign a
        // replacement before the parts are made. Storing null makes the next read create the
        // default provider again.
        set => _provider = value;
    }

    public static IAnalyticsBinding CreateAnalyticsBinding(IAnalyticsService analyticsService) => Provider.CreateAnalyticsBinding(analyticsService);

    /// <summary>
    /// Can be called more than once in a run, since the orchestrator asks for a new manager after
    /// destroying the old one. It calls this outside its try block, so an exception from the
    /// provider reaches its caller, while one from the manager's Initialize is only logged.
    /// </summary>
    public static IDialogManager CreateDialogManager(ILocalization localization, IPlatformLayer platformLayer, IAnalyticsBinding analyticsBinding) =>
        Provider.CreateDialogManager(localization, platformLayer, analyticsBinding);

    public static ILocalization CreateLocalization(ComplianceServiceInternalProvider serviceProvider, IPlatformLayer platformLayer) =>
        Provider.CreateLocalization(serviceProvider, platformLayer);

    public static IPlatformLayer CreatePlatformLayer() => Provider.CreatePlatformLayer();

    public static IComplianceRestInternal CreateRestInternal(string sharedSecret, IPlatformLayer platformLayer) => Provider.CreateRestInternal(sharedSecret, platformLayer);

    /// <summary>
    /// The adapter methods from here on read Provider at each call, so adapters made before and
    /// after a replacement can come from different providers.
    /// </summary>
    public static ITOSAdapter CreateTOSAdapter() => Provider.CreateTOSAdapter();

    public static IUKAADCAdapter CreateUKAADCAdapter() => Provider.CreateUKAADCAdapter();

    public static IGDPRAdapter CreateGDPRAdapter() => Provider.CreateGDPRAdapter();

    public static ICCPAAdapter CreateCCPAAdapter() => Provider.CreateCCPAAdapter();

    public static IPreInitializationAdapter CreatePreInitializationAdapter() => Provider.CreatePreInitializationAdapter();

    public static IPrivacySettingsAdapter CreatePrivacySettingsAdapter(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice) =>
        Provider.CreatePrivacySettingsAdapter(onDeleteDataFromDevice);

    public static INoticeAdapter CreatePolicyChangeAdapter(ILocalization localization) => Provider.CreatePolicyChangeAdapter(localization);

    public static IVantisAdapter CreateVantisAdapter() => Provider.CreateVantisAdapter();
}
