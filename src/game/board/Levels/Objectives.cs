using System.Text.Json.Serialization;
using Game.DataBinding;
using Tumbleberry.Platform.Rendering;

namespace Game.Ecs;

/// <summary>What a level asks to make, clear or collect. Each kind sets its own type.</summary>
public abstract class BaseObjective
{
    protected BaseObjective(ObjectiveType type)
    {
        Type = type;
    }

    [JsonIgnore]
    public ObjectiveType Type { get; }

    [JsonRequired]
    public int TargetQuantity { get; set; }

    public Sprite? ObjectiveSprite { get; set; }
}

public sealed class ObjectiveMake : BaseObjective
{
    public ObjectiveMake()
        : base(ObjectiveType.MakeFruit)
    {
    }

    /// <summary>The chain level to make.</summary>
    [JsonRequired]
    public int TargetIndex { get; set; }

    /// <summary>Objects made for the objective leave the board.</summary>
    public bool DestroyOnMake { get; set; } = true;

    public bool CanUpdateProgress(int mergeIndex) => mergeIndex == TargetIndex;
}

public sealed class ObjectiveClear : BaseObjective
{
    public ObjectiveClear()
        : base(ObjectiveType.ClearObject)
    {
    }

    [JsonRequired]
    public ObjectiveClearType ClearType { get; set; }

    public bool CanUpdateProgress(ObjectiveClearType clearedType) => clearedType == ClearType;
}

public sealed class ObjectiveCollect : BaseObjective
{
    public ObjectiveCollect()
        : base(ObjectiveType.CollectObject)
    {
    }

    [JsonRequired]
    public ObjectiveCollectType CollectionType { get; set; }

    public bool CanUpdateProgress(ObjectiveCollectType collectedType) => collectedType == CollectionType;
}

public sealed class LevelObjectiveData
{
    public BaseObjective[] WinObjectives { get; set; } = [];
}

/// <summary>One objective of the level in play: what is still to do, counting down to <see cref="ZERO"/>.</summary>
public sealed class RuntimeObjective
{
    public const int ZERO = 0;

    private readonly BindableProperty<bool> _isComplete = new(false);
    private readonly BindableProperty<int> _currentProgress;

    public RuntimeObjective(BaseObjective objective)
    {
        ArgumentNullException.ThrowIfNull(objective);
        ObjectiveTemplate = objective;
        Type = objective.Type;
        _currentProgress = new BindableProperty<int>(objective.TargetQuantity);
    }

    public Guid ObjectiveGuid { get; } = Guid.NewGuid();

    public ObjectiveType Type { get; }

    public BaseObjective ObjectiveTemplate { get; }

    public BindableProperty<bool> IsComplete => _isComplete;

    public BindableProperty<int> CurrentProgress => _currentProgress;

    /// <summary>Counts <paramref name="delta"/> done; the progress stops at zero and the objective stays complete.</summary>
    public void UpdateProgress(int delta)
    {
        _currentProgress.Value = Math.Max(ZERO, _currentProgress.Value - delta);
        _isComplete.Value = _currentProgress.Value == ZERO;
    }
}
