namespace Game.Ecs;

/// <summary>Stands in for the objectives until they exist: no level is a make-objective, so no merge result is flagged.</summary>
public sealed class InertObjectiveService
{
    public bool IsDestroyableMakeObjective(int level)
    {
        _ = level;
        return false;
    }
}
