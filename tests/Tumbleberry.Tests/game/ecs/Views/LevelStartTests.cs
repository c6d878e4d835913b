/*
 * Checks what happens between a level scene waking and its objects appearing. EntityCreator
 * markers turn into spawn requests when the initialise signal arrives, and ConfigEntityInitializer
 * builds the config prototypes on waking. The CoreView factory is replaced by RecordingMaker,
 * which notes each request in a SpawnLog instead of making a view.
 */
using System.Numerics;
using Game.Ecs;
using Game.Ecs.View;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Views;

[Collection(SharedContexts.Name)]
public class LevelStartTests
{
    [Theory]
    [InlineData("plum", true)]
    [InlineData("unknown", false)]
    public void A_marker_hides_at_once_and_spawns_one_object_in_its_place_when_the_level_initialises(string id, bool known)
    {
        var spawns = new SpawnLog();
        using var scene = Scene(spawns);
        var marker = Marker(scene, id, new Vector3(1.5f, 2.5f, 0f), 0.75f);
        Assert.False(marker.SceneObject.ActiveSelf);

        // Frames alone must not spawn anything; the marker waits for the signal.
        scene.Engine.RunFrames(2);
        Assert.Empty(spawns.Requests);

        // The signal is fired again after the frame in which the marker was used up, and there
        // must still be a single request.
        scene.Signals.Fire(new OnLevelInitialiseStartSignal());
        scene.Engine.RunFrames(1);
        scene.Signals.Fire(new OnLevelInitialiseStartSignal());

        var request = Assert.Single(spawns.Requests);
        // An unknown id still gives a request, but one without a config.
        Assert.Equal(known, request.Config is not null);
        Assert.Equal(
            (new Vector3(1.5f, 2.5f, 0f), 0.75f, false, (string?)null, false, SpawnType.NONE, true),
            (request.SpawnPosition, request.SpawnRotation, request.IsVisibleOnSpawn, request.PoolName, request.IsCheckingObjective, request.OnSpawnType, request.IsTappable));
        Assert.False(marker.SceneObject.IsAlive);
    }

    [Fact]
    public void The_initialiser_builds_the_prototypes_when_it_wakes()
    {
        using var scene = Scene(new SpawnLog());
        var holder = scene.Engine.CreateObject("configs");
        // The object is switched off before the component is added, so that the component wakes
        // after its provider is set and injection is done. That is why "plum" cannot be found
        // until SetActive(true).
        holder.SetActive(false);
        holder.AddComponent<ConfigEntityInitializer>().BoardObjectConfigProvider = Provider();
        scene.Container.InjectObject(holder);
        Assert.Null(scene.Configs.GetConfigEntity("plum"));

        holder.SetActive(true);

        Assert.Equal("plum", scene.Configs.GetConfigEntity("plum")?.id.Id);
    }

    /// <summary>
    /// The install step binds the log and the recording factory into the scene's container, so the
    /// maker receives the same log the test reads.
    /// </summary>
    private static BoardScene Scene(SpawnLog spawns) => new(install: container =>
    {
        container.Instance(spawns);
        container.Factory<CoreView.Factory>().MadeBy<RecordingMaker>();
    });

    private static BoardObjectConfigProvider Provider() => new() { BoardObjectConfigs = [new BoardObjectConfig { Id = "plum" }] };

    /// <summary>A marker as a scene builds it: awake before the scene's container fills it.</summary>
    private static EntityCreator Marker(BoardScene scene, string id, Vector3 position, float rotation)
    {
        // The prototypes are built first and contain just "plum", which makes any other id unknown
        // to the marker.
        scene.Configs.Initialize(Provider());
        var o = scene.Engine.CreateObject("marker");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        var marker = o.AddComponent<EntityCreator>();
        marker.BoardObjectConfig = new BoardObjectConfig { Id = id };
        scene.Container.InjectObject(o);
        return marker;
    }

    internal sealed class SpawnLog
    {
        public List<BoardObjectSpawnRequestData> Requests { get; } = [];
    }

    internal sealed class RecordingMaker(SpawnLog log) : IFactory<BoardObjectSpawnRequestData, CoreView?>
    {
        /// <summary>
        /// Returning null means no view comes of the request, so callers of the factory have to
        /// cope with that.
        /// </summary>
        public CoreView? Create(BoardObjectSpawnRequestData t1)
        {
            log.Requests.Add(t1);
            return null;
        }
    }
}
