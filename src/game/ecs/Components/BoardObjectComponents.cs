using System.Text.Json.Serialization;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Ecs;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

public interface IIdComponent
{
    string Id { get; set; }
}

/// <summary>Id of the configuration the entity was made from.</summary>
[Game, Config]
[Prototype]
public sealed class IdComponent : IComponent, IIdComponent
{
    [JsonRequired]
    public string Id { get; set; } = string.Empty;

    public override string ToString() => "ID=" + Id;
}

public interface IInfoComponent
{
    string Name { get; set; }

    string Description { get; set; }

    Sprite? Thumbnail { get; set; }

    float ThumbnailScale { get; set; }
}

/// <summary>What menus show of a kind of board object.</summary>
[Config]
[Prototype]
public sealed class InfoComponent : IComponent, IInfoComponent
{
    public string Name { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    public Sprite? Thumbnail { get; set; }

    public float ThumbnailScale { get; set; }
}

public interface ILiveOpsEventObjectComponent
{
    string EventId { get; }
}

/// <summary>The object is a collectible of the live event with this id.</summary>
[Game]
public sealed class LiveOpsEventObjectComponent : IComponent, ILiveOpsEventObjectComponent
{
    public string EventId { get; set; } = string.Empty;
}

public interface IMergeConfigComponent
{
    string ChainId { get; set; }

    int Level { get; set; }

    BoardObjectConfig? OnMergeCreatedObject { get; set; }

    List<BaseAction> OnMergeActions { get; set; }
}

/// <summary>Two objects merge only with the same chain and level; the merge makes <see cref="OnMergeCreatedObject"/>.</summary>
[Game, Config]
[Prototype]
public sealed class MergeConfigComponent : IComponent, IMergeConfigComponent
{
    [JsonRequired]
    public string ChainId { get; set; } = string.Empty;

    [JsonRequired]
    public int Level { get; set; }

    /// <summary>What the merge makes; none for the last level of a chain.</summary>
    public BoardObjectConfig? OnMergeCreatedObject { get; set; }

    public List<BaseAction> OnMergeActions { get; set; } = [];
}

public interface IMergeDetectorComponent
{
    int OnMergeDetectedScore { get; }

    List<BaseAction> OnMergeDetectedActions { get; set; }
}

/// <summary>Score and actions for a merge that happens inside the object's trigger area.</summary>
[Game, Config]
[Prototype]
public sealed class MergeDetectorComponent : IComponent, IMergeDetectorComponent
{
    public int OnMergeDetectedScore { get; set; }

    public List<BaseAction> OnMergeDetectedActions { get; set; } = [];
}

public interface IObjectTagComponent
{
    ObjectTagType[] Tags { get; set; }
}

[Game, Config]
[Prototype]
public sealed class ObjectTagComponent : IComponent, IObjectTagComponent
{
    public ObjectTagType[] Tags { get; set; } = [];
}

public interface IOnSpawnComponent
{
    List<BaseAction> OnSpawnFromMergeActions { get; set; }

    List<BaseAction> OnSpawnFromDropActions { get; set; }
}

/// <summary>Actions run when the object is made by a merge, or as the next object to drop.</summary>
[Game, Config]
[Prototype]
public sealed class OnSpawnComponent : IComponent, IOnSpawnComponent
{
    public List<BaseAction> OnSpawnFromMergeActions { get; set; } = [];

    public List<BaseAction> OnSpawnFromDropActions { get; set; } = [];
}

public interface IDropComponent
{
    List<BaseAction> OnDropActions { get; set; }
}

/// <summary>Actions run when the held object is released; a prototype without it cannot be dropped.</summary>
[Game, Config]
[Prototype]
public sealed class DropComponent : IComponent, IDropComponent
{
    public List<BaseAction> OnDropActions { get; set; } = [];
}

public interface ISimpleParentComponent
{
    GameEntity ParentEntity { get; }
}

/// <summary>The object follows its parent and goes with it.</summary>
[Game]
public sealed class SimpleParentComponent : IComponent, ISimpleParentComponent
{
    public GameEntity ParentEntity { get; set; } = null!;
}

public interface ITappableComponent
{
    bool IsTappable { get; set; }

    bool IsTapped { get; set; }

    TapActionType TapType { get; set; }
}

/// <summary>Whether a tap on the object applies a power-up now, and which.</summary>
[Game]
public sealed class TappableComponent : IComponent, ITappableComponent
{
    public bool IsTappable { get; set; }

    public bool IsTapped { get; set; }

    public TapActionType TapType { get; set; }
}
