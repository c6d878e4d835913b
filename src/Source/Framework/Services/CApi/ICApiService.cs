using Tarnwell.Framework.Core.Network.UnifiedRestApi;
using Tarnwell.Framework.Core.Services;

namespace Tarnwell.Framework.Services.CQ4.CApi;

/// <summary>The parent company's public API: the location look-up is what every caller may use.</summary>
public interface ICApiService : IService
{
    void GetLocation(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail);

    Task<CGetLocationResponse> GetLocationAsync();

    /// <summary>As <see cref="GetLocation"/>, waiting the API's full time-out instead of the short one.</summary>
    void GetLocationInsistent(Action<CGetLocationResponse>? onSuccess, Action<URApiError>? onFail);

    Task<CGetLocationResponse> GetLocationInsistentAsync();
}
