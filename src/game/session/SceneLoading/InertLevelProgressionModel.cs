using Game.DataBinding;

namespace Game.Services;

/// <summary>
/// Stands in for the level progression model until the meta-game models exist: the progress stays where it is
/// set (the first level unless told otherwise) and is never stored.
/// </summary>
public sealed class InertLevelProgressionModel : ILevelProgressionModel
{
    public BindableProperty<int> LastLevelUnlockedIndex { get; } = new(0);

    public BindableProperty<int> BonusLevelIndex { get; } = new(0);

    public bool isInBonusLevels { get; set; }
}
