/*
 * Pins down the shape of the component tables of four entity contexts: which component sits at
 * which index, under what name, and through which interfaces entities and listeners expose it.
 * GameTable and ConfigTable hold the expected rows in index order, and Describe pairs a context
 * name with its lookup type, its expected table and the ContextInfo of a newly made context. The
 * tests compare these by reflection, so a change in the lookups, the components or the listener
 * interfaces has to be matched here by hand.
 */
using System.Reflection;
using Game.Ecs;
using Tumbleberry.Platform.Ecs;

namespace Tumbleberry.Tests.GameEcs;

public class ComponentCatalogueTests
{
    // Saved assets refer to components by these indices: a renamed or added component must not move them.
    private static readonly (string Name, Type Type)[] GameTable =
    [
        ("FertilizeListener", typeof(FertilizeListenerComponent)),
        ("BoxCollider2D", typeof(BoxCollider2DComponent)),
        ("BoxCollider2DTrigger", typeof(BoxCollider2DTriggerComponent)),
        ("BoxMagnet", typeof(BoxMagnetComponent)),
        ("CircleCollider2D", typeof(CircleCollider2DComponent)),
        ("CircleMagnet", typeof(CircleMagnetComponent)),
        ("CoreView", typeof(CoreViewComponent)),
        ("Destroyable", typeof(DestroyableComponent)),
        ("Drop", typeof(DropComponent)),
        ("Face", typeof(FaceComponent)),
        ("Fertilize", typeof(FertilizeComponent)),
        ("Frozen", typeof(FrozenComponent)),
        ("Hammered", typeof(HammeredComponent)),
        ("Highlight", typeof(HighlightComponent)),
        ("Id", typeof(IdComponent)),
        ("LiveOpsEventObject", typeof(LiveOpsEventObjectComponent)),
        ("LockedForMerge", typeof(LockedForMergeComponent)),
        ("Magnetic", typeof(MagneticComponent)),
        ("MergeConfig", typeof(MergeConfigComponent)),
        ("MergeDetector", typeof(MergeDetectorComponent)),
        ("Objective", typeof(ObjectiveComponent)),
        ("ObjectTag", typeof(ObjectTagComponent)),
        ("OnSpawn", typeof(OnSpawnComponent)),
        ("OutOfBounds", typeof(OutOfBoundsComponent)),
        ("Physics", typeof(PhysicsComponent)),
        ("PolygonCollider2D", typeof(PolygonCollider2DComponent)),
        ("Prefab", typeof(PrefabComponent)),
        ("Rotation", typeof(RotationComponent)),
        ("Scale", typeof(ScaleComponent)),
        ("SimpleParent", typeof(SimpleParentComponent)),
        ("SpriteColour", typeof(SpriteColourComponent)),
        ("Sprite", typeof(SpriteComponent)),
        ("Tappable", typeof(TappableComponent)),
        ("Visual", typeof(VisualComponent)),
        ("GameBoxMagnetListener", typeof(GameBoxMagnetListenerComponent)),
        ("GameCircleMagnetListener", typeof(GameCircleMagnetListenerComponent)),
        ("GameFaceListener", typeof(GameFaceListenerComponent)),
        ("GameFrozenListener", typeof(GameFrozenListenerComponent)),
        ("GameFrozenRemovedListener", typeof(GameFrozenRemovedListenerComponent)),
        ("GamePhysicsListener", typeof(GamePhysicsListenerComponent)),
        ("GameScaleListener", typeof(GameScaleListenerComponent)),
        ("GameSpriteColourListener", typeof(GameSpriteColourListenerComponent)),
        ("GameSpriteListener", typeof(GameSpriteListenerComponent)),
        ("HammeredListener", typeof(HammeredListenerComponent)),
        ("HighlightListener", typeof(HighlightListenerComponent)),
        ("HighlightRemovedListener", typeof(HighlightRemovedListenerComponent)),
        ("OutOfBoundsListener", typeof(OutOfBoundsListenerComponent)),
    ];

