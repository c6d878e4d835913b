using System.Numerics;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;

namespace Game.Ecs;

/// <summary>
/// Builds a level's layout: one entity creator per pre-placed board object, injected by the scene's
/// container before they wake, so each spawns its object when the level initialises.
/// </summary>
public sealed class LevelLayoutFactory : IFactory<LevelLayoutData, SceneObject>
{
    public const string LayoutObjectName = "LevelLayout";

    private readonly DependencyContainer _container;
    private readonly GameEngine _engine;

    public LevelLayoutFactory(DependencyContainer container, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(engine);
        _container = container;
        _engine = engine;
    }

    public SceneObject Create(LevelLayoutData t1)
    {
        ArgumentNullException.ThrowIfNull(t1);
        var root = _engine.CreateObject(LayoutObjectName);
        root.SetActive(false);
        foreach (var creator in t1.EntityCreators)
        {
            var child = root.CreateChild(creator.BoardObjectConfig.Id);
            child.Transform.Position = new Vector3(creator.Position, 0f);
            child.Transform.Rotation = creator.Rotation;
            child.AddComponent<EntityCreator>().BoardObjectConfig = creator.BoardObjectConfig;
        }

        _container.InjectObject(root);
        root.SetActive(true);
        return root;
    }
}
