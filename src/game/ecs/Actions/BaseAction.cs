namespace Tarnwell.Framework.Actions;

/// <summary>
/// A data-driven step a board object runs (play a sound, spawn an object, change the face...). One action
/// asset is shared by many lists and runs for many entities, so it keeps no per-run state.
/// </summary>
public abstract class BaseAction
{
    private string? _name;

    /// <summary>How warnings name the action; its kind unless the data names it.</summary>
    public string Name
    {
        get => _name ?? GetType().Name;
        set => _name = value;
    }

    public virtual void Execute(ActionPayload payload)
    {
    }
}
