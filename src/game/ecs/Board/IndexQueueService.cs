using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>
/// The board objects to drop next, in order. The queue is filled to its capacity once and topped up by one
/// for each one taken, so its length stays put and the next object can always be shown ahead.
/// </summary>
public sealed partial class IndexQueueService : IInitialize
{
    private readonly GameConfigModel _gameConfigModel;
    private readonly SeededRandom _random;
    private int _queueCapacity;
    private BaseIndexProvider? _indexProvider;
    private string _chainId = "FRUIT";

    public IndexQueueService(GameConfigModel gameConfigModel, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(gameConfigModel);
        ArgumentNullException.ThrowIfNull(engine);
        _gameConfigModel = gameConfigModel;
        _random = engine.Random;
    }

    public Queue<BoardObjectConfig> IndexQueue { get; } = new();

    public bool QueueIsEmpty => IndexQueue.Count == 0;

    /// <summary>The head of the queue, not taken.</summary>
    public BoardObjectConfig? Peek => IndexQueue.TryPeek(out var head) ? head : null;

    public void Initialize()
    {
        var level = _gameConfigModel.LoadedConfigData.Value
            ?? throw new InvalidOperationException("The index queue needs the loaded level; choose the level before the scene starts.");
        var config = level.IndexQueueConfig;
        _indexProvider = config.IndexProvider;
        _queueCapacity = config.QueueCapacity;
        _chainId = config.ChainId;
        _indexProvider.Initialise(_random);
        for (var i = 0; i < _queueCapacity; i++)
        {
            if (IndexQueue.Count > _queueCapacity)
            {
                break;
            }

            Enqueue();
        }
    }

    /// <summary>Takes the head and puts the provider's next configuration at the back.</summary>
    public BoardObjectConfig GetNextIndexFromQueue()
    {
        var head = IndexQueue.Dequeue();
        Enqueue();
        return head;
    }

    public void CleanQueue() => IndexQueue.Clear();

    public void SetNewIndexProvider(BaseIndexProvider indexProvider)
    {
        ArgumentNullException.ThrowIfNull(indexProvider);
        _indexProvider = indexProvider;
    }

    public string GetChainId() => _chainId;

    // A provider that hands out nothing (a weighted set gone empty) would otherwise put a hole in the queue
    // that the drop point reads as an object.
    private void Enqueue()
    {
        if (_indexProvider?.GetNextBoardObjectConfig() is { } next)
        {
            IndexQueue.Enqueue(next);
        }
    }
}
