using Tumbleberry.Platform.Animation;

namespace Game.Ecs;

/// <summary>Every board-object configuration of the game, read once when the config entities are made.</summary>
public sealed class BoardObjectConfigProvider
{
    public List<BoardObjectConfig> BoardObjectConfigs { get; set; } = [];
}

/// <summary>One level of a merge chain: the board object of that level and what merging two of them scores.</summary>
public readonly record struct ChainStep(string? id, int MergeScore);

/// <summary>The merge score of each level of a chain, level 0 first.</summary>
public sealed class MergeChainSetupData
{
    private ChainStep[] _chainSteps = [];

    public MergeChainSetupData()
    {
    }

    public MergeChainSetupData(ChainStep[] chainSteps)
    {
        ArgumentNullException.ThrowIfNull(chainSteps);
        _chainSteps = chainSteps;
    }

    public ChainStep[] ChainSteps
    {
        get => _chainSteps;
        set => _chainSteps = value ?? [];
    }

    public int Size => _chainSteps.Length;

    /// <summary>The step at <paramref name="index"/>; past the end an empty step, so a merge beyond the chain scores 0.</summary>
    public ChainStep this[int index] => index < _chainSteps.Length ? _chainSteps[index] : default;
}

/// <summary>Timings and scale curves of the merge animation, over normalised time.</summary>
public sealed class MergeSequenceConfigData
{
    public float MergeableShowTime { get; set; } = 0.3f;

    public float MergeableHideTime { get; set; } = 0.3f;

    public AnimationCurve MergeableScaleIntroCurveX { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public AnimationCurve MergeableScaleIntroCurveY { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public AnimationCurve MergeableScaleOutroCurveX { get; set; } = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    public AnimationCurve MergeableScaleOutroCurveY { get; set; } = AnimationCurve.EaseInOut(0f, 1f, 1f, 0f);

    public AnimationCurve MergeableScaleNewHeldCurveX { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    public AnimationCurve MergeableScaleNewHeldCurveY { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
}