    /// <summary>
    /// Row position is the expected index here as well, but the numbering is separate from Game's:
    /// BoxMagnet is row 3 in GameTable and row 11 here, because nine Config listeners come first.
    /// An index is therefore meaningful only together with its context.
    /// </summary>
    private static readonly (string Name, Type Type)[] ConfigTable =
    [
        ("ConfigBoxMagnetListener", typeof(ConfigBoxMagnetListenerComponent)),
        ("ConfigCircleMagnetListener", typeof(ConfigCircleMagnetListenerComponent)),
        ("ConfigFaceListener", typeof(ConfigFaceListenerComponent)),
        ("ConfigFrozenListener", typeof(ConfigFrozenListenerComponent)),
        ("ConfigFrozenRemovedListener", typeof(ConfigFrozenRemovedListenerComponent)),
        ("ConfigPhysicsListener", typeof(ConfigPhysicsListenerComponent)),
        ("ConfigScaleListener", typeof(ConfigScaleListenerComponent)),
        ("ConfigSpriteColourListener", typeof(ConfigSpriteColourListenerComponent)),
        ("ConfigSpriteListener", typeof(ConfigSpriteListenerComponent)),
        ("BoxCollider2D", typeof(BoxCollider2DComponent)),
        ("BoxCollider2DTrigger", typeof(BoxCollider2DTriggerComponent)),
        ("BoxMagnet", typeof(BoxMagnetComponent)),
        ("CircleCollider2D", typeof(CircleCollider2DComponent)),
        ("CircleMagnet", typeof(CircleMagnetComponent)),
        ("Drop", typeof(DropComponent)),
        ("Face", typeof(FaceComponent)),
        ("Frozen", typeof(FrozenComponent)),
        ("Id", typeof(IdComponent)),
        ("Info", typeof(InfoComponent)),
        ("Magnetic", typeof(MagneticComponent)),
        ("MergeConfig", typeof(MergeConfigComponent)),
        ("MergeDetector", typeof(MergeDetectorComponent)),
        ("ObjectTag", typeof(ObjectTagComponent)),
        ("OnSpawn", typeof(OnSpawnComponent)),
        ("Physics", typeof(PhysicsComponent)),
        ("PolygonCollider2D", typeof(PolygonCollider2DComponent)),
        ("Prefab", typeof(PrefabComponent)),
        ("Rotation", typeof(RotationComponent)),
        ("Scale", typeof(ScaleComponent)),
        ("SpriteColour", typeof(SpriteColourComponent)),
        ("Sprite", typeof(SpriteComponent)),
    ];

    /// <summary>
    /// Feeds the index test one context name per run. A name added here needs a matching case in
    /// Describe, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> ContextNames => new() { "Game", "Config", "Actions", "Collisions" };

    /// <summary>
    /// Checks three sources against one another: the expected table, the static members of the
    /// lookup class, and the ContextInfo that a live context carries.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContextNames))]
    public void Every_index_holds_the_catalogued_component_under_its_constant(string context)
    {
        var (lookup, table, info) = Describe(context);
        // The four lookups are separate classes reached through a Type value, so their static
        // fields are read by name. GetField returns null for a renamed field, and the test then
        // ends in an exception.
        var names = (string[])lookup.GetField("componentNames")!.GetValue(null)!;
        var types = (Type[])lookup.GetField("componentTypes")!.GetValue(null)!;

        // Sequences are compared by element and by length, so an inserted, missing or swapped
        // component fails, not just a misspelt one.
        Assert.Equal(table.Select(row => row.Name), names);
        Assert.Equal(table.Select(row => row.Type), types);
        // TotalComponents is stored apart from the arrays, so it is held to the table length too:
        // 47 for Game, 31 for Config, 1 for Actions and for Collisions.
        Assert.Equal(table.Length, (int)lookup.GetField("TotalComponents")!.GetValue(null)!);
        // IsLiteral keeps the const fields and drops the static arrays. TotalComponents is left
        // out because it is a count and not an index: for Game it is 47, one past the last valid
        // index 46.
        foreach (var constant in lookup.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.Name != "TotalComponents"))
        {
            // The constant's value is used as an index, and the name found there must be the
            // constant's own. The Game constant BoxMagnet has to be 3, since names[3] is
            // "BoxMagnet".
            Assert.Equal(constant.Name, names[(int)constant.GetValue(null)!]);
        }

