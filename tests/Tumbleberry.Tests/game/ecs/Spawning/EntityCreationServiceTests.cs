/*
 * Checks how entities and the links to their views are torn down, first when the active scene
 * changes and then on an explicit full wipe. Both tests spawn through a SpawnScene, trigger the
 * teardown, and compare entity state with the links held by scene.Creation. The contexts are
 * static and shared, so the class joins the SharedContexts collection, which keeps its tests from
 * running alongside others that use them.
 */
using Game.Ecs;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameEcs.Spawning;

[Collection(SharedContexts.Name)]
public class EntityCreationServiceTests
{
    private static BoardObjectConfig Berry() => SpawnScene.Config("berry", new ScaleComponentPrototype { UniformScale = 1f });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_switch_wipes_the_old_scenes_objects_and_keeps_those_the_new_scene_already_spawned(bool unloadOld)
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var old = scene.Spawn("berry");
        var oldEntity = (GameEntity)old.linkedEntity!;
        // An entity without a view: the wipe has to reach it although no link leads there.
        var loose = scene.Contexts.game.CreateEntity();
        var previous = scene.Engine.Scenes.ActiveScene;
        scene.Engine.Scenes.Register("level", _ => { });

        var level = scene.Engine.Scenes.LoadAdditive("level");
        var fresh = scene.Spawn("berry");
        // Reparenting puts the view under the new level while the old scene is still active, so
        // the switch has to tell the two apart.
        fresh.Transform.SetParent(level.CreateObject("LevelBoard").Transform);
        var freshEntity = (GameEntity)fresh.linkedEntity!;
        if (unloadOld)
        {
            scene.Engine.Scenes.Unload(previous);
        }
        else
        {
            scene.Engine.Scenes.SetActiveScene(level);
        }

        Assert.Same(level, scene.Engine.Scenes.ActiveScene);
        Assert.False(oldEntity.IsEnabled);
        Assert.False(loose.IsEnabled);
        Assert.True(freshEntity.IsEnabled);
        Assert.Same(freshEntity, fresh.SceneObject.GetEntityLink()!.Entity);
        Assert.Equal([fresh.SceneObject.GetEntityLink()!], scene.Creation.Links);
    }

    [Fact]
    public void A_full_wipe_unlinks_every_view_and_destroys_every_entity()
    {
        using var scene = new SpawnScene(configs: [Berry()]);
        var a = scene.Spawn("berry");
        var b = scene.Spawn("berry");

        scene.Creation.ClearGameEntities();

        Assert.Empty(scene.Contexts.game.GetEntities());
        Assert.Empty(scene.Creation.Links);
        // The link component stays on the scene object and just loses its entity.
        Assert.Null(a.SceneObject.GetEntityLink()!.Entity);
        Assert.Null(b.SceneObject.GetEntityLink()!.Entity);
    }
}
