using Game.DataBinding;

namespace Game.Services;

/// <summary>
/// A level progression for tests of what reads it: the progress stays where the test sets it (the first level unless
/// told otherwise) and is never stored.
/// </summary>
internal sealed class InertLevelProgressionModel : ILevelProgressionModel
{
    public BindableProperty<int> LastLevelUnlockedIndex { get; } = new(0);

    public BindableProperty<int> BonusLevelIndex { get; } = new(0);

    public bool isInBonusLevels { get; set; }
}
