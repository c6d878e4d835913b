using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Scheduling;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi.Http;

/// <summary>The HTTP adapter the unified REST API sends all its traffic through.</summary>
public interface IURWebRequestHttpAdapter : IHttpAdapter
{
}

public class URWebRequestHttpAdapter : EngineWebRequestHttpAdapter, IURWebRequestHttpAdapter
{
    public URWebRequestHttpAdapter(ICoroutineController coroutineController, float timeoutSeconds)
        : base(coroutineController, timeoutSeconds)
    {
    }
}
