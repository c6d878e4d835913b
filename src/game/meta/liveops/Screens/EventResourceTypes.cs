/*
 * Builds the table that gives event reward resource types their display names and icons. Create
 * makes a new table on each call.
 */
using Game.Analytics;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>The resource types event rewards show, with the content's icons.</summary>
public static class EventResourceTypes
{
    public static AllResourceTypes Create() => new()
    {
        AllResourceTypeDatas =
        [
            Entry(ResourceType.SOFT_CURRENCY, "Coins", "coin"),
            Entry(ResourceType.HEART, "Lives", "heart"),
            Entry(ResourceType.STAR, "Stars", "star"),
            Entry(ResourceType.HAMMER, "Hammer", "hammer"),
            Entry(ResourceType.SHAKE, "Shake", "shake"),
            Entry(ResourceType.FERTILISER, "Fertilizer", "fertilizer"),
        ],
    };

    /// <summary>
    /// The icon name completes the sprite key: "coin" becomes "sprites/ui/icons/coin", at 128 by
    /// 128. A new entry needs its image under that key.
    /// </summary>
    private static ResourceTypeData Entry(ResourceType type, string name, string icon) =>
        new() { ResourceType = type, ItemName = name, ItemIcon = Sprite.FromKey("sprites/ui/icons/" + icon, 128, 128) };
}
