using System.Collections;
using Corvane.Core.Tasks;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tests.Tasks;

[Collection(KitLoggingCollection.Name)]
public sealed class EngineTaskRunnerTests : IDisposable
{
    private readonly GameEngine engine = new();

    public void Dispose()
    {
        EngineTaskRunnerProvider.Cleanup();
        engine.Dispose();
    }

    [Fact]
    public void OneSurvivingRunnerHostsRoutinesUntilCleanedUp()
    {
        var runner = EngineTaskRunnerProvider.GetOrCreateInstance(engine);
        Assert.Same(runner, EngineTaskRunnerProvider.GetOrCreateInstance(engine));
        engine.Scenes.Register("Level", _ => { });
        engine.Scenes.Load("Level");

        var steps = 0;
        runner.RunRoutine(Count());
        engine.RunFrames(3);

        // The first step runs as the routine starts.
        Assert.Equal(4, steps);
        var host = Assert.Single(engine.Scenes.PersistentScene.RootObjects, o => o.Name == "Engine Task Runner");
        EngineTaskRunnerProvider.Cleanup();
        Assert.False(host.IsAlive);
        engine.RunFrames(3);
        Assert.Equal(4, steps);
        Assert.NotSame(runner, EngineTaskRunnerProvider.GetOrCreateInstance(engine));

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }
}
