using CommandSystem.Utils;
using Game.Audio;
using Game.Ecs;
using Tarnwell.Framework.Actions;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>
/// One power-up's display data and unlock level. The models take their texts, flags, costs and amounts from the
/// backend's item and pack instead; the unlock screens read this.
/// </summary>
public sealed class PowerUpData
{
    public string Id { get; set; } = string.Empty;

    public string Title { get; set; } = string.Empty;

    public string Description { get; set; } = string.Empty;

    /// <summary>Entries with NONE are not listed as unlockable content.</summary>
    public TapActionType Type { get; set; }

    public Sprite? Image { get; set; }

    public string InfoText { get; set; } = string.Empty;

    /// <summary>The level number, counted from 1, at which the power-up unlocks.</summary>
    public int UnlockAtLevel { get; set; }

    public ResourceTypeData? ResourceCostType { get; set; }

    public int ResourceCostAmount { get; set; }

    public ResourceTypeData? PurchaseMoreResourceCostType { get; set; }

    public int PurchaseMoreResourceCostAmount { get; set; }

    public int AmountGiven { get; set; }

    public bool RequiresMergeConfig { get; set; }

    public ObjectTagType TagToExclude { get; set; }

    public TutorialUITagType TutorialTag { get; set; }

    public override string ToString() => Type.ToString();
}

/// <summary>Every power-up's data, and the item ids of the power-up buttons in the order the gameplay screens create them.</summary>
public sealed class PowerUpDataProvider
{
    public List<PowerUpData> PowerUps { get; set; } = [];

    public List<string> PowerUpIds { get; set; } = [];
}

/// <summary>Tuning of the power-up input locks, the hammer and the shake.</summary>
public sealed class PowerUpConfigData
{
    public float LockAfterDropTime { get; set; }

    public float LockAfterMergeTime { get; set; }

    public List<BaseAction> HammerActions { get; set; } = [];

    public float ShakeDuration { get; set; }

    public float ShakeXMinPosition { get; set; }

    public float ShakeXMaxPosition { get; set; }

    public float ShakeYMinPosition { get; set; }

    public float ShakeYMaxPosition { get; set; }

    public SfxData? ShakeSfx { get; set; }

    /// <summary>The share of the x range over normalised shake time.</summary>
    public AnimationCurve XShake { get; set; } = new();

    public AnimationCurve YShake { get; set; } = new();

    public List<BaseAction> ShakeActions { get; set; } = [];
}
