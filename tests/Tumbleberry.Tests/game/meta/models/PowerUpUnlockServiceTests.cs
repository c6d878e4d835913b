/*
 * Checks that PowerUpUnlockService answers a game start by announcing the power-ups whose level
 * the player has reached. The fixture's signal bus links both sides: the test fires
 * OnGameStartedSignal and reads the OnPowerUpUnlockedSignal entries that were recorded. The
 * furthest level comes from a LevelProgressionModel built by the Progression helper, and the
 * service must be initialised before the first start is fired.
 */
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tarnwell.Framework.Logging;

namespace Tumbleberry.Tests.GameMeta.Models;

public sealed class PowerUpUnlockServiceTests
{
    /// <summary>
    /// A power-up counts as reached when its level is at most the unlocked index plus one. Index 0
    /// admits 0 and 1; index 4 admits 5 as well but not 6.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 1 })]
    [InlineData(4, new[] { 0, 1, 5 })]
    public async Task Every_game_start_announces_each_power_up_the_furthest_unlocked_level_has_reached(int lastUnlockedIndex, int[] announced)
    {
        await using var f = await MetaBackendFixture.StartAsync();
        // Firing must be allowed without a listener, because the last start comes after the
        // service has been disposed.
        f.Signals.Declare<OnGameStartedSignal>().AllowNoSubscribers();
        using var progression = Progression(f);
        if (lastUnlockedIndex > 0)
        {
            f.Run(() => progression.SetLevel(lastUnlockedIndex));
        }

        Assert.Equal(lastUnlockedIndex, progression.LastLevelUnlockedIndex.Value);

        // The levels are deliberately unsorted: announcements follow the provider's order, so
        // index 4 gives 0, 5, 1.
        var powerUps = new PowerUpDataProvider { PowerUps = [.. new[] { 6, 0, 5, 1 }.Select(level => new PowerUpData { UnlockAtLevel = level })] };
        using var service = new PowerUpUnlockService(f.Signals, powerUps, progression);
        service.Initialize();

        f.Signals.Fire(new OnGameStartedSignal());
        // A second start repeats the full list, as the service does not remember what it has
        // announced.
        f.Signals.Fire(new OnGameStartedSignal());

        var expected = powerUps.PowerUps.Where(p => announced.Contains(p.UnlockAtLevel)).ToList();
        Assert.Equal([.. expected, .. expected], f.FiredOf<OnPowerUpUnlockedSignal>().Select(s => s.UnlockedPowerUp));

        service.Dispose();
        f.Signals.Fire(new OnGameStartedSignal());
        Assert.Equal(expected.Count * 2, f.FiredOf<OnPowerUpUnlockedSignal>().Count());
    }

    /// <summary>
    /// The same twenty default levels serve all three segments, so the chosen segment has no effect
    /// on the result.
    /// </summary>
    private static LevelProgressionModel Progression(MetaBackendFixture f)
    {
        var levels = new LevelConfigContainer { LevelConfigs = [.. Enumerable.Range(0, 20).Select(_ => new LevelConfigData())] };
        var settings = new LevelConfigModel.Settings { LevelConfigA = levels, LevelConfigB = levels, LevelConfigC = levels };
        var levelConfig = new LevelConfigModel(settings, () => new BindableProperty<ABTestSegment>(ABTestSegment.SegmentA), Logger.Global);
        levelConfig.Initialize();
        var model = new LevelProgressionModel(f.Stats, levelConfig, f.Signals);
        model.Initialize();
        return model;
    }
}
