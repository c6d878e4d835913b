/*
 * Maps each polymorphic base type to the concrete types JSON data may hold for it, and turns that
 * map into System.Text.Json polymorphism settings. CreateDefault fills a registry through the two
 * Register overloads, which share one set of checks. Apply then copies the kinds of one base type
 * into that type's contract. Because it copies, a kind registered after Apply has run does not
 * reach the contract already set up, so registration has to come first.
 */
using System.Text.Json.Serialization.Metadata;
using Tarnwell.Framework.Actions;

namespace Game.Ecs;

/// <summary>
/// The kinds a polymorphic list of board data may hold, each under the name its entries give in "$type".
/// An entry of a kind not listed here fails the load.
/// </summary>
public sealed class BoardDataTypes
{
    public const string DiscriminatorName = "$type";

    /// <summary>
    /// Keyed by the exact base type, with no walk up or down the inheritance chain; each list keeps
    /// registration order.
    /// </summary>
    private readonly Dictionary<Type, List<(Type Kind, string Name)>> _kinds = [];

    /// <summary>The board's own kinds and every action kind of <see cref="BoardActionKinds"/>.</summary>
    public static BoardDataTypes CreateDefault()
    {
        // The strings are part of the data format: renaming one makes entries that use the old
        // name fail to load.
        var types = new BoardDataTypes()
            .Register<BaseComponentPrototype, BoxCollider2DComponentPrototype>("BoxCollider2D")
            .Register<BaseComponentPrototype, BoxCollider2DTriggerComponentPrototype>("BoxCollider2DTrigger")
            .Register<BaseComponentPrototype, BoxMagnetComponentPrototype>("BoxMagnet")
            .Register<BaseComponentPrototype, CircleCollider2DComponentPrototype>("CircleCollider2D")
            .Register<BaseComponentPrototype, CircleMagnetComponentPrototype>("CircleMagnet")
            .Register<BaseComponentPrototype, DropComponentPrototype>("Drop")
            .Register<BaseComponentPrototype, FaceComponentPrototype>("Face")
            .Register<BaseComponentPrototype, FrozenComponentPrototype>("Frozen")
            .Register<BaseComponentPrototype, IdComponentPrototype>("Id")
            .Register<BaseComponentPrototype, InfoComponentPrototype>("Info")
            .Register<BaseComponentPrototype, MagneticComponentPrototype>("Magnetic")
            .Register<BaseComponentPrototype, MergeConfigComponentPrototype>("MergeConfig")
            .Register<BaseComponentPrototype, MergeDetectorComponentPrototype>("MergeDetector")
            .Register<BaseComponentPrototype, ObjectTagComponentPrototype>("ObjectTag")
            .Register<BaseComponentPrototype, OnSpawnComponentPrototype>("OnSpawn")
            .Register<BaseComponentPrototype, PhysicsComponentPrototype>("Physics")
            .Register<BaseComponentPrototype, PolygonCollider2DComponentPrototype>("PolygonCollider2D")
            .Register<BaseComponentPrototype, PrefabComponentPrototype>("Prefab")
            .Register<BaseComponentPrototype, ScaleComponentPrototype>("Scale")
            .Register<BaseComponentPrototype, SpriteColourComponentPrototype>("SpriteColour")
            .Register<BaseComponentPrototype, SpriteComponentPrototype>("Sprite")
            .Register<BaseObjective, ObjectiveMake>("ObjectiveMake")
            .Register<BaseObjective, ObjectiveClear>("ObjectiveClear")
            .Register<BaseObjective, ObjectiveCollect>("ObjectiveCollect")
            .Register<BaseIndexProvider, IndexProviderLinearBag>("LinearBag")
            .Register<BaseIndexProvider, IndexProviderRandomFromSet>("RandomFromSet")
            .Register<BaseIndexProvider, IndexProviderRandomRange>("RandomRange")
            .Register<BaseIndexProvider, IndexProviderRandomisedBag>("RandomisedBag")
            .Register<BaseIndexProvider, IndexProviderWeightedRandomFromSet>("WeightedRandomFromSet");
        // These kinds arrive as runtime Type values, so they take the non-generic overload; a
        // clash among them throws out of CreateDefault.
        foreach (var (kind, name) in BoardActionKinds.All)
        {
            types.Register(typeof(BaseAction), kind, name);
        }

        return types;
    }

    public BoardDataTypes Register<TBase, TKind>(string name)
        where TKind : TBase => Register(typeof(TBase), typeof(TKind), name);

    /// <summary>
    /// Names need to be unique within one base type, not across them: a second "Face" under
    /// BaseComponentPrototype throws, but "Face" under BaseObjective would be accepted.
    /// </summary>
    public BoardDataTypes Register(Type baseType, Type kind, string name)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentException.ThrowIfNullOrEmpty(name);
        // IsAbstract is also true for interfaces, while a concrete base type passes and may be
        // registered as a kind of itself.
        if (!baseType.IsAssignableFrom(kind) || kind.IsAbstract)
        {
            throw new ArgumentException($"{kind.Name} is not a concrete kind of {baseType.Name}.", nameof(kind));
        }

        if (!_kinds.TryGetValue(baseType, out var list))
        {
            _kinds[baseType] = list = [];
        }

        // Either match is enough to refuse, so a kind cannot have two names under one base. Names
        // compare by case: "Drop" and "drop" differ.
        if (list.Exists(k => k.Name == name || k.Kind == kind))
        {
            throw new ArgumentException($"{baseType.Name} already has the kind {kind.Name} or the name \"{name}\".", nameof(name));
        }

        list.Add((kind, name));
        return this;
    }

    /// <summary>
    /// Returns the live list, so later registrations show up in it; an unregistered base type gives
    /// an empty one.
    /// </summary>
    public IReadOnlyList<(Type Kind, string Name)> KindsOf(Type baseType) =>
        _kinds.TryGetValue(baseType, out var list) ? list : [];

    internal void Apply(JsonTypeInfo info)
    {
        if (!_kinds.TryGetValue(info.Type, out var kinds))
        {
            return;
        }

        // The unknown-type setting governs writing: an object whose runtime type is not registered
        // throws instead of being written as its base.
        var options = new JsonPolymorphismOptions
        {
            TypeDiscriminatorPropertyName = DiscriminatorName,
            UnknownDerivedTypeHandling = System.Text.Json.Serialization.JsonUnknownDerivedTypeHandling.FailSerialization,
        };
        foreach (var (kind, name) in kinds)
        {
            options.DerivedTypes.Add(new System.Text.Json.Serialization.Metadata.JsonDerivedType(kind, name));
        }

        // Replaces any polymorphism options the contract already had, such as those from
        // attributes.
        info.PolymorphismOptions = options;
    }
}

/// <summary>The action kinds board data may name, each with its "$type" name.</summary>
public static class BoardActionKinds
{
    /// <summary>
    /// Read once, when this class is initialised.
    /// </summary>
    public static readonly IReadOnlyList<(Type Kind, string Name)> All = EntityActionCatalogue.Kinds;
}
