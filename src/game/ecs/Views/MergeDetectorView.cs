/*
 * Tracks entities with a merge config that are inside a trigger, and reacts when one of them
 * merges. Enter and stay events add an entity and subscribe to its core view; exit, destruction,
 * CleanUp or a merge removes it and unsubscribes. The list and the subscriptions must change
 * together, so changes go through AddEntityToList and RemoveEntityFromList. Trigger events add
 * nothing until Initialize has supplied an entity that has a merge detector.
 */
using Game.Ecs.View;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>
/// Keeps the mergeable objects inside its trigger zone; when one of them merges it scores the detector's
/// points and runs its actions, once per merge even when both merging objects were inside.
/// </summary>
public sealed class MergeDetectorView : ViewListener, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    private readonly List<GameEntity> _entitiesInTrigger = [];
    private readonly Action _mergeOccurred;
    private readonly Action<GameEntity> _destroyOccurred;
    private GameEntity? _gameEntity;

    [Injected(Optional = true)]
    private SignalBus? _signalBus { get; set; }

    public MergeDetectorView()
    {
        // Created once, so subscribing and unsubscribing reuse the same two delegates.
        _mergeOccurred = MergeOccurred;
        _destroyOccurred = DestroyOccurred;
    }

    public IReadOnlyList<GameEntity> EntitiesInTrigger => _entitiesInTrigger;

    public override void Initialize(GameEntity entity) => _gameEntity = entity;

    public override void CleanUp(GameEntity entity) => CleanGameEntityList();

    public void OnTriggerEnter(Collider2D other) => OnTrigger2D(other);

    /// <summary>
    /// Stay repeats the enter check, which picks up an object whose merge config, or this view's
    /// detector, arrived after it entered, and one still inside after a merge emptied the list.
    /// </summary>
    public void OnTriggerStay(Collider2D other) => OnTrigger2D(other);

    public void OnTriggerExit(Collider2D other)
    {
        if (_gameEntity is { hasMergeDetector: true } && other.TryGetGameEntity(out var entity) && _entitiesInTrigger.Contains(entity!))
        {
            RemoveEntityFromList(entity!);
        }
    }

    public void OnTrigger2D(Collider2D other)
    {
        if (_gameEntity is not { hasMergeDetector: true })
        {
            return;
        }

        if (other.TryGetGameEntity(out var entity) && !_entitiesInTrigger.Contains(entity!) && entity!.hasMergeConfig)
        {
            AddEntityToList(entity);
        }
    }

    /// <summary>
    /// The caller must rule out duplicates, as OnTrigger2D does: a second add would list the entity
    /// and subscribe the callbacks twice.
    /// </summary>
    public void AddEntityToList(GameEntity entity)
    {
        _entitiesInTrigger.Add(entity);
        var view = entity.coreView.Value;
        view.OnMerged += _mergeOccurred;
        view.OnDestroyed += _destroyOccurred;
    }

    public void RemoveEntityFromList(GameEntity entity)
    {
        _entitiesInTrigger.Remove(entity);
        if (entity.hasCoreView)
        {
            var view = entity.coreView.Value;
            view.OnMerged -= _mergeOccurred;
            view.OnDestroyed -= _destroyOccurred;
        }
    }

    public void CleanGameEntityList()
    {
        // Runs backwards because each removal shortens the list: three entries are visited at 2,
        // 1, 0.
        for (var i = _entitiesInTrigger.Count - 1; i >= 0; i--)
        {
            RemoveEntityFromList(_entitiesInTrigger[i]);
        }
    }

    private void DestroyOccurred(GameEntity entity)
    {
        if (_entitiesInTrigger.Contains(entity))
        {
            RemoveEntityFromList(entity);
        }
    }

    private void MergeOccurred()
    {
        if (_gameEntity is not { IsEnabled: true, hasMergeDetector: true } self)
        {
            return;
        }

        // Emptying the list also leaves the other listed object's callbacks: one merge scores once.
        CleanGameEntityList();
        var detector = self.mergeDetector;
        // Without a signal bus the score is skipped, but the actions are still requested.
        _signalBus?.Fire(new AddScoreSignal(detector.OnMergeDetectedScore));
        self.RequestExecuteActions(detector.OnMergeDetectedActions);
    }
}
