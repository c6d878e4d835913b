using Game.DataBinding;

namespace Game.Services;

/// <summary>The player's level progress, as the level choice reads it.</summary>
public interface ILevelProgressionModel
{
    /// <summary>Index from 0 of the last unlocked level; the current level number is this + 1.</summary>
    BindableProperty<int> LastLevelUnlockedIndex { get; }

    BindableProperty<int> BonusLevelIndex { get; }

    /// <summary>The player is past the last normal level and plays the bonus levels in a loop.</summary>
    bool isInBonusLevels { get; }
}
