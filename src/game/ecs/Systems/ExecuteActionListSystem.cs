using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>
/// Runs every waiting action request; the actions clean-up of the same tick destroys them. A request made
/// by an action while the requests run is run in the same pass, as the clean-up will take it with the rest.
/// </summary>
public sealed class ExecuteActionListSystem : IExecuteSystem
{
    /// <summary>Rounds of requests made by actions that one pass runs; beyond it actions are requesting each other without end.</summary>
    public const int MaxRounds = 32;

    private readonly Group<ActionsEntity> _group;
    private readonly HashSet<ActionsEntity> _run = new(ReferenceEqualityComparer.Instance);

    public ExecuteActionListSystem(Contexts contexts)
    {
        ArgumentNullException.ThrowIfNull(contexts);
        _group = contexts.actions.GetGroup(ActionsMatcher.ExecuteActionList);
    }

    public void Execute()
    {
        try
        {
            var rounds = 0;
            while (RunRound())
            {
                if (++rounds == MaxRounds)
                {
                    if (Array.Exists(_group.GetEntities(), r => !_run.Contains(r)))
                    {
                        Logger.Global.Error("[ExecuteActionListSystem] Actions kept requesting actions for " + MaxRounds + " rounds; the requests left are dropped.");
                    }

                    break;
                }
            }
        }
        finally
        {
            _run.Clear();
        }
    }

    /// <summary>Runs the requests not yet run in this pass; false when there were none.</summary>
    private bool RunRound()
    {
        var ranAny = false;
        foreach (var request in _group.GetEntities())
        {
            if (!request.IsEnabled || !_run.Add(request))
            {
                continue;
            }

            ranAny = true;
            var list = request.executeActionList;
            foreach (var action in list.Actions)
            {
                // One broken action must not cost the rest of the list, or the other objects, their turn.
                try
                {
                    action.Execute(list.ActionPayload);
                }
                catch (Exception e)
                {
                    Logger.Global.Error("[ExecuteActionListSystem] " + (action?.GetType().Name ?? "A missing action") + " failed for " + list.ActionPayload.GameEntity + ": " + e);
                }
            }
        }

        return ranAny;
    }
}
