/*
 * Checks that creating a level layout only prepares it, and that its objects appear once the level
 * start signal has fired and a frame has run. The factory is added through the SpawnScene install
 * hook, and the results are read from the views that scene collects in Created.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Spawning;

[Collection(SharedContexts.Name)]
public class LevelLayoutFactoryTests
{
    [Fact]
    public void A_layout_places_its_objects_when_the_level_initialises()
    {
        var apple = SpawnScene.Config("apple", new ScaleComponentPrototype { UniformScale = 1f });
        var kiwi = SpawnScene.Config("kiwi", new ScaleComponentPrototype { UniformScale = 1f });
        using var scene = new SpawnScene(install: c => c.Single<LevelLayoutFactory>(), configs: [apple, kiwi]);
        var layout = new LevelLayoutData
        {
            EntityCreators =
            [
                new EntityCreatorData { BoardObjectConfig = apple, Position = new Vector2(-1f, 2f), Rotation = 0.3f },
                new EntityCreatorData { BoardObjectConfig = kiwi, Position = new Vector2(1f, 0f) },
            ],
        };

        var root = scene.Container.Resolve<LevelLayoutFactory>().Create(layout);
        // Nothing may be spawned before the signal, so this has to be checked ahead of the Fire
        // call.
        Assert.Empty(scene.Created);

        scene.Signals.Fire(new OnLevelInitialiseStartSignal());
        scene.Frames();

        // Sorted by id so that the comparison does not depend on spawn order; the 2D position
        // gains a z of 0.
        var placed = scene.Created.Select(v => (((GameEntity)v.linkedEntity!).id.Id, v.Transform.Position)).OrderBy(p => p.Id).ToList();
        Assert.Equal([("apple", new Vector3(-1f, 2f, 0f)), ("kiwi", new Vector3(1f, 0f, 0f))], placed);
        Assert.Equal(0.3f, scene.Created.Single(v => v.SceneObject.Name == "apple").Transform.Rotation, 5);
        // The placed views do not end up as children of the layout root.
        Assert.Empty(root.Transform.Children);
    }
}
