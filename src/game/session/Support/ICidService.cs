using Tarnwell.Framework.Core.Services;

namespace Corvane.Services.CId;

/// <summary>
/// The parent company's player id (the Cid) of this install, as the service suite registers it in the framework's
/// service locator. Only the call the game side makes is declared here; the suite's service brings the rest.
/// </summary>
public interface ICidService : IService
{
    /// <summary>The player id as text; none when it could not be obtained.</summary>
    Task<string?> GetAsync();
}
