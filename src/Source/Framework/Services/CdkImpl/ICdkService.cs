using Tarnwell.Framework.Core.Services;
using Container = Corvane.Core.DevKit.Cdk;

namespace Tarnwell.Framework.Services.CdkImpl;

/// <summary>The parent company's dev kit: its built container and the kit's login with the integration token.</summary>
public interface ICdkService : IService
{
    /// <summary>The kit's container; null before start or when the start failed.</summary>
    Container? Cdk { get; }

    /// <summary>The kit's client holds a live session made with an integration token that has not expired.</summary>
    bool IsLoggedIn { get; }

    /// <summary>Logs the kit in; callers at the same time share one login. False when it could not.</summary>
    Task<bool> Login();
}
