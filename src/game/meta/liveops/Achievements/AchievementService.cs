using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Game.Meta.Models;

/// <summary>
/// Adds to an event's achievement track: the first available repeat achievement of a category has every one of
/// its sub-achievements raised by the value, in one request to the backend.
/// </summary>
public sealed class AchievementService(AchievementsSystem achievements)
{
    private readonly AchievementsSystem _achievements = achievements ?? throw new ArgumentNullException(nameof(achievements));

    /// <summary>Starts the update and returns at once; a failure is logged, and nothing is retried.</summary>
    public void UpdateEventAchievementCount(string eventAchievementCategoryName, int value)
    {
        // The achievements system reads the empty category as every category, which would raise another event's track.
        if (string.IsNullOrEmpty(eventAchievementCategoryName))
        {
            EngineConsole.LogError("[AchievementService] No achievement category was given; nothing is updated.");
            return;
        }

        UpdateAsync(eventAchievementCategoryName, value).Forget("event achievement update");
    }

    private async Task UpdateAsync(string category, int value)
    {
        var available = _achievements.GetAvailableRepeatAchievements(category);
        if (available.Count == 0)
        {
            return;
        }

        await _achievements.UpdateAsync([.. available[0].SubAchievements.Keys], value).ConfigureAwait(true);
    }
}
