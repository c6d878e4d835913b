using Corvane.Services.CId;
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Core.Services.Utils;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.CQ4.CQ4Proxy;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tarnwell.Framework.Services.CQ4.Common.Service.Internal;

/// <summary>What the tracking and messaging services' Start shares: the suite's services loaded on demand, then checked.</summary>
internal static class SuiteWorkerStart
{
    /// <exception cref="Tarnwell.Framework.Core.Errors.TWException">60400004 or 60400005 for a missing dependency or context.</exception>
    public static void Fill(CApiServiceInternalAbstract worker, IAnalyticsService? analytics)
    {
        var cid = ServiceUtils.LoadDependency<ICidService, CidService>();
        var proxy = ServiceUtils.LoadDependency<ICQ4ProxyService, CQ4ProxyService>() as CQ4ProxyService;
        var cApi = ServiceUtils.LoadDependency<ICApiService, CApiService>();
        worker.SetAnalyticsService(analytics);
        worker.SetCidService(cid);
        worker.SetProxyService(proxy);
        worker.SetCApiService(cApi);
        worker.SetContext(FrameworkContext.GetInstance());
        worker.Initialize();
    }
}
