using Corvane.Core.Net.EngineWebRequestImplementation;
using Corvane.Core.Threading;

namespace Corvane.Core.Net;

/// <summary>The web stack's defaults: a client that is always offline, the settings, the network status and TCP transports.</summary>
public sealed class CdkDependencyCoreNet : DevKit.Cdk.Dependency<DevKit.CdkDependencyCoreUtil>
{
    public override void Init(DevKit.Cdk.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.SetFactory<WebClientBase>(_ => new WebClientNoOp());
        builder.SetFactory(_ => new NetSettings.Builder().Build());
        builder.SetFactory<NetStatusBase>(i => new NetStatus(i.Get<WebClientBase>(), i.Get<ThreadDispatcherBase>(), i.Get<NetSettings>()));
        builder.SetFactory<TransportFactoryBase>(_ => new TcpTransportFactory());
    }
}

/// <summary>Puts the web client on the platform's HTTP client.</summary>
public sealed class CdkDependencyCoreNetEngine : DevKit.Cdk.Dependency<CdkDependencyCoreNet>
{
    public override void Init(DevKit.Cdk.Builder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.SetFactory<WebClientBase>(i => new EngineWebClient(i.Get<NetSettings>(), i.Get<ThreadDispatcherBase>()));
    }
}
