namespace Tarnwell.Framework.Actions;

/// <summary>
/// A data-driven step a board object runs (play a sound, spawn an object, change the face...). One action
/// asset is shared by many lists and runs for many entities, so it keeps no per-run state.
/// </summary>
public abstract class BaseAction
{
    public virtual void Execute(ActionPayload payload)
    {
    }
}
