using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;

namespace Game.Meta.Models;

/// <summary>
/// Builds event models through the container: the given values go to the constructor parameters of their types,
/// every other parameter comes from the container's bindings.
/// </summary>
public sealed class EventModelFactory(DependencyContainer container)
    : IFactory<Type, string, IReadOnlyList<BaseEventMilestoneModel>, IEventThemeData?, IEventRulesData, Achievement, IEventModel?>
{
    public const string NotAModelMessage = "[EventModelFactory] {0} is not an event model.";

    private readonly DependencyContainer _container = container ?? throw new ArgumentNullException(nameof(container));

    /// <returns>The model, or none (with an error logged) when the type is no event model.</returns>
    public IEventModel? Create(Type eventModelType, string eventId, IReadOnlyList<BaseEventMilestoneModel> milestones, IEventThemeData? themeData,
        IEventRulesData rulesData, Achievement achievement)
    {
        ArgumentNullException.ThrowIfNull(eventModelType);
        ArgumentNullException.ThrowIfNull(eventId);
        ArgumentNullException.ThrowIfNull(rulesData);
        ArgumentNullException.ThrowIfNull(achievement);
        if (!typeof(IEventModel).IsAssignableFrom(eventModelType) || eventModelType.IsAbstract)
        {
            Logger.Global.Error(NotAModelMessage, eventModelType.FullName);
            return null;
        }

        // The container matches extra arguments by their run-time type, which a null has not; a document without
        // a theme gets an empty one, which loads nothing.
        return _container.Instantiate(eventModelType, eventId, milestones ?? [], themeData ?? new ThemeData(), rulesData, achievement) as IEventModel;
    }
}
