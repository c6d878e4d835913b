using System.Numerics;
using System.Text.Json.Serialization;
using Game.Ecs.View;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>The designer's values of one component, and how to put that component on a config entity.</summary>
public abstract class BaseComponentPrototype
{
    /// <summary>Adds the component, or replaces it (raising its change event) when the entity has it.</summary>
    public abstract void AddOrUpdateConfigComponent(ConfigEntity configEntity);

    /// <summary>The component kind the prototype stands for; its configuration indexes it by this.</summary>
    public abstract Type GetComponentType();
}

public abstract class GenericComponentPrototype<TComponent> : BaseComponentPrototype
{
    public override Type GetComponentType() => typeof(TComponent);
}

// Engine objects (colliders, bodies, view templates) are bound by the board-object views at spawn time;
// a configuration's data never carries them.
public sealed class BoxCollider2DComponentPrototype : GenericComponentPrototype<BoxCollider2DComponent>, IBoxCollider2DComponent
{
    [JsonIgnore]
    public BoxCollider2D? BoxCollider { get; set; }

    public Vector2 BoxColliderOffset { get; set; }

    public Vector2 BoxColliderSize { get; set; }

    public float BoxColliderEdgeRadius { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasBoxCollider2D)
        {
            configEntity.ReplaceBoxCollider2D(BoxCollider, BoxColliderOffset, BoxColliderSize, BoxColliderEdgeRadius);
        }
        else
        {
            configEntity.AddBoxCollider2D(BoxCollider, BoxColliderOffset, BoxColliderSize, BoxColliderEdgeRadius);
        }
    }
}

public sealed class BoxCollider2DTriggerComponentPrototype : GenericComponentPrototype<BoxCollider2DTriggerComponent>, IBoxCollider2DTriggerComponent
{
    [JsonIgnore]
    public BoxCollider2D? BoxTriggerCollider { get; set; }

    public Vector2 BoxTriggerOffset { get; set; }

    public Vector2 BoxTriggerSize { get; set; }

    public float BoxTriggerEdgeRadius { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasBoxCollider2DTrigger)
        {
            configEntity.ReplaceBoxCollider2DTrigger(BoxTriggerCollider, BoxTriggerOffset, BoxTriggerSize, BoxTriggerEdgeRadius);
        }
        else
        {
            configEntity.AddBoxCollider2DTrigger(BoxTriggerCollider, BoxTriggerOffset, BoxTriggerSize, BoxTriggerEdgeRadius);
        }
    }
}

public sealed class BoxMagnetComponentPrototype : GenericComponentPrototype<BoxMagnetComponent>, IBoxMagnetComponent
{
    public Vector2 BoxMagnetSize { get; set; }

    public Vector2 BoxMagnetOffset { get; set; }

    public float BoxMagnetStrength { get; set; }

    public int BoxMagnetTargetLayerMask { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasBoxMagnet)
        {
            configEntity.ReplaceBoxMagnet(BoxMagnetSize, BoxMagnetOffset, BoxMagnetStrength, BoxMagnetTargetLayerMask);
        }
        else
        {
            configEntity.AddBoxMagnet(BoxMagnetSize, BoxMagnetOffset, BoxMagnetStrength, BoxMagnetTargetLayerMask);
        }
    }
}

public sealed class CircleCollider2DComponentPrototype : GenericComponentPrototype<CircleCollider2DComponent>, ICircleCollider2DComponent
{
    [JsonIgnore]
    public CircleCollider2D? CircleCollider { get; set; }

    public Vector2 CircleColliderOffset { get; set; }

    public float CircleColliderRadius { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasCircleCollider2D)
        {
            configEntity.ReplaceCircleCollider2D(CircleCollider, CircleColliderOffset, CircleColliderRadius);
        }
        else
        {
            configEntity.AddCircleCollider2D(CircleCollider, CircleColliderOffset, CircleColliderRadius);
        }
    }
}

public sealed class CircleMagnetComponentPrototype : GenericComponentPrototype<CircleMagnetComponent>, ICircleMagnetComponent
{
    public float CircleMagnetRange { get; set; }

    public Vector2 CircleMagnetOffset { get; set; }

    public float CircleMagnetStrength { get; set; }

    public int CircleMagnetTargetLayerMask { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasCircleMagnet)
        {
            configEntity.ReplaceCircleMagnet(CircleMagnetRange, CircleMagnetOffset, CircleMagnetStrength, CircleMagnetTargetLayerMask);
        }
        else
        {
            configEntity.AddCircleMagnet(CircleMagnetRange, CircleMagnetOffset, CircleMagnetStrength, CircleMagnetTargetLayerMask);
        }
    }
}

