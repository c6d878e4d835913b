/*
 * Checks the shared coroutine runner that the provider creates on a game engine: repeated requests
 * give the same runner, its host object outlives a scene load, and cleanup destroys the host and
 * stops its routines. The provider keeps the runner between calls, so `Dispose` cleans it up
 * before disposing of the engine it was made on.
 */
using System.Collections;
using Corvane.Core.Tasks;
using Tumbleberry.Platform.Engine;

namespace Corvane.Core.Tests.Tasks;

[Collection(KitLoggingCollection.Name)]
public sealed class EngineTaskRunnerTests : IDisposable
{
    private readonly GameEngine _engine = new();

    public void Dispose()
    {
        EngineTaskRunnerProvider.Cleanup();
        _engine.Dispose();
    }

    [Fact]
    public void One_surviving_runner_hosts_routines_until_cleaned_up()
    {
        var runner = EngineTaskRunnerProvider.GetOrCreateInstance(_engine);
        Assert.Same(runner, EngineTaskRunnerProvider.GetOrCreateInstance(_engine));
        // An empty scene is enough; loading it shows that the host, created before, is kept.
        _engine.Scenes.Register("Level", _ => { });
        _engine.Scenes.Load("Level");

        var steps = 0;
        runner.RunRoutine(Count());
        // One step at the start plus one for each of the 3 frames gives 4.
        _engine.RunFrames(3);

        // The first step runs as the routine starts.
        Assert.Equal(4, steps);
        var host = Assert.Single(_engine.Scenes.PersistentScene.RootObjects, o => o.Name == "Engine Task Runner");
        EngineTaskRunnerProvider.Cleanup();
        Assert.False(host.IsAlive);
        _engine.RunFrames(3);
        // Three more frames leave the count at 4, so the routine ended with its host.
        Assert.Equal(4, steps);
        // This creates a second runner, which the `Dispose` of the test class then cleans up.
        Assert.NotSame(runner, EngineTaskRunnerProvider.GetOrCreateInstance(_engine));

        // Never ends by itself, so only the cleanup can stop the counting.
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
