using Tarnwell.Framework.Core;
using Tarnwell.Framework.Core.Services;

namespace Game.Installers;

/// <summary>
/// A framework start with no tiers, for a game that keeps its services to itself (tests, bots, benchmarks): it has
/// finished the moment it is started. <see cref="Tumbleberry.Testing.GameDriver"/> gives it to a game whose settings
/// name no start.
/// </summary>
public sealed class ImmediateFrameworkStart : IFrameworkStart
{
    private EventHandler? _onInitCompleted;

    public event EventHandler? OnInitCompleted
    {
        add => _onInitCompleted += value;
        remove => _onInitCompleted -= value;
    }

    public bool Initialized { get; private set; }

    public ServiceLocator? Locator => null;

    public void Init(TWAppConfig appConfig)
    {
        ArgumentNullException.ThrowIfNull(appConfig);
        if (Initialized)
        {
            return;
        }

        // Nothing of a start without tiers reads the start-up contexts, so the process-wide store is left alone.
        Initialized = true;
        _onInitCompleted?.Invoke(null, EventArgs.Empty);
    }
}
