using System.Numerics;
using Game.Audio;
using Game.Ecs;
using Game.Signals;
using Tarnwell.Audio;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// Runs the level's win objectives: builds them from the level's templates, counts them down from merges and
/// from the clear and collect reports of board actions, plays their progress effects and reports once when
/// every one is met. It also tells the spawner whether a new object counts as an objective object.
/// </summary>
public sealed class ObjectiveService : IDisposable
{
    private readonly SignalBus _signalBus;
    private readonly GameplayModel _gameplayModel;
    private readonly GameConfigModel _gameConfigModel;
    private readonly GameplayVfxService _gameplayVfxService;
    private readonly AudioService _audioService;
    private readonly GeneralSfxReferences _sfxReferences;
    private readonly GameEngine _engine;
    private readonly Stack<List<RuntimeObjective>> _spareSnapshots = [];
    private HashSet<ObjectiveType> _activeObjectiveTypes = [];

    public ObjectiveService(
        SignalBus signalBus,
        GameplayModel gameplayModel,
        GameConfigModel gameConfigModel,
        GameplayVfxService gameplayVfxService,
        AudioService audioService,
        GeneralSfxReferences sfxReferences,
        GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(gameplayModel);
        ArgumentNullException.ThrowIfNull(gameConfigModel);
        ArgumentNullException.ThrowIfNull(gameplayVfxService);
        ArgumentNullException.ThrowIfNull(audioService);
        ArgumentNullException.ThrowIfNull(sfxReferences);
        ArgumentNullException.ThrowIfNull(engine);
        _signalBus = signalBus;
        _gameplayModel = gameplayModel;
        _gameConfigModel = gameConfigModel;
        _gameplayVfxService = gameplayVfxService;
        _audioService = audioService;
        _sfxReferences = sfxReferences;
        _engine = engine;
        SetupObjectives();
    }

    public void SetupObjectives()
    {
        RemoveObjectiveSubscriptions();
        _gameplayModel.ActiveObjectives.Clear();
        _activeObjectiveTypes = [];
        if (_gameConfigModel.LoadedConfigData.Value?.LevelObjectives?.WinObjectives is not { Length: > 0 } templates)
        {
            return;
        }

        foreach (var template in templates)
        {
            _gameplayModel.ActiveObjectives.Add(new RuntimeObjective(template));
            _activeObjectiveTypes.Add(template.Type);
        }

        foreach (var type in _activeObjectiveTypes)
        {
            AddObjectiveSubscriptions(type);
        }
    }

    /// <summary>
    /// Whether an object made at <paramref name="level"/> is taken off the board for an objective. The first
    /// open make objective decides, except that one which removes objects of another level is passed over.
    /// </summary>
    public bool IsDestroyableMakeObjective(int level)
    {
        foreach (var objective in _gameplayModel.ActiveObjectives)
        {
            if (objective.Type != ObjectiveType.MakeFruit || objective.IsComplete.Value || objective.ObjectiveTemplate is not ObjectiveMake make)
            {
                continue;
            }

            if (make.DestroyOnMake && !make.CanUpdateProgress(level))
            {
                continue;
            }

            return make.DestroyOnMake;
        }

        return false;
    }

    public void Dispose() => RemoveObjectiveSubscriptions();

    public void OnSuccessfulMerge(OnSuccessfulMergeSignal signal)
    {
        foreach (var objective in OpenObjectives(ObjectiveType.MakeFruit))
        {
            // Nothing was made at the top of a chain, so no make objective can move.
            if (signal.NewObject is not { } made)
            {
                break;
            }

            if (objective.ObjectiveTemplate is not ObjectiveMake make
                || made.linkedEntity is not { hasMergeConfig: true } entity
                || !make.CanUpdateProgress(entity.mergeConfig.Level))
            {
                continue;
            }

            objective.UpdateProgress(1);
            var position = (made.Visuals ?? made.SceneObject).Transform.Position;
            _gameplayVfxService.ShowObjectiveProgress(ObjectiveType.MakeFruit, objective.ObjectiveGuid, position, null, 0f);
            PlaySfx(RandomEntry(_sfxReferences.SfxMakeFruitObjectiveProgress));
            PlaySfx(_sfxReferences.SfxObjectiveDoober);
            if (make.DestroyOnMake)
            {
                made.RemoveObject();
            }

            CheckObjectivesComplete();
        }
    }

