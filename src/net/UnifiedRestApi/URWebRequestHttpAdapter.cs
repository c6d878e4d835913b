using Tarnwell.Framework.Core.Network.Http;
using Tarnwell.Framework.Core.Scheduling;

namespace Tarnwell.Framework.Core.Network.UnifiedRestApi.Http;

/// <summary>Marks the adapter the unified REST API holds for all its traffic.</summary>
public interface IURWebRequestHttpAdapter
{
}

public class URWebRequestHttpAdapter : EngineWebRequestHttpAdapter, IURWebRequestHttpAdapter
{
    public URWebRequestHttpAdapter(ICoroutineController coroutineController, float timeoutSeconds)
        : base(coroutineController, timeoutSeconds)
    {
    }
}
