using System.Numerics;
using Game.Audio;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

// Templates are named by the keys they are registered under.

/// <summary>Project-wide references.</summary>
public sealed class GeneralProjectReferences
{
    /// <summary>The template of the object that reports application pause, focus and quit.</summary>
    public string? ApplicationStateObserver { get; set; }
}

/// <summary>Effect templates and the doober settings of each resource.</summary>
public sealed class VfxReferences
{
    public float DefaultVfxDuration { get; set; } = 3f;

    public string? ParticleAttractorPrefab { get; set; }

    public string? HammerPowerUpFxPrefab { get; set; }

    public string? FertilizerPowerUpFxPrefab { get; set; }

    /// <summary>The fertilizer's effect view plays it when it strikes; the hammer's sound plays from its actions.</summary>
    public Game.Audio.SfxData? FertilizerPowerUpFxSfx { get; set; }

#pragma warning disable CA1051 // plain fields: the records of this table are read and written in place
    public DooberConfigData HammerPowerUpDooberConfig = new();

    public DooberConfigData ShakePowerUpDooberConfig = new();

    public DooberConfigData FertilizerPowerUpDooberConfig = new();

    public DooberConfigData CoinsDooberConfig = new();

    public DooberConfigData StarsDooberConfig = new();
#pragma warning restore CA1051
}

/// <summary>How reward icons fly from where a resource was earned to its counter.</summary>
public sealed class DooberConfigData
{
    public string? UiResourceVfx { get; set; }

    public float Rate { get; set; } = 0.2f;

    public float Amount { get; set; } = 3f;

    public float AnimationDuration { get; set; } = 0.6f;

    public float AnimationJumpPower { get; set; } = 10f;

    public Vector3 AnimationPunchScale { get; set; } = new(0.5f, 0.5f, 0.5f);

    public float DelayBeforeDoober { get; set; } = 0.1f;

    public Vector3 TargetOffset { get; set; }
}

/// <summary>The sound effects of the game.</summary>
public sealed class GeneralSfxReferences
{
    public SfxData? SfxLevelWin { get; set; }

    public SfxData[] SfxWinFireWorks { get; set; } = [];

    public SfxData? SfxLevelLose { get; set; }

    public SfxData? SfxStarsEarned { get; set; }

    public SfxData[] SfxFruitDrops { get; set; } = [];

    public SfxData[] SfxFruitMergeScale { get; set; } = [];

    public SfxData[] SfxMakeFruitObjectiveProgress { get; set; } = [];

    public SfxData? SfxObjectiveDoober { get; set; }

    public SfxData? SfxPlayButton { get; set; }

    public SfxData? SfxGenericButton { get; set; }

    public SfxData? SfxCloseButton { get; set; }

    public SfxData? SfxRewardCollected { get; set; }

    public SfxData? SfxStarsAddedToChest { get; set; }

    public SfxData? SfxCoinsAddedToHUD { get; set; }

    public SfxData? SfxRewardsCollected { get; set; }

    public SfxData? SfxPurchaseCompleted { get; set; }
}

/// <summary>One entry of the combo feedback list: the text's look and the combo sound.</summary>
public sealed class ScoreAndComboFeedbackSetupData
{
#pragma warning disable CA1051
    public VfxTextSetupData TextSetupData = new();

    public SfxData? ComboSfx;
#pragma warning restore CA1051
}
