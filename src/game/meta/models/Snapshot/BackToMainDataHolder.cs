/*
 * Holds two snapshots of the player's progress, one labelled previous and one current, so that a
 * screen can animate from the first to the second. RecordCurrentDataAsPrevious and
 * RecordCurrentData copy live values out of the injected models, so each must be called at the
 * moment its values should describe: the former before a level's results reach the models, the
 * latter after. The remaining properties and the event maps are filled by callers, not by the two
 * record methods. ClearData resets everything except the injected models.
 */
using System.Globalization;
using Game.Ecs;
using Game.Signals;

namespace Game.Meta.Models;

/// <summary>A live event's milestone and the progress within it.</summary>
public readonly record struct MilestoneIndexAndProgress(int Index, int Progress);

/// <summary>
/// The values carried from a level back to the main menu, which shows the ones from before the level and then
/// animates to the ones after it: coins, the star counter, the level label and the events' progress.
/// </summary>
public sealed class BackToMainDataHolder
{
    /// <summary>
    /// Turns a zero-based level index into the number shown: index 11 gives "12".
    /// </summary>
    public const int INDEX_OFFSET = 1;
    public const string MAX_LEVEL = "MAX";

    private readonly GameConfigModel _gameConfig;
    private readonly CoinCurrencyModel _coins;
    private readonly StarCurrencyModel _stars;
    private readonly IStarChestCostSource _starChest;
    private readonly LevelProgressionModel _levelProgression;
    private readonly IChallengeModeProgressSource _challengeMode;
    private readonly EnergyModel _energy;

    public BackToMainDataHolder(GameConfigModel gameConfig, CoinCurrencyModel coins, StarCurrencyModel stars, IStarChestCostSource starChest,
        LevelProgressionModel levelProgression, IChallengeModeProgressSource challengeMode, EnergyModel energy)
    {
        this._gameConfig = gameConfig ?? throw new ArgumentNullException(nameof(gameConfig));
        this._coins = coins ?? throw new ArgumentNullException(nameof(coins));
        this._stars = stars ?? throw new ArgumentNullException(nameof(stars));
        this._starChest = starChest ?? throw new ArgumentNullException(nameof(starChest));
        this._levelProgression = levelProgression ?? throw new ArgumentNullException(nameof(levelProgression));
        this._challengeMode = challengeMode ?? throw new ArgumentNullException(nameof(challengeMode));
        this._energy = energy ?? throw new ArgumentNullException(nameof(energy));
    }

    /// <summary>How the last game ended; the main menu sets it back to None once read.</summary>
    public GameOverType GameOverType { get; set; }

    public bool ChallengeCompleted { get; set; }

    public int PreviousEnergy { get; set; }

    public int PreviousEndlessModeProgress { get; set; }

    public int PreviousSoftCurrency { get; set; }

    public string PreviousStarCount { get; set; } = string.Empty;

    /// <summary>The level label before: the level number, or "MAX" in the bonus levels.</summary>
    public string PreviousLastUnlockedIndex { get; set; } = string.Empty;

    public LevelVisualType PreviousVisualLevelTag { get; set; }

    public int CurrentEndlessModeProgress { get; set; }

    public int CurrentSoftCurrency { get; set; }

    public string CurrentStarCount { get; set; } = string.Empty;

    /// <summary>The level index after (no offset), or the bonus level index in the bonus levels.</summary>
    public int CurrentLastUnlockedIndex { get; set; }

    public int CurrencyFromLevelReward { get; set; }

    /// <summary>
    /// The three maps have no setter and are emptied in place, so a reference kept by a caller is
    /// emptied as well. Keys compare ordinally, so case matters.
    /// </summary>
    public Dictionary<string, int> EventProgressMap { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, List<IRewardModel>> EventRewardMap { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, MilestoneIndexAndProgress> PreUpdateMilestoneIndexAndProgressMap { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Copies values rather than keeping the models, so later changes to coins, stars or levels
    /// leave this snapshot as it was. Calling it again overwrites the earlier one.
    /// </summary>
    public void RecordCurrentDataAsPrevious()
    {
        PreviousEndlessModeProgress = _challengeMode.ChallengeModeProgress;
        PreviousSoftCurrency = _coins.CurrentAmount.Value;
        PreviousStarCount = StarCounterText();
        // A finished label, unlike its current counterpart, which is a bare index. With last
        // unlocked index 11 this holds "12", or "MAX" in the bonus levels.
        PreviousLastUnlockedIndex = _levelProgression.IsInBonusLevels
            ? MAX_LEVEL
            : (_levelProgression.LastLevelUnlockedIndex.Value + INDEX_OFFSET).ToString(CultureInfo.InvariantCulture);
        // With no level configuration loaded the tag falls back to Normal.
        PreviousVisualLevelTag = _gameConfig.LoadedConfigData.Value?.VisualTypeForLevel() ?? LevelVisualType.Normal;
        PreviousEnergy = _energy.CurrentLivesAmount.Value;
    }

    /// <summary>
    /// Energy and the visual level tag are not recorded here; only their previous values are kept.
    /// </summary>
    public void RecordCurrentData()
    {
        CurrentEndlessModeProgress = _challengeMode.ChallengeModeProgress;
        CurrentSoftCurrency = _coins.CurrentAmount.Value;
        CurrentStarCount = StarCounterText();
        // The number alone does not tell which index it is, so a reader must also know whether the
        // player is in the bonus levels. To compare it with the previous label, add INDEX_OFFSET:
        // 12 here stands for level "13".
        CurrentLastUnlockedIndex = _levelProgression.IsInBonusLevels
            ? _levelProgression.BonusLevelIndex.Value
            : _levelProgression.LastLevelUnlockedIndex.Value;
    }

    /// <summary>
    /// A property added to this class must be reset here too, or its value carries over into the
    /// next use of the holder.
    /// </summary>
    public void ClearData()
    {
        GameOverType = GameOverType.None;
        ChallengeCompleted = false;
        PreviousEnergy = 0;
        PreviousEndlessModeProgress = 0;
        PreviousSoftCurrency = 0;
        PreviousStarCount = string.Empty;
        PreviousLastUnlockedIndex = string.Empty;
        PreviousVisualLevelTag = LevelVisualType.Normal;
        CurrentEndlessModeProgress = 0;
        CurrentSoftCurrency = 0;
        CurrentStarCount = string.Empty;
        CurrentLastUnlockedIndex = 0;
        CurrencyFromLevelReward = 0;
        EventProgressMap.Clear();
        EventRewardMap.Clear();
        PreUpdateMilestoneIndexAndProgressMap.Clear();
    }

    /// <summary>
    /// Stars owned over the current chest's price: 7 stars and a price of 20 give "7/20". Both
    /// parts are read at the call, so the two snapshots can differ in the price as well as in the
    /// stars.
    /// </summary>
    private string StarCounterText() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _stars.CurrentAmount.Value, _starChest.CurrentChestCost);
}
