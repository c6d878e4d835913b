/*
 * Checks the static rules of GameplayManager that turn a finished level into stars or a defeat
 * screen, as tables of inputs and expected results with no game started. The first test covers
 * counting against one table, the second the choice of table, and the third the choice of screen.
 */
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService.Enum;

namespace Tumbleberry.Tests.GameSession.LevelSession;

public class LevelResultRulesTests
{
    /// <summary>
    /// The order of the entries does not matter and an equal value counts: 5 against {10, 1, 5}
    /// reaches 1 and 5, which gives 2. An empty table gives 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 5, 10 }, 5, 2)]
    [InlineData(new[] { 1, 5, 10 }, 0, 0)]
    [InlineData(new[] { 0, 0, 0 }, 0, 3)]
    [InlineData(new[] { 10, 1, 5 }, 5, 2)]
    [InlineData(new int[0], 7, 0)]
    public void Stars_count_every_table_entry_the_value_reaches(int[] table, int value, int expected) =>
        Assert.Equal(expected, GameplayManager.GetStarConversion(table, value));

    /// <summary>
    /// Each row also carries a value for the other limit: 12 seconds against {10, 30} give 1 star,
    /// although the 20 moves left would reach all three entries of the moves table.
    /// </summary>
    [Theory]
    // moves level: by moves left; no move limit gives the whole table
    [InlineData(false, 0f, true, 20, 4, 30, 2)]
    [InlineData(false, 0f, true, 0, 4, 30, 3)]
    [InlineData(false, 0f, false, -1, 0, 0, 3)]
    // timed level: by seconds left, also when moves are limited too; no time limit gives the whole table
    [InlineData(true, 60f, true, 20, 20, 12, 1)]
    [InlineData(true, 0f, false, -1, 0, 0, 2)]
    public void Stars_follow_the_time_table_on_timed_levels_and_the_moves_table_otherwise(
        bool timed, float timeLimit, bool movesLimited, int moveLimit, int movesLeft, int secondsLeft, int expected)
    {
        var level = new LevelConfigData
        {
            MovesLeftToStarTable = [1, 3, 5],
            TimeLeftToStarTable = [10, 30],
        };
        level.EndConditionConfig.IsTimeLimited = timed;
        level.EndConditionConfig.TimeLimit = timeLimit;
        level.EndConditionConfig.IsMovesLimited = movesLimited;
        level.EndConditionConfig.MoveLimit = moveLimit;

        Assert.Equal(expected, GameplayManager.CalculateObtainedStars(level, movesLeft, secondsLeft));
    }

    /// <summary>
    /// With 3 attempts allowed, attempt 2 goes to the lost screen and attempt 3 gets the offer; -1
    /// gives none even at attempt 9. A purchase closes only its own offer, so bought moves leave
    /// the time offer open.
    /// </summary>
    [Theory]
    [InlineData(ObjectiveFailType.Moves, 1, 1, false, false, ScreenEnum.OutOfMoves)]
    [InlineData(ObjectiveFailType.Moves, 1, 1, true, false, ScreenEnum.LevelLost)]
    [InlineData(ObjectiveFailType.Moves, 2, 3, false, false, ScreenEnum.LevelLost)]
    [InlineData(ObjectiveFailType.Moves, 3, 3, false, false, ScreenEnum.OutOfMoves)]
    [InlineData(ObjectiveFailType.Moves, 9, -1, false, false, ScreenEnum.LevelLost)]
    [InlineData(ObjectiveFailType.Time, 1, 1, true, false, ScreenEnum.OutOfTime)]
    [InlineData(ObjectiveFailType.Time, 1, 1, false, true, ScreenEnum.LevelLost)]
    [InlineData(ObjectiveFailType.Time, 5, -1, false, false, ScreenEnum.LevelLost)]
    [InlineData(ObjectiveFailType.Overflow, 1, 1, false, false, ScreenEnum.LevelLost)]
    [InlineData(ObjectiveFailType.None, 1, 1, false, false, ScreenEnum.None)]
    public void A_defeat_offers_one_continue_once_the_attempts_before_retries_are_used(
        ObjectiveFailType fail, int attempts, int allowed, bool movesBought, bool timeBought, ScreenEnum expected) =>
        Assert.Equal(expected, GameplayManager.DefeatScreen(fail, attempts, allowed, movesBought, timeBought));
}
