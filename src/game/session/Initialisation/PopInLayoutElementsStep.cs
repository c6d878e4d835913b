using Game.Ecs;
using Game.Ecs.View;
using Game.Utils;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;

namespace Game.Session;

/// <summary>
/// The first level-start step: scales the level's layout objects in one after another within a time budget.
/// When one pass at the set pace would overrun the budget, the objects are split into queues that pop together.
/// </summary>
public sealed class PopInLayoutElementsStep : BaseAwaitableStep
{
    private readonly Group<GameEntity> _layoutGroup;
    private readonly GameplayManager.Config _config;
    private readonly GameEngine _engine;

    /// <param name="payload">Not used.</param>
    [Injected]
    public PopInLayoutElementsStep(object? payload, GameplayManager.Config config, GameEngine engine)
        : this(payload, config, engine, Contexts.sharedInstance)
    {
    }

    /// <param name="payload">Not used.</param>
    /// <param name="contexts">Where the layout objects are; the game's shared contexts when made by the step factory.</param>
    public PopInLayoutElementsStep(object? payload, GameplayManager.Config config, GameEngine engine, Contexts contexts)
        : base(payload)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(contexts);
        _config = config;
        _engine = engine;
        _layoutGroup = contexts.game.GetGroup(GameMatcher.CoreView);
    }

    public override Task Execute() => PopLayoutObjectsIn();

    // The settings are fractions without an exact binary form (0.1 s): the quotients below land a hair above
    // whole numbers they stand for, and a plain ceiling would add a queue or a tick.
    private const double WholeTolerance = 1e-4;

    /// <summary>How many queues the pop-in of <paramref name="count"/> objects uses; below 2 it is a single pass.</summary>
    public static int QueueCount(int count, float maxTime, float timeBetween)
    {
        if (timeBetween <= 0f)
        {
            return count > 0 ? 1 : 0;
        }

        // No budget: every object is a queue of its own and all pop at the first tick.
        return maxTime <= 0f ? count : CeilingOf((double)timeBetween * count / maxTime);
    }

    /// <summary>How many ticks a queue lasts, and so how many objects it holds.</summary>
    public static int QueueLength(float maxTime, float timeBetween) =>
        timeBetween <= 0f ? int.MaxValue : Math.Max(1, CeilingOf((double)maxTime / timeBetween));

    private static int CeilingOf(double value) => (int)Math.Ceiling(value - WholeTolerance);

    private async Task PopLayoutObjectsIn()
    {
        var entities = _layoutGroup.GetEntities();
        if (entities.Length == 0)
        {
            return;
        }

        var maxTime = _config.MaxTimeForPopIn;
        var timeBetween = _config.TimeBetweenLayoutObjectsPopIn;
        var queues = QueueCount(entities.Length, maxTime, timeBetween);
        if (queues >= 2)
        {
            await TaskMultiQueueLayoutPopIn(entities, queues, QueueLength(maxTime, timeBetween), timeBetween);
        }
        else
        {
            await TaskSinglePassLayoutPopIn(entities, maxTime, timeBetween);
        }
    }

    // Always lasts at least the budget, so the level starts at the same moment however few objects there are.
    private async Task TaskSinglePassLayoutPopIn(GameEntity[] entities, float maxTime, float timeBetween)
    {
        var timeUsed = 0f;
        foreach (var entity in entities)
        {
            PopIn(entity);
            timeUsed += timeBetween;
            await _engine.Async.Delay(timeBetween);
        }

        var remainder = maxTime - timeUsed;
        if (remainder > 0f)
        {
            await _engine.Async.Delay(remainder);
        }
    }

    private async Task TaskMultiQueueLayoutPopIn(GameEntity[] entities, int queues, int queueLength, float timeBetween)
    {
        var next = new int[queues];
        for (var k = 0; k < queues; k++)
        {
            next[k] = k * queueLength;
        }

        for (var tick = 0; tick < queueLength; tick++)
        {
            for (var k = 0; k < queues; k++)
            {
                if (next[k] < entities.Length)
                {
                    PopIn(entities[next[k]]);
                    next[k]++;
                }
            }

            await _engine.Async.Delay(timeBetween);
        }
    }

    private static void PopIn(GameEntity entity)
    {
        if (entity.hasCoreView && entity.coreView.Value is CoreView { IsAlive: true } view)
        {
            view.ScaleNewHeld();
        }
    }
}
