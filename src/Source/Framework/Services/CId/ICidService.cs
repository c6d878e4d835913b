using Tarnwell.Framework.Core.Services;

namespace Corvane.Services.CId;

/// <summary>The parent company's player id (the Cid) of this install, as the service suite registers it in the framework's service locator.</summary>
public interface ICidService : IService
{
    /// <summary>Exactly one callback hears the outcome; an absent one is skipped.</summary>
    void Get(Action<string>? onSuccess, Action? onError);

    /// <summary>The player id as text; none when it could not be obtained.</summary>
    Task<string?> GetAsync();
}
