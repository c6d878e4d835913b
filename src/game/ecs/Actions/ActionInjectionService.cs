using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Di;

namespace Tarnwell.Framework.Actions;

/// <summary>Gives every listed action the services of the level scene that starts; actions are shared assets, so each scene does it again.</summary>
public sealed class ActionInjectionService : IInitialize
{
    private readonly ActionDataContainer _actionDataContainer;
    private readonly DependencyContainer _container;

    public ActionInjectionService(ActionDataContainer actionDataContainer, DependencyContainer container)
    {
        ArgumentNullException.ThrowIfNull(actionDataContainer);
        ArgumentNullException.ThrowIfNull(container);
        _actionDataContainer = actionDataContainer;
        _container = container;
    }

    public void Initialize()
    {
        foreach (var action in _actionDataContainer.AllActions)
        {
            // An action whose service this scene lacks stays without it; the others still get theirs.
            try
            {
                _container.Inject(action);
            }
            catch (DependencyException e)
            {
                Logger.Global.Error("[ActionInjectionService] " + action.Name + " could not be given its services: " + e.Message);
            }
        }
    }
}