public sealed class DropComponentPrototype : GenericComponentPrototype<DropComponent>, IDropComponent
{
    public List<BaseAction> OnDropActions { get; set; } = [];

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasDrop)
        {
            configEntity.ReplaceDrop(OnDropActions);
        }
        else
        {
            configEntity.AddDrop(OnDropActions);
        }
    }
}

public sealed class FaceComponentPrototype : GenericComponentPrototype<FaceComponent>, IFaceComponent
{
    public float FaceScale { get; set; }

    public Vector2 FaceOffset { get; set; }

    public Sprite? IdleFaceSprite { get; set; }

    public Sprite? FallingFaceSprite { get; set; }

    public Sprite? HitFaceSprite { get; set; }

    public Sprite? BeforeDropFaceSprite { get; set; }

    public FaceState CurrentFaceState { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasFace)
        {
            configEntity.ReplaceFace(FaceScale, FaceOffset, IdleFaceSprite, FallingFaceSprite, HitFaceSprite, BeforeDropFaceSprite, CurrentFaceState);
        }
        else
        {
            configEntity.AddFace(FaceScale, FaceOffset, IdleFaceSprite, FallingFaceSprite, HitFaceSprite, BeforeDropFaceSprite, CurrentFaceState);
        }
    }
}

public sealed class FrozenComponentPrototype : GenericComponentPrototype<FrozenComponent>
{
    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        configEntity.isFrozen = true;
    }
}

public sealed class IdComponentPrototype : GenericComponentPrototype<IdComponent>, IIdComponent
{
    [JsonRequired]
    public string Id { get; set; } = string.Empty;

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasId)
        {
            configEntity.ReplaceId(Id);
        }
        else
        {
            configEntity.AddId(Id);
        }
    }
}

public sealed class InfoComponentPrototype : GenericComponentPrototype<InfoComponent>, IInfoComponent
{
    public string Name { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    public Sprite? Thumbnail { get; set; }

    public float ThumbnailScale { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasInfo)
        {
            configEntity.ReplaceInfo(Name, Description, Thumbnail, ThumbnailScale);
        }
        else
        {
            configEntity.AddInfo(Name, Description, Thumbnail, ThumbnailScale);
        }
    }
}

public sealed class MagneticComponentPrototype : GenericComponentPrototype<MagneticComponent>
{
    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        configEntity.isMagnetic = true;
    }
}

public sealed class MergeConfigComponentPrototype : GenericComponentPrototype<MergeConfigComponent>, IMergeConfigComponent
{
    [JsonRequired]
    public string ChainId { get; set; } = string.Empty;

    [JsonRequired]
    public int Level { get; set; }

    /// <summary>What the merge makes; none for the last level of a chain.</summary>
    public BoardObjectConfig? OnMergeCreatedObject { get; set; }

    public List<BaseAction> OnMergeActions { get; set; } = [];

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasMergeConfig)
        {
            configEntity.ReplaceMergeConfig(ChainId, Level, OnMergeCreatedObject, OnMergeActions);
        }
        else
        {
            configEntity.AddMergeConfig(ChainId, Level, OnMergeCreatedObject, OnMergeActions);
        }
    }
}

public sealed class MergeDetectorComponentPrototype : GenericComponentPrototype<MergeDetectorComponent>, IMergeDetectorComponent
{
    public int OnMergeDetectedScore { get; set; }

    public List<BaseAction> OnMergeDetectedActions { get; set; } = [];

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasMergeDetector)
        {
            configEntity.ReplaceMergeDetector(OnMergeDetectedScore, OnMergeDetectedActions);
        }
        else
        {
            configEntity.AddMergeDetector(OnMergeDetectedScore, OnMergeDetectedActions);
        }
    }
}

public sealed class ObjectTagComponentPrototype : GenericComponentPrototype<ObjectTagComponent>, IObjectTagComponent
{
    public ObjectTagType[] Tags { get; set; } = [];

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasObjectTag)
        {
            configEntity.ReplaceObjectTag(Tags);
        }
        else
        {
            configEntity.AddObjectTag(Tags);
        }
    }
}

public sealed class OnSpawnComponentPrototype : GenericComponentPrototype<OnSpawnComponent>, IOnSpawnComponent
{
    public List<BaseAction> OnSpawnFromMergeActions { get; set; } = [];