    public void OnUpdateObjectiveCollectSignal(UpdateObjectiveCollectSignal signal)
    {
        foreach (var objective in OpenObjectives(ObjectiveType.CollectObject))
        {
            if (objective.ObjectiveTemplate is not ObjectiveCollect collect || !collect.CanUpdateProgress(signal.ObjectiveCollectType))
            {
                continue;
            }

            objective.UpdateProgress(signal.Amount);
            _gameplayVfxService.ShowObjectiveDoober(objective.ObjectiveGuid, PositionOf(signal.CollectedObject), signal.DooberPrefab?.Template, signal.DooberLifeTime);
            CheckObjectivesComplete();
        }
    }

    public void OnUpdateObjectiveClearSignal(UpdateObjectiveClearSignal signal)
    {
        foreach (var objective in OpenObjectives(ObjectiveType.ClearObject))
        {
            if (objective.ObjectiveTemplate is not ObjectiveClear clear || !clear.CanUpdateProgress(signal.ObjectiveClearType))
            {
                continue;
            }

            objective.UpdateProgress(signal.Amount);
            _gameplayVfxService.ShowObjectiveDoober(objective.ObjectiveGuid, PositionOf(signal.ClearedObject), null, 0f);
            CheckObjectivesComplete();
        }
    }

    private static Vector3 PositionOf(SceneObject? sceneObject) => sceneObject?.Transform.Position ?? Vector3.Zero;

    // Taken as a snapshot: the handlers of the all-passed report run inside this walk. The snapshot's list is kept
    // for the next walk once this one ends (a walk inside it takes another), so a merge makes no garbage here.
    private OpenSnapshot OpenObjectives(ObjectiveType type)
    {
        var open = _spareSnapshots.Count > 0 ? _spareSnapshots.Pop() : [];
        foreach (var o in _gameplayModel.ActiveObjectives)
        {
            if (o.Type == type && !o.IsComplete.Value)
            {
                open.Add(o);
            }
        }

        return new OpenSnapshot(open, _spareSnapshots);
    }

    // A complete objective never moves again, so this sends once per attempt, from the update that completes the last one.
    private void CheckObjectivesComplete()
    {
        if (_gameplayModel.ActiveObjectives.TrueForAll(o => o.IsComplete.Value))
        {
            _signalBus.Fire(new OnAllObjectivesPassedSignal());
        }
    }

    private void AddObjectiveSubscriptions(ObjectiveType type)
    {
        switch (type)
        {
            case ObjectiveType.CollectObject:
                _signalBus.Subscribe<UpdateObjectiveCollectSignal>(OnUpdateObjectiveCollectSignal);
                break;
            case ObjectiveType.ClearObject:
                _signalBus.Subscribe<UpdateObjectiveClearSignal>(OnUpdateObjectiveClearSignal);
                break;
            case ObjectiveType.MakeFruit:
                _signalBus.Subscribe<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(type), type, "An objective needs a type to be followed.");
        }
    }

    private void RemoveObjectiveSubscriptions()
    {
        foreach (var type in _activeObjectiveTypes)
        {
            switch (type)
            {
                case ObjectiveType.CollectObject:
                    _signalBus.TryUnsubscribe<UpdateObjectiveCollectSignal>(OnUpdateObjectiveCollectSignal);
                    break;
                case ObjectiveType.ClearObject:
                    _signalBus.TryUnsubscribe<UpdateObjectiveClearSignal>(OnUpdateObjectiveClearSignal);
                    break;
                case ObjectiveType.MakeFruit:
                    _signalBus.TryUnsubscribe<OnSuccessfulMergeSignal>(OnSuccessfulMerge);
                    break;
            }
        }
    }

    private SfxData? RandomEntry(SfxData[] entries) => entries.Length == 0 ? null : entries[_engine.Random.Range(0, entries.Length)];

    private void PlaySfx(SfxData? sfx) => _audioService.PlaySfx(sfx, Vector3.Zero);

    /// <summary>The open objectives of one walk; a foreach over it gives its list back when the walk ends, however it ends.</summary>
    private readonly struct OpenSnapshot(List<RuntimeObjective> open, Stack<List<RuntimeObjective>> spare)
    {
        public Enumerator GetEnumerator() => new(open, spare);

        public struct Enumerator(List<RuntimeObjective> open, Stack<List<RuntimeObjective>> spare) : IDisposable
        {
            private int _index = -1;

            public readonly RuntimeObjective Current => open[_index];

            public bool MoveNext() => ++_index < open.Count;

            public readonly void Dispose()
            {
                open.Clear();
                spare.Push(open);
            }
        }
    }
}
