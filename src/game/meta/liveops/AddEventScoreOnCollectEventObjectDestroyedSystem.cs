/*
 * Turns destroyed board objects into event points. The system wakes when an entity gains the
 * Destroyable component, keeps those marked with a live-ops event, and looks each one's event up
 * among the active events. The mark is put on by CreateEventObjectsStep when a level starts, and
 * the points go into the model's transient progress, not its milestones.
 */
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>One event point for each destroyed board object that carries an event's mark, and a word to the HUD where it happened.</summary>
public sealed class AddEventScoreOnCollectEventObjectDestroyedSystem : ReactiveSystem<GameEntity>
{
    private readonly ILiveOpsEventManager _eventManager;
    private readonly SignalBus _signalBus;

    public AddEventScoreOnCollectEventObjectDestroyedSystem(Contexts contexts, ILiveOpsEventManager eventManager, SignalBus signalBus)
        : base((contexts ?? throw new ArgumentNullException(nameof(contexts))).game)
    {
        ArgumentNullException.ThrowIfNull(eventManager);
        ArgumentNullException.ThrowIfNull(signalBus);
        _eventManager = eventManager;
        _signalBus = signalBus;
    }

    protected override Collector<GameEntity> GetTrigger(Context<GameEntity> context) => context.CreateCollector(GameMatcher.Destroyable.Added());

    protected override bool Filter(GameEntity entity) => entity.hasLiveOpsEventObject;

    protected override void Execute(List<GameEntity> entities)
    {
        foreach (var entity in entities)
        {
            var eventId = entity.liveOpsEventObject.EventId;
            // An id missing from the active map, or one whose event is of another type, earns no
            // point and sends no signal.
            if (!_eventManager.ActiveEventMap.TryGetValue(eventId, out var model)
                || model.RulesData?.Type != LiveOpsDataUtility.CollectAttachableObjectEventType)
            {
                continue;
            }

            // The count goes up before the signal is fired, so a handler reading the model sees
            // the new total. A host without a view still scores, at the default position.
            model.TransientEventProgress.Value++;
            var position = entity.hasCoreView && entity.coreView.Value is { } view ? view.Transform.Position : default;
            _signalBus.Fire(new OnEventObjectDestroyedSignal(eventId, position));
        }
    }
}
