using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>Holds the runner's slot of the power-up system until the power-ups exist; does nothing.</summary>
public sealed class InertHammerEntitySystem : IExecuteSystem
{
    public void Execute()
    {
    }
}
