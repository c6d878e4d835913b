namespace Tumbleberry.Platform.Ecs;

/// <summary>Marks a class as a component. Components are plain data holders; all logic lives in systems.</summary>
public interface IComponent
{
}
