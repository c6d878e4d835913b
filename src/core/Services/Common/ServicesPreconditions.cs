/*
 * Guards service calls by the kind of authorisation a client holds and wires the service layer
 * into the dependency container. ServicesPreconditions does the checking, while
 * ServicesMultiPreconditions runs the same checks and records each outcome in a collector owned by
 * the caller. CdkDependencyServicesCommon registers factories that build on one another, from
 * environment and addresses through settings to the client and its login provider.
 */
using Corvane.Core.DevKit;
using Corvane.Core.ErrorHandling;
using Corvane.Core.Net;
using Corvane.Core.Platform;
using Corvane.Core.Threading;
using Container = Corvane.Core.DevKit.Cdk;

namespace Corvane.Cdk.Services.Common;

/// <summary>Authorisation checks kit services make before a call; each logs and returns its failure, never throws.</summary>
public static class ServicesPreconditions
{
    /// <summary>
    /// A null client makes the comparison false, so it is reported as a failed check and does not
    /// throw.
    /// </summary>
    public static PreconditionsResult HasUserAuth(ServiceClientBase? serviceClient) =>
        Preconditions.True(serviceClient?.HasUserAuth == true, "serviceClient has user auth.");

    public static PreconditionsResult HasInternalAuth(ServiceClientBase? serviceClient) =>
        Preconditions.True(serviceClient?.HasInternalAuth == true, "serviceClient has internal auth.");

    /// <summary>
    /// Null is tested first to give it its own failure message, and the early return is what makes
    /// the later dereference valid.
    /// </summary>
    public static PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient)
    {
        var notNull = Preconditions.NotNull(serviceClient, "serviceClient");
        return !notNull ? notNull
            : Preconditions.True(serviceClient!.HasUserAuth || serviceClient.HasInternalAuth, "serviceClient has user or internal auth.");
    }

    /// <summary>A user-authorised call names no player; an internally authorised one must.</summary>
    public static PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient, Pid? playerId) =>
        WithSubject(serviceClient, playerId.HasValue, "playerId");

    /// <summary>
    /// Follows the same rule as the player overload, with the Cid as the subject.
    /// </summary>
    public static PreconditionsResult HasUserOrInternalAuth(ServiceClientBase? serviceClient, Cid? cid) =>
        WithSubject(serviceClient, cid.HasValue, "cid");

    /// <summary>
    /// given says whether the caller named a subject: it must be false under user authorisation and
    /// true under internal authorisation. name labels the failure.
    /// </summary>
    private static PreconditionsResult WithSubject(ServiceClientBase? serviceClient, bool given, string name)
    {
        var checks = default(MultiPreconditions);
        // Without any authorisation, or without a client, the rule about the subject has no
        // meaning; returning here also keeps serviceClient non-null below.
        if (!checks.CheckForFailure(HasUserOrInternalAuth(serviceClient)))
        {
            return checks.AsPreconditionsResult();
        }

        // Two separate tests, not alternatives: a client holding both kinds of authorisation goes
        // through both, and they ask opposite things of given.
        if (serviceClient!.HasUserAuth)
        {
            checks.False(given, name);
        }

        if (serviceClient.HasInternalAuth)
        {
            checks.True(given, name);
        }

        return checks.AsPreconditionsResult();
    }
}

/// <summary>The same checks, each also added to a collector.</summary>
public static class ServicesMultiPreconditions
{
    /// <summary>
    /// The collector is passed by ref so that the outcome is recorded in the caller's own instance.
    /// </summary>
    public static PreconditionsResult HasUserAuth(ref MultiPreconditions checks, ServiceClientBase? serviceClient) =>
        checks.CheckForFailure(ServicesPreconditions.HasUserAuth(serviceClient));

    public static PreconditionsResult HasInternalAuth(ref MultiPreconditions checks, ServiceClientBase? serviceClient) =>
        checks.CheckForFailure(ServicesPreconditions.HasInternalAuth(serviceClient));

    public static PreconditionsResult HasUserOrInternalAuth(ref MultiPreconditions checks, ServiceClientBase? serviceClient) =>
        checks.CheckForFailure(ServicesPreconditions.HasUserOrInternalAuth(serviceClient));

    /// <summary>
    /// The inner check gathers its steps in a collector of its own, so the caller's collector
    /// receives one combined outcome.
    /// </summary>
    public static PreconditionsResult HasUserOrInternalAuth(ref MultiPreconditions checks, ServiceClientBase? serviceClient, Pid? playerId) =>
        checks.CheckForFailure(ServicesPreconditions.HasUserOrInternalAuth(serviceClient, playerId));

    public static PreconditionsResult HasUserOrInternalAuth(ref MultiPreconditions checks, ServiceClientBase? serviceClient, Cid? cid) =>
        checks.CheckForFailure(ServicesPreconditions.HasUserOrInternalAuth(serviceClient, cid));
}

/// <summary>Registers the service environment, its addresses, the settings, the service client and its login provider; a host replaces a factory to pick its own.</summary>
public sealed class CdkDependencyServicesCommon : Container.Dependency<CdkDependencyCoreNet, CdkDependencyCorePlatform, CdkDependencyCoreUtil>
{
    /// <summary>
    /// The web client, device info, thread dispatcher and CdkSettings are fetched but not
    /// registered here, so other registrations must supply them.
    /// </summary>
    public override void Init(Container.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.SetFactory(_ => CorvaneServicesEnvironment.Production);
        builder.SetFactory(_ => ServicesEnvironmentUrls.Default);
        // Environment and addresses come from the container, so replacing either factory changes
        // the settings. Time-out and compression keep the builder's defaults, 10 seconds and 512
        // bytes.
        builder.SetFactory(i => new ServicesSettings.Builder
        {
            CorvaneAppId = i.Get<CdkSettings>().AppId,
            ThreadDispatcher = i.Get<ThreadDispatcherBase>(),
            CorvaneServicesEnvironment = i.Get<CorvaneServicesEnvironment>(),
            EnvironmentUrls = i.Get<ServicesEnvironmentUrls>(),
        }.Build());
        // Registered under its base type, so a replacement client also reaches the login provider
        // below.
        builder.SetFactory<ServiceClientBase>(i => new ServiceClient(i.Get<WebClientBase>(), i.Get<ServicesSettings>(), i.Get<DeviceInfoBase>()));
        builder.SetFactory<JwtLoginProviderBase>(i => new JwtLoginProvider(i.Get<ServiceClientBase>()));
    }
}

/// <summary>The services feature's descriptor.</summary>
public static class ServicesCommonFeatureInfo
{
    public const string Id = "ServicesCommon";
    public const string Name = "ServicesCommon";
    public const string Description = "The ServicesCommon Feature";
    public const string CategoryId = "";
    public const int Priority = 0;
    public const bool IsVisible = false;
    public const string PackageName = "Corvane.Cdk.Services.Common";
    public const string PackageVersion = "2024.2.0";

    /// <summary>
    /// An array cannot be const; readonly protects the reference, not the elements.
    /// </summary>
    public static readonly string[] FeatureDependencies = ["Net"];
}