    public List<BaseAction> OnSpawnFromDropActions { get; set; } = [];

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasOnSpawn)
        {
            configEntity.ReplaceOnSpawn(OnSpawnFromMergeActions, OnSpawnFromDropActions);
        }
        else
        {
            configEntity.AddOnSpawn(OnSpawnFromMergeActions, OnSpawnFromDropActions);
        }
    }
}

public sealed class PhysicsComponentPrototype : GenericComponentPrototype<PhysicsComponent>, IPhysicsComponent
{
    public BodyType2D BodyType2D { get; set; }

    public int Bounciness { get; set; }

    public Vector3 InitialTorqueMin { get; set; }

    public Vector3 InitialTorqueMax { get; set; }

    public float Mass { get; set; }

    public float Drag { get; set; }

    public float GravityScale { get; set; }

    public List<BaseAction> OnCollideActions { get; set; } = [];

    public List<BaseAction> OnCollideEnterActions { get; set; } = [];

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasPhysics)
        {
            configEntity.ReplacePhysics(BodyType2D, Bounciness, InitialTorqueMin, InitialTorqueMax, Mass, Drag, GravityScale, OnCollideActions, OnCollideEnterActions, null);
        }
        else
        {
            configEntity.AddPhysics(BodyType2D, Bounciness, InitialTorqueMin, InitialTorqueMax, Mass, Drag, GravityScale, OnCollideActions, OnCollideEnterActions, null);
        }
    }
}

public sealed class PolygonCollider2DComponentPrototype : GenericComponentPrototype<PolygonCollider2DComponent>, IPolygonCollider2DComponent
{
    [JsonIgnore]
    public PolygonCollider2D? PolygonCollider { get; set; }

    public Vector2[] PolygonPoints { get; set; } = [];

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasPolygonCollider2D)
        {
            configEntity.ReplacePolygonCollider2D(PolygonCollider, PolygonPoints);
        }
        else
        {
            configEntity.AddPolygonCollider2D(PolygonCollider, PolygonPoints);
        }
    }
}

/// <summary>The view template is found by <see cref="PrefabName"/> among the registered templates when the object spawns.</summary>
public sealed class PrefabComponentPrototype : GenericComponentPrototype<PrefabComponent>, IPrefabComponent
{
    public string PrefabName { get; set; } = string.Empty;

    [JsonIgnore]
    public CoreView? Prefab { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasPrefab)
        {
            configEntity.ReplacePrefab(PrefabName, Prefab);
        }
        else
        {
            configEntity.AddPrefab(PrefabName, Prefab);
        }
    }
}

public sealed class ScaleComponentPrototype : GenericComponentPrototype<ScaleComponent>, IScaleComponent
{
    public float UniformScale { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasScale)
        {
            configEntity.ReplaceScale(UniformScale);
        }
        else
        {
            configEntity.AddScale(UniformScale);
        }
    }
}

public sealed class SpriteColourComponentPrototype : GenericComponentPrototype<SpriteColourComponent>, ISpriteColourComponent
{
    public Color SpriteColor { get; set; } = Color.White;

    public Color AdditionalSpriteColor { get; set; } = Color.White;

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasSpriteColour)
        {
            configEntity.ReplaceSpriteColour(SpriteColor, AdditionalSpriteColor);
        }
        else
        {
            configEntity.AddSpriteColour(SpriteColor, AdditionalSpriteColor);
        }
    }
}

public sealed class SpriteComponentPrototype : GenericComponentPrototype<SpriteComponent>, ISpriteComponent
{
    public SpriteScaleData? AssignedSpriteScaleData { get; set; }

    public Sprite? AdditionalSprite { get; set; }

    public float AdditionalSpriteScale { get; set; }

    public Vector2 AdditionalSpriteOffset { get; set; }

    public int AdditionalSpriteSortOrder { get; set; }

    public override void AddOrUpdateConfigComponent(ConfigEntity configEntity)
    {
        ArgumentNullException.ThrowIfNull(configEntity);
        if (configEntity.hasSprite)
        {
            configEntity.ReplaceSprite(AssignedSpriteScaleData, AdditionalSprite, AdditionalSpriteScale, AdditionalSpriteOffset, AdditionalSpriteSortOrder);
        }
        else
        {
            configEntity.AddSprite(AssignedSpriteScaleData, AdditionalSprite, AdditionalSpriteScale, AdditionalSpriteOffset, AdditionalSpriteSortOrder);
        }
    }
}
