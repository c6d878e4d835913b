using System.Globalization;

namespace Game.MainMenu;

// The home page's texts: the level, the lives and their refill countdown, the stars towards the chest, the
// challenge's cool-down.
public sealed partial class MainMenuViewModel
{
    public const string LIVES_FULL = "Full";
    public const string MaxLevelLabel = "MAX";
    public const string LivesCountdownFormat = "{0}:{1:D2}";
    public const string StarAmountFormat = "{0}/{1}";

    /// <summary>How many frames pass between two updates of the refill countdown.</summary>
    public const int LivesLabelFramePeriod = 10;

    /// <summary>"Full" at the maximum, else the time to the next life as total minutes and seconds: 3725 s read 62:05.</summary>
    public static string LivesRefillLabel(int lives, int maxLives, long secondsToNextLife)
    {
        if (lives >= maxLives)
        {
            return LIVES_FULL;
        }

        var span = TimeSpan.FromSeconds(Math.Max(0, secondsToNextLife));
        return string.Format(CultureInfo.InvariantCulture, LivesCountdownFormat, (int)span.TotalMinutes, span.Seconds);
    }

    /// <summary>
    /// The challenge cool-down as hours, minutes and seconds. The hours are the total, as the offer badges show them:
    /// the hours component alone would read a 26-hour wait as 2h.
    /// </summary>
    public static (string Hours, string Minutes, string Seconds) CoolDownLabels(long seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return (((long)span.TotalHours).ToString(CultureInfo.InvariantCulture) + "h",
            span.Minutes.ToString(CultureInfo.InvariantCulture) + "m",
            span.Seconds.ToString(CultureInfo.InvariantCulture) + "s");
    }

    private void OnLevelLabelSourceChanged(int _) => UpdateLevelLabel();

    private void OnBonusLevelChanged(bool _) => UpdateLevelLabel();

    private void UpdateLevelLabel() =>
        LoadedLevelIndexLabel.Value = _gameConfigModel.IsBonusLevel.Value
            ? MaxLevelLabel
            : (_gameConfigModel.LoadedLevelIndex.Value + INDEX_OFFSET).ToString(CultureInfo.InvariantCulture);

    private void OnLivesChanged(int lives)
    {
        // Below the maximum the countdown follows at the next tenth frame.
        if (lives >= _gameConfigData.DefaultMaxLivesAmount)
        {
            TimeLeftString.Value = LIVES_FULL;
        }
    }

    private void UpdateLivesRefillLabel() =>
        TimeLeftString.Value = LivesRefillLabel(_energyModel.CurrentLivesAmount.Value, _gameConfigData.DefaultMaxLivesAmount, _energyModel.NextRefillCountdownSec.Value);

    private void OnStarsChanged(int stars) =>
        StarAmountString.Value = string.Format(CultureInfo.InvariantCulture, StarAmountFormat, stars, _starChestModel.CurrentChestCost.Value);

    private void OnCoolDownChanged(long seconds) => (Hours.Value, Minutes.Value, Seconds.Value) = CoolDownLabels(seconds);
}
