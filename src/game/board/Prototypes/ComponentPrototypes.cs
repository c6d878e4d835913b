namespace Game.Ecs;

/// <summary>The designer's values of one component, and how to put that component on a config entity.</summary>
public abstract class BaseComponentPrototype
{
    /// <summary>Adds the component, or replaces it (raising its change event) when the entity has it.</summary>
    public abstract void AddOrUpdateConfigComponent(ConfigEntity configEntity);

    /// <summary>The component kind the prototype stands for; its configuration indexes it by this.</summary>
    public abstract Type GetComponentType();
}

/// <summary>
/// The base of every prototype. The concrete ones, one per component marked <c>[Prototype]</c>, are generated
/// from the component's declaration.
/// </summary>
public abstract class GenericComponentPrototype<TComponent> : BaseComponentPrototype
{
    public override Type GetComponentType() => typeof(TComponent);
}
