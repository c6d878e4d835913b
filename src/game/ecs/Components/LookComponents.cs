using System.Numerics;
using System.Text.Json.Serialization;
using Game.Ecs.View;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

public interface IFaceComponent
{
    float FaceScale { get; set; }

    Vector2 FaceOffset { get; set; }

    Sprite? IdleFaceSprite { get; set; }

    Sprite? FallingFaceSprite { get; set; }

    Sprite? HitFaceSprite { get; set; }

    Sprite? BeforeDropFaceSprite { get; set; }

    FaceState CurrentFaceState { get; set; }
}

/// <summary>The face drawn on the object: one sprite per state and the state shown now. A new state is shown by replacing the component.</summary>
[Game, Config]
[Event]
[Prototype]
public sealed class FaceComponent : IComponent, IFaceComponent
{
    public float FaceScale { get; set; }

    public Vector2 FaceOffset { get; set; }

    public Sprite? IdleFaceSprite { get; set; }

    public Sprite? FallingFaceSprite { get; set; }

    public Sprite? HitFaceSprite { get; set; }

    public Sprite? BeforeDropFaceSprite { get; set; }

    public FaceState CurrentFaceState { get; set; }
}

public interface IScaleComponent
{
    float UniformScale { get; set; }
}

[Game, Config]
[Event]
[Prototype]
public sealed class ScaleComponent : IComponent, IScaleComponent
{
    public float UniformScale { get; set; }
}

public interface ISpriteComponent
{
    SpriteScaleData? AssignedSpriteScaleData { get; set; }

    Sprite? AdditionalSprite { get; set; }

    float AdditionalSpriteScale { get; set; }

    Vector2 AdditionalSpriteOffset { get; set; }

    int AdditionalSpriteSortOrder { get; set; }
}

/// <summary>The main sprite with its unit scale, and an optional second sprite drawn over it.</summary>
[Game, Config]
[Event]
[Prototype]
public sealed class SpriteComponent : IComponent, ISpriteComponent
{
    public SpriteScaleData? AssignedSpriteScaleData { get; set; }

    public Sprite? AdditionalSprite { get; set; }

    public float AdditionalSpriteScale { get; set; }

    public Vector2 AdditionalSpriteOffset { get; set; }

    public int AdditionalSpriteSortOrder { get; set; }
}

public interface ISpriteColourComponent
{
    Color SpriteColor { get; set; }

    Color AdditionalSpriteColor { get; set; }
}

[Game, Config]
[Event]
[Prototype]
public sealed class SpriteColourComponent : IComponent, ISpriteColourComponent
{
    public Color SpriteColor { get; set; } = Color.White;

    public Color AdditionalSpriteColor { get; set; } = Color.White;
}

public interface ICoreViewComponent
{
    CoreView Value { get; set; }
}

[Game]
public sealed class CoreViewComponent : IComponent, ICoreViewComponent
{
    public CoreView Value { get; set; } = null!;
}

public interface IVisualComponent
{
    SceneObject VisualGameObject { get; set; }
}

/// <summary>The child object of the view that carries the sprites.</summary>
[Game]
public sealed class VisualComponent : IComponent, IVisualComponent
{
    public SceneObject VisualGameObject { get; set; } = null!;
}

public interface IPrefabComponent
{
    string PrefabName { get; set; }

    CoreView? Prefab { get; set; }
}

/// <summary>The view template spawned for the object.</summary>
[Game, Config]
[Prototype]
public sealed class PrefabComponent : IComponent, IPrefabComponent
{
    public string PrefabName { get; set; } = string.Empty;

    /// <summary>Found by <see cref="PrefabName"/> among the registered templates when the object spawns.</summary>
    [JsonIgnore]
    public CoreView? Prefab { get; set; }
}

public interface IRotationComponent
{
    Vector3 InitialRotation { get; set; }
}

[Game, Config]
public sealed class RotationComponent : IComponent, IRotationComponent
{
    public Vector3 InitialRotation { get; set; }
}
