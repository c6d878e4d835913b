using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>Runs every waiting action request; the actions clean-up of the same tick destroys them.</summary>
public sealed class ExecuteActionListSystem : IExecuteSystem
{
    private readonly Group<ActionsEntity> _group;

    public ExecuteActionListSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _group = contexts.actions.GetGroup(ActionsMatcher.ExecuteActionList);
    }

    public void Execute()
    {
        foreach (var request in _group.GetEntities())
        {
            var list = request.executeActionList;
            foreach (var action in list.Actions)
            {
                action.Execute(list.ActionPayload);
            }
        }
    }
}