        // The context must agree with its lookup class; otherwise code that finds a component
        // through ContextInfo and code that uses the constants would differ on what an index
        // means.
        Assert.Equal(context, info.Name);
        Assert.Equal(names, info.ComponentNames);
        Assert.Equal(types, info.ComponentTypes);
    }

    [Fact]
    public void The_contexts_come_in_name_order_and_the_shared_holder_is_made_once()
    {
        var contexts = new Contexts();

        // Alphabetical order, which is not the order of ContextNames. Code that picks a context by
        // its position depends on it.
        Assert.Equal(["Actions", "Collisions", "Config", "Game"], contexts.allContexts.Select(c => c.ContextInfo.Name));
        // The counts follow the order of the names above, so 31 belongs to Config and 47 to Game.
        // Adding a component to either table means raising its number here.
        Assert.Equal([1, 1, 31, 47], contexts.allContexts.Select(c => c.TotalComponents));
        // Two reads must return the same object; a getter that built a new holder at each read
        // would fail.
        Assert.Same(Contexts.sharedInstance, Contexts.sharedInstance);
    }

    /// <summary>
    /// An entity interface is expected where a component belongs to both Game and Config, so that
    /// shared code can handle either entity. Config's 31 rows, less its nine listeners and Info,
    /// which Game lacks, leave the 21 names below.
    /// </summary>
    [Fact]
    public void Only_the_components_of_both_contexts_give_both_entities_one_interface()
    {
        // Kept in ordinal order because the reflected names are sorted that way before comparing.
        // A new name must go in at its sorted place, as ISpriteColourEntity stands before
        // ISpriteEntity because 'C' sorts before 'E'.
        string[] shared =
        [
            "IBoxCollider2DEntity", "IBoxCollider2DTriggerEntity", "IBoxMagnetEntity", "ICircleCollider2DEntity",
            "ICircleMagnetEntity", "IDropEntity", "IFaceEntity", "IFrozenEntity", "IIdEntity", "IMagneticEntity",
            "IMergeConfigEntity", "IMergeDetectorEntity", "IObjectTagEntity", "IOnSpawnEntity", "IPhysicsEntity",
            "IPolygonCollider2DEntity", "IPrefabEntity", "IRotationEntity", "IScaleEntity", "ISpriteColourEntity",
            "ISpriteEntity",
        ];

        // GetInterfaces also returns interfaces inherited from base classes, so one added to a
        // base of the entity would show up as an extra name and fail this.
        Assert.Equal(shared, typeof(GameEntity).GetInterfaces().Select(i => i.Name).Order(StringComparer.Ordinal));
        Assert.Equal(shared, typeof(ConfigEntity).GetInterfaces().Select(i => i.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_component_interface_lists_the_component_data_in_order_apart_from_the_body()
    {
        // Prototypes implement the same interfaces, so a field missing from one, or out of order, breaks them apart.
        string[] getterOnly = ["EventId", "OnMergeDetectedScore", "ParentEntity"];
        // Components shared by both contexts stand in both tables, and Distinct keeps them from
        // being checked twice. Components without properties have nothing to compare and are
        // skipped, as are types from outside Game.Ecs.
        var dataComponents = GameTable.Concat(ConfigTable).Select(row => row.Type).Distinct()
            .Where(t => t.Namespace == "Game.Ecs" && t.GetProperties().Length > 0);

        foreach (var component in dataComponents)
        {
            // The interface is found by name: FaceComponent has to implement IFaceComponent.
            // GetInterface returns null when it does not, and the next check turns that into a
            // message naming the component.
            var contract = component.GetInterface("I" + component.Name);
            Assert.True(contract is not null, component.Name + " has no interface of its own");
            // Rigidbody2D is taken out of the component side alone, so the comparison fails if the
            // interface declares it.
            var data = component.GetProperties().Select(p => p.Name).Where(n => n != "Rigidbody2D");
            Assert.Equal(data, contract.GetProperties().Select(p => p.Name));
            foreach (var property in contract.GetProperties())
            {
                // Checked in both directions: the three names in getterOnly must have no setter in
                // the interface, and the other properties must have one.
                Assert.Equal(!getterOnly.Contains(property.Name), property.CanWrite);
            }
        }
    }

    /// <summary>
    /// ToString is expected to put "ID=" before the unchanged id, so CHERRY_1 reads as ID=CHERRY_1.
    /// </summary>
    [Theory]
    [InlineData("CHERRY_1", "ID=CHERRY_1")]
    [InlineData("", "ID=")]
    public void An_id_reads_as_ID_and_the_id(string id, string text)
    {
        Assert.Equal(text, new IdComponent { Id = id }.ToString());
    }

    /// <summary>
    /// A row gives the interface, its callback and the parameter names in order, separated by
    /// single spaces: "entity uniformScale" splits into two names, while a flag event has just
    /// "entity".
    /// </summary>
    [Theory]
    [InlineData(typeof(IFertilizeListener), "OnFertilize", "entity")]
    [InlineData(typeof(IGameBoxMagnetListener), "OnBoxMagnet", "entity boxMagnetSize boxMagnetOffset boxMagnetStrength boxMagnetTargetLayerMask")]
    [InlineData(typeof(IGameCircleMagnetListener), "OnCircleMagnet", "entity circleMagnetRange circleMagnetOffset circleMagnetStrength circleMagnetTargetLayerMask")]
    [InlineData(typeof(IGameFaceListener), "OnFace", "entity faceScale faceOffset idleFaceSprite fallingFaceSprite hitFaceSprite beforeDropFaceSprite currentFaceState")]
    [InlineData(typeof(IGameFrozenListener), "OnFrozen", "entity")]
    [InlineData(typeof(IGameFrozenRemovedListener), "OnFrozenRemoved", "entity")]
    [InlineData(typeof(IGamePhysicsListener), "OnPhysics", "entity bodyType2D bounciness initialTorqueMin initialTorqueMax mass drag gravityScale onCollideActions onCollideEnterActions rigidbody2D")]
    [InlineData(typeof(IGameScaleListener), "OnScale", "entity uniformScale")]
    [InlineData(typeof(IGameSpriteColourListener), "OnSpriteColour", "entity spriteColor additionalSpriteColor")]
    [InlineData(typeof(IGameSpriteListener), "OnSprite", "entity assignedSpriteScaleData additionalSprite additionalSpriteScale additionalSpriteOffset additionalSpriteSortOrder")]
    [InlineData(typeof(IHammeredListener), "OnHammered", "entity")]
    [InlineData(typeof(IHighlightListener), "OnHighlight", "entity")]
    [InlineData(typeof(IHighlightRemovedListener), "OnHighlightRemoved", "entity")]
    [InlineData(typeof(IOutOfBoundsListener), "OnOutOfBounds", "entity")]
    [InlineData(typeof(IConfigFaceListener), "OnFace", "entity faceScale faceOffset idleFaceSprite fallingFaceSprite hitFaceSprite beforeDropFaceSprite currentFaceState")]
    [InlineData(typeof(IConfigFrozenRemovedListener), "OnFrozenRemoved", "entity")]
    public void A_listener_has_one_callback_taking_the_entity_then_the_fields(Type listener, string callback, string parameters)
    {
        // Assert.Single fails on zero or several methods and returns the one it finds.
        var method = Assert.Single(listener.GetMethods());

        Assert.Equal(callback, method.Name);
        Assert.Equal(parameters.Split(' '), method.GetParameters().Select(p => p.Name));
        // The prefix decides the expected entity type: IConfigFaceListener takes a ConfigEntity,
        // while IGameFaceListener and unprefixed names such as IHammeredListener take a
        // GameEntity.
        var entity = listener.Name.StartsWith("IConfig", StringComparison.Ordinal) ? typeof(ConfigEntity) : typeof(GameEntity);
        Assert.Equal(entity, method.GetParameters()[0].ParameterType);
    }

    /// <summary>
    /// Makes a new context per call, so the ContextInfo comes from a context that nothing else has
    /// touched. Actions and Collisions have one component, so their tables are written inline with
    /// it at index 0. The last arm makes a mistyped name fail with that name in the message.
    /// </summary>
    private static (Type Lookup, (string Name, Type Type)[] Table, ContextInfo Info) Describe(string context) => context switch
    {
        "Game" => (typeof(GameComponentsLookup), GameTable, new GameContext().ContextInfo),
        "Config" => (typeof(ConfigComponentsLookup), ConfigTable, new ConfigContext().ContextInfo),
        "Actions" => (typeof(ActionsComponentsLookup), [("ExecuteActionList", typeof(ExecuteActionListComponent))], new ActionsContext().ContextInfo),
        "Collisions" => (typeof(CollisionsComponentsLookup), [("EntityCollision", typeof(EntityCollisionComponent))], new CollisionsContext().ContextInfo),
        _ => throw new ArgumentOutOfRangeException(nameof(context), context, "Unknown context."),
    };
}
