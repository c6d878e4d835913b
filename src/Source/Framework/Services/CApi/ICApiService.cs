using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.CQ4.CApi;

/// <summary>The parent company's public API client, as the suite's services load it.</summary>
public interface ICApiService : IService
{
}
