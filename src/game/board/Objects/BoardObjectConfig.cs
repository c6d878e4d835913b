using System.Numerics;
using Tarnwell.Framework.Actions;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>
/// One kind of board object: its id and one prototype per component kind. The fields of the prototypes are
/// offered as properties of the configuration; reading a missing one gives its default, writing it does nothing.
/// </summary>
public class BoardObjectConfig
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

    private TValue Read<TPrototype, TValue>(Func<TPrototype, TValue> read, TValue absent)
        where TPrototype : BaseComponentPrototype =>
        TryGetPrototype<TPrototype>(out var prototype) ? read(prototype!) : absent;

    private void Write<TPrototype>(Action<TPrototype> write)
        where TPrototype : BaseComponentPrototype
    {
        if (TryGetPrototype<TPrototype>(out var prototype))
        {
            write(prototype!);
        }
    }


    public BoxCollider2D? BoxCollider
    {
        get => Read<BoxCollider2DComponentPrototype, BoxCollider2D?>(p => p.BoxCollider, null);
        set => Write<BoxCollider2DComponentPrototype>(p => p.BoxCollider = value);
    }


    public Vector2 BoxColliderOffset
    {
        get => Read<BoxCollider2DComponentPrototype, Vector2>(p => p.BoxColliderOffset, Vector2.Zero);
        set => Write<BoxCollider2DComponentPrototype>(p => p.BoxColliderOffset = value);
    }

    public Vector2 BoxColliderSize
    {
        get => Read<BoxCollider2DComponentPrototype, Vector2>(p => p.BoxColliderSize, Vector2.Zero);
        set => Write<BoxCollider2DComponentPrototype>(p => p.BoxColliderSize = value);
    }

    public float BoxColliderEdgeRadius
    {
        get => Read<BoxCollider2DComponentPrototype, float>(p => p.BoxColliderEdgeRadius, 0f);
        set => Write<BoxCollider2DComponentPrototype>(p => p.BoxColliderEdgeRadius = value);
    }

    public BoxCollider2D? BoxTriggerCollider
    {
        get => Read<BoxCollider2DTriggerComponentPrototype, BoxCollider2D?>(p => p.BoxTriggerCollider, null);
        set => Write<BoxCollider2DTriggerComponentPrototype>(p => p.BoxTriggerCollider = value);
    }

    public Vector2 BoxTriggerOffset
    {
        get => Read<BoxCollider2DTriggerComponentPrototype, Vector2>(p => p.BoxTriggerOffset, Vector2.Zero);
        set => Write<BoxCollider2DTriggerComponentPrototype>(p => p.BoxTriggerOffset = value);
    }

    public Vector2 BoxTriggerSize
    {
        get => Read<BoxCollider2DTriggerComponentPrototype, Vector2>(p => p.BoxTriggerSize, Vector2.Zero);
        set => Write<BoxCollider2DTriggerComponentPrototype>(p => p.BoxTriggerSize = value);
    }

    public float BoxTriggerEdgeRadius
    {
        get => Read<BoxCollider2DTriggerComponentPrototype, float>(p => p.BoxTriggerEdgeRadius, 0f);
        set => Write<BoxCollider2DTriggerComponentPrototype>(p => p.BoxTriggerEdgeRadius = value);
    }

    public Vector2 BoxMagnetSize
    {
        get => Read<BoxMagnetComponentPrototype, Vector2>(p => p.BoxMagnetSize, Vector2.Zero);
        set => Write<BoxMagnetComponentPrototype>(p => p.BoxMagnetSize = value);
    }

    public Vector2 BoxMagnetOffset
    {
        get => Read<BoxMagnetComponentPrototype, Vector2>(p => p.BoxMagnetOffset, Vector2.Zero);
        set => Write<BoxMagnetComponentPrototype>(p => p.BoxMagnetOffset = value);
    }

    public float BoxMagnetStrength
    {
        get => Read<BoxMagnetComponentPrototype, float>(p => p.BoxMagnetStrength, 0f);
        set => Write<BoxMagnetComponentPrototype>(p => p.BoxMagnetStrength = value);
    }

    public int BoxMagnetTargetLayerMask
    {
        get => Read<BoxMagnetComponentPrototype, int>(p => p.BoxMagnetTargetLayerMask, 0);
        set => Write<BoxMagnetComponentPrototype>(p => p.BoxMagnetTargetLayerMask = value);
    }

    public CircleCollider2D? CircleCollider
    {
        get => Read<CircleCollider2DComponentPrototype, CircleCollider2D?>(p => p.CircleCollider, null);
        set => Write<CircleCollider2DComponentPrototype>(p => p.CircleCollider = value);
    }

    public Vector2 CircleColliderOffset
    {
        get => Read<CircleCollider2DComponentPrototype, Vector2>(p => p.CircleColliderOffset, Vector2.Zero);
        set => Write<CircleCollider2DComponentPrototype>(p => p.CircleColliderOffset = value);
    }

    public float CircleColliderRadius
    {
        get => Read<CircleCollider2DComponentPrototype, float>(p => p.CircleColliderRadius, 0f);
        set => Write<CircleCollider2DComponentPrototype>(p => p.CircleColliderRadius = value);
    }

    public float CircleMagnetRange
    {
        get => Read<CircleMagnetComponentPrototype, float>(p => p.CircleMagnetRange, 0f);
        set => Write<CircleMagnetComponentPrototype>(p => p.CircleMagnetRange = value);
    }

    public Vector2 CircleMagnetOffset
    {
        get => Read<CircleMagnetComponentPrototype, Vector2>(p => p.CircleMagnetOffset, Vector2.Zero);
        set => Write<CircleMagnetComponentPrototype>(p => p.CircleMagnetOffset = value);
    }

    public float CircleMagnetStrength
    {
        get => Read<CircleMagnetComponentPrototype, float>(p => p.CircleMagnetStrength, 0f);
        set => Write<CircleMagnetComponentPrototype>(p => p.CircleMagnetStrength = value);
    }

    public int CircleMagnetTargetLayerMask
    {
        get => Read<CircleMagnetComponentPrototype, int>(p => p.CircleMagnetTargetLayerMask, 0);
        set => Write<CircleMagnetComponentPrototype>(p => p.CircleMagnetTargetLayerMask = value);
    }

    public List<BaseAction>? OnDropActions
    {
        get => Read<DropComponentPrototype, List<BaseAction>?>(p => p.OnDropActions, null);
        set => Write<DropComponentPrototype>(p => p.OnDropActions = value!);
    }

    public float FaceScale
    {
        get => Read<FaceComponentPrototype, float>(p => p.FaceScale, 0f);
        set => Write<FaceComponentPrototype>(p => p.FaceScale = value);
    }

    public Vector2 FaceOffset
    {
        get => Read<FaceComponentPrototype, Vector2>(p => p.FaceOffset, Vector2.Zero);
        set => Write<FaceComponentPrototype>(p => p.FaceOffset = value);
    }

    public Sprite? IdleFaceSprite
    {
        get => Read<FaceComponentPrototype, Sprite?>(p => p.IdleFaceSprite, null);
        set => Write<FaceComponentPrototype>(p => p.IdleFaceSprite = value);
    }

    public Sprite? FallingFaceSprite
    {
        get => Read<FaceComponentPrototype, Sprite?>(p => p.FallingFaceSprite, null);
        set => Write<FaceComponentPrototype>(p => p.FallingFaceSprite = value);
    }

    public Sprite? HitFaceSprite
    {
        get => Read<FaceComponentPrototype, Sprite?>(p => p.HitFaceSprite, null);
        set => Write<FaceComponentPrototype>(p => p.HitFaceSprite = value);
    }

    public Sprite? BeforeDropFaceSprite
    {
        get => Read<FaceComponentPrototype, Sprite?>(p => p.BeforeDropFaceSprite, null);
        set => Write<FaceComponentPrototype>(p => p.BeforeDropFaceSprite = value);
    }

    public bool IsFrozen => HasPrototype<FrozenComponentPrototype>();

    public string? Name
    {
        get => Read<InfoComponentPrototype, string?>(p => p.Name, null);
        set => Write<InfoComponentPrototype>(p => p.Name = value!);
    }

    public string? Description
    {
        get => Read<InfoComponentPrototype, string?>(p => p.Description, null);
        set => Write<InfoComponentPrototype>(p => p.Description = value!);
    }

    public Sprite? Thumbnail
    {
        get => Read<InfoComponentPrototype, Sprite?>(p => p.Thumbnail, null);
        set => Write<InfoComponentPrototype>(p => p.Thumbnail = value);
    }

    public float ThumbnailScale
    {
        get => Read<InfoComponentPrototype, float>(p => p.ThumbnailScale, 0f);
        set => Write<InfoComponentPrototype>(p => p.ThumbnailScale = value);
    }

    public bool IsMagnetic => HasPrototype<MagneticComponentPrototype>();

    public string? ChainId
    {
        get => Read<MergeConfigComponentPrototype, string?>(p => p.ChainId, null);
        set => Write<MergeConfigComponentPrototype>(p => p.ChainId = value!);
    }

    public int Level
    {
        get => Read<MergeConfigComponentPrototype, int>(p => p.Level, 0);
        set => Write<MergeConfigComponentPrototype>(p => p.Level = value);
    }

    public BoardObjectConfig? OnMergeCreatedObject
    {
        get => Read<MergeConfigComponentPrototype, BoardObjectConfig?>(p => p.OnMergeCreatedObject, null);
        set => Write<MergeConfigComponentPrototype>(p => p.OnMergeCreatedObject = value);
    }

    public List<BaseAction>? OnMergeActions
    {
        get => Read<MergeConfigComponentPrototype, List<BaseAction>?>(p => p.OnMergeActions, null);
        set => Write<MergeConfigComponentPrototype>(p => p.OnMergeActions = value!);
    }

    public int OnMergeDetectedScore => Read<MergeDetectorComponentPrototype, int>(p => p.OnMergeDetectedScore, 0);

    public List<BaseAction>? OnMergeDetectedActions
    {
        get => Read<MergeDetectorComponentPrototype, List<BaseAction>?>(p => p.OnMergeDetectedActions, null);
        set => Write<MergeDetectorComponentPrototype>(p => p.OnMergeDetectedActions = value!);
    }

    public ObjectTagType[]? Tags
    {
        get => Read<ObjectTagComponentPrototype, ObjectTagType[]?>(p => p.Tags, null);
        set => Write<ObjectTagComponentPrototype>(p => p.Tags = value!);
    }

    public List<BaseAction>? OnSpawnFromMergeActions
    {
        get => Read<OnSpawnComponentPrototype, List<BaseAction>?>(p => p.OnSpawnFromMergeActions, null);
        set => Write<OnSpawnComponentPrototype>(p => p.OnSpawnFromMergeActions = value!);
    }

    public List<BaseAction>? OnSpawnFromDropActions
    {
        get => Read<OnSpawnComponentPrototype, List<BaseAction>?>(p => p.OnSpawnFromDropActions, null);
        set => Write<OnSpawnComponentPrototype>(p => p.OnSpawnFromDropActions = value!);
    }

    public BodyType2D BodyType2D
    {
        get => Read<PhysicsComponentPrototype, BodyType2D>(p => p.BodyType2D, BodyType2D.Dynamic);
        set => Write<PhysicsComponentPrototype>(p => p.BodyType2D = value);
    }

    public int Bounciness
    {
        get => Read<PhysicsComponentPrototype, int>(p => p.Bounciness, 0);
        set => Write<PhysicsComponentPrototype>(p => p.Bounciness = value);
    }

    public Vector3 InitialTorqueMin
    {
        get => Read<PhysicsComponentPrototype, Vector3>(p => p.InitialTorqueMin, Vector3.Zero);
        set => Write<PhysicsComponentPrototype>(p => p.InitialTorqueMin = value);
    }

    public Vector3 InitialTorqueMax
    {
        get => Read<PhysicsComponentPrototype, Vector3>(p => p.InitialTorqueMax, Vector3.Zero);
        set => Write<PhysicsComponentPrototype>(p => p.InitialTorqueMax = value);
    }

    public float Mass
    {
        get => Read<PhysicsComponentPrototype, float>(p => p.Mass, 0f);
        set => Write<PhysicsComponentPrototype>(p => p.Mass = value);
    }

    public float Drag
    {
        get => Read<PhysicsComponentPrototype, float>(p => p.Drag, 0f);
        set => Write<PhysicsComponentPrototype>(p => p.Drag = value);
    }

    public float GravityScale
    {
        get => Read<PhysicsComponentPrototype, float>(p => p.GravityScale, 0f);
        set => Write<PhysicsComponentPrototype>(p => p.GravityScale = value);
    }

    public List<BaseAction>? OnCollideActions
    {
        get => Read<PhysicsComponentPrototype, List<BaseAction>?>(p => p.OnCollideActions, null);
        set => Write<PhysicsComponentPrototype>(p => p.OnCollideActions = value!);
    }

    public List<BaseAction>? OnCollideEnterActions
    {
        get => Read<PhysicsComponentPrototype, List<BaseAction>?>(p => p.OnCollideEnterActions, null);
        set => Write<PhysicsComponentPrototype>(p => p.OnCollideEnterActions = value!);
    }

    public PolygonCollider2D? PolygonCollider
    {
        get => Read<PolygonCollider2DComponentPrototype, PolygonCollider2D?>(p => p.PolygonCollider, null);
        set => Write<PolygonCollider2DComponentPrototype>(p => p.PolygonCollider = value);
    }

    public Vector2[]? PolygonPoints
    {
        get => Read<PolygonCollider2DComponentPrototype, Vector2[]?>(p => p.PolygonPoints, null);
        set => Write<PolygonCollider2DComponentPrototype>(p => p.PolygonPoints = value!);
    }

    public string? PrefabName
    {
        get => Read<PrefabComponentPrototype, string?>(p => p.PrefabName, null);
        set => Write<PrefabComponentPrototype>(p => p.PrefabName = value!);
    }

    public View.CoreView? Prefab
    {
        get => Read<PrefabComponentPrototype, View.CoreView?>(p => p.Prefab, null);
        set => Write<PrefabComponentPrototype>(p => p.Prefab = value);
    }

    public float UniformScale
    {
        get => Read<ScaleComponentPrototype, float>(p => p.UniformScale, 0f);
        set => Write<ScaleComponentPrototype>(p => p.UniformScale = value);
    }

    public SpriteScaleData? AssignedSpriteScaleData
    {
        get => Read<SpriteComponentPrototype, SpriteScaleData?>(p => p.AssignedSpriteScaleData, null);
        set => Write<SpriteComponentPrototype>(p => p.AssignedSpriteScaleData = value);
    }

    public Sprite? AdditionalSprite
    {
        get => Read<SpriteComponentPrototype, Sprite?>(p => p.AdditionalSprite, null);
        set => Write<SpriteComponentPrototype>(p => p.AdditionalSprite = value);
    }

    public float AdditionalSpriteScale
    {
        get => Read<SpriteComponentPrototype, float>(p => p.AdditionalSpriteScale, 0f);
        set => Write<SpriteComponentPrototype>(p => p.AdditionalSpriteScale = value);
    }

    public Vector2 AdditionalSpriteOffset
    {
        get => Read<SpriteComponentPrototype, Vector2>(p => p.AdditionalSpriteOffset, Vector2.Zero);
        set => Write<SpriteComponentPrototype>(p => p.AdditionalSpriteOffset = value);
    }

    public int AdditionalSpriteSortOrder
    {
        get => Read<SpriteComponentPrototype, int>(p => p.AdditionalSpriteSortOrder, 0);
        set => Write<SpriteComponentPrototype>(p => p.AdditionalSpriteSortOrder = value);
    }

    public Color SpriteColor
    {
        get => Read<SpriteColourComponentPrototype, Color>(p => p.SpriteColor, Color.White);
        set => Write<SpriteColourComponentPrototype>(p => p.SpriteColor = value);
    }

    public Color AdditionalSpriteColor
    {
        get => Read<SpriteColourComponentPrototype, Color>(p => p.AdditionalSpriteColor, Color.White);
        set => Write<SpriteColourComponentPrototype>(p => p.AdditionalSpriteColor = value);
    }
}
