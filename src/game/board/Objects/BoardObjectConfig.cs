using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Ecs;

namespace Game.Ecs;

/// <summary>
/// One kind of board object: its id and one prototype per component kind. The fields of the prototypes are
/// offered as properties of the configuration, generated from the components: reading a missing one gives its
/// default, writing it does nothing.
/// </summary>
[PrototypeFacade(typeof(GenericComponentPrototype<>), "Config")]
public partial class BoardObjectConfig
{
    public string Id { get; set; } = string.Empty;

    /// <summary>In designer order; a none entry is an empty position.</summary>
    public List<BaseComponentPrototype?> ComponentPrototypes { get; set; } = [];

    public Dictionary<Type, BaseComponentPrototype> ComponentTypeToPrototypeMap { get; } = [];

    public Dictionary<Type, Type> PrototypeTypeToComponentTypeMap { get; } = [];

    /// <summary>The configuration's own face state, apart from the face prototype's.</summary>
    public FaceState CurrentFaceState { get; set; }

    public TPrototype? GetPrototype<TPrototype>()
        where TPrototype : BaseComponentPrototype =>
        TryGetPrototype<TPrototype>(out var prototype) ? prototype : null;

    public bool HasPrototype<TPrototype>()
        where TPrototype : BaseComponentPrototype => TryGetPrototype<TPrototype>(out _);

    public bool TryGetPrototype<TPrototype>(out TPrototype? prototype)
        where TPrototype : BaseComponentPrototype
    {
        if (PrototypeTypeToComponentTypeMap.TryGetValue(typeof(TPrototype), out var componentType)
            && ComponentTypeToPrototypeMap.TryGetValue(componentType, out var found)
            && found is TPrototype typed)
        {
            prototype = typed;
            return true;
        }

        prototype = null;
        return false;
    }

    /// <summary>Rebuilds the lookup maps from the list; the first prototype of a component kind wins, a later one is dropped from its position.</summary>
    public void ValidateAndPopulateDictionaries()
    {
        ComponentTypeToPrototypeMap.Clear();
        PrototypeTypeToComponentTypeMap.Clear();
        for (var i = 0; i < ComponentPrototypes.Count; i++)
        {
            var prototype = ComponentPrototypes[i];
            if (prototype is null)
            {
                Logger.Global.Warn("[BoardObjectConfig] Please populate all unassigned Component prototypes.", this);
                continue;
            }

            var componentType = prototype.GetComponentType();
            if (!ComponentTypeToPrototypeMap.TryAdd(componentType, prototype))
            {
                Logger.Global.Error("[BoardObjectConfig] Prototype already has a component of type " + componentType.Name + "!");
                ComponentPrototypes[i] = null;
                continue;
            }

            PrototypeTypeToComponentTypeMap[prototype.GetType()] = componentType;
        }
    }

    /// <summary>A new config entity holding the id, then each prototype's component in list order.</summary>
    public ConfigEntity CreateConfigEntity(ConfigContext configContext)
    {
        ArgumentNullException.ThrowIfNull(configContext);
        var entity = configContext.CreateEntity();
        entity.AddId(Id);
        foreach (var prototype in ComponentPrototypes)
        {
            prototype?.AddOrUpdateConfigComponent(entity);
        }

        return entity;
    }

    public override string ToString() => Id;
}
