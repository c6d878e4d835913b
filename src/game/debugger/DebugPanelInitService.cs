using Tumbleberry.Platform.Debugging;
using Tumbleberry.Platform.Di;

namespace Tumbleberry.Services;

/// <summary>
/// Hands the game's container to the debug panel, whose options can then reach any service. Debug builds only: a
/// release build must not give a panel the means to resolve and change every service. No installer binds it.
/// </summary>
public sealed class DebugPanelInitService(DependencyContainer container) : IInitialize
{
    private readonly DependencyContainer _container = container ?? throw new ArgumentNullException(nameof(container));

    internal static bool RegistersContainer =>
#if DEBUG
        true;
#else
        false;
#endif

    public void Initialize()
    {
        if (!RegistersContainer)
        {
            return;
        }

        DebugPanel.Initialize();
        DebugPanel.Services.Unregister<DependencyContainer>();
        DebugPanel.Services.Register(_container);
    }
}
