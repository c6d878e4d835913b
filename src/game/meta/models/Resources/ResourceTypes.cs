using Game.Analytics;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Rendering;

namespace Game.Meta.Models;

/// <summary>The icon and name the screens show for one resource type.</summary>
public sealed class ResourceTypeData
{
    public Sprite? ItemIcon { get; set; }

    public string ItemName { get; set; } = string.Empty;

    public ResourceType ResourceType { get; set; } = ResourceType.NONE;
}

/// <summary>An icon with its amount, as reward lists show it.</summary>
public readonly record struct ResourceDisplayModel(Sprite? Icon, string AmountText);

/// <summary>The resource types with their icons and names; the first entry of a type is the one found.</summary>
public sealed class AllResourceTypes
{
    private Dictionary<ResourceType, ResourceTypeData>? _byType;

    /// <summary>Screens that scan every type read the list as it is.</summary>
    public List<ResourceTypeData> AllResourceTypeDatas { get; set; } = [];

    /// <summary>Builds the lookup from the list. A lookup made first builds it too.</summary>
    public void OnEnable()
    {
        if (AllResourceTypeDatas is not { Count: > 0 } list)
        {
            return;
        }

        var map = new Dictionary<ResourceType, ResourceTypeData>();
        foreach (var entry in list)
        {
            map.TryAdd(entry.ResourceType, entry);
        }

        _byType = map;
    }

    public bool TryGetResourceTypeData(ResourceType resourceType, out ResourceTypeData resourceTypeData)
    {
        if (_byType is null)
        {
            OnEnable();
        }

        if (_byType is not null && _byType.TryGetValue(resourceType, out var found))
        {
            resourceTypeData = found;
            return true;
        }

        Logger.Global.Error("[AllResourceTypes]: Resource type `{0}` not found", resourceType.ToString());
        resourceTypeData = null!;
        return false;
    }

    /// <summary>The type of a metagame id, as the store maps reward keys; an id the mapping does not know finds nothing.</summary>
    public bool TryGetResourceTypeData(string resourceKey, out ResourceTypeData resourceTypeData)
    {
        var type = ResourceTypeMapping.MapRewardToResourceType(resourceKey);
        if (type != ResourceType.NONE)
        {
            if (_byType is null)
            {
                OnEnable();
            }

            if (_byType is not null && _byType.TryGetValue(type, out var found))
            {
                resourceTypeData = found;
                return true;
            }
        }

        resourceTypeData = null!;
        return false;
    }
}

/// <summary>Reward keys of the backend to the game's resource types.</summary>
public static class ResourceTypeMapping
{
    public static ResourceType MapRewardToResourceType(string resourceKey)
    {
        switch (resourceKey)
        {
            case "coins":
                return ResourceType.SOFT_CURRENCY;
            case "powerup_hammer":
                return ResourceType.HAMMER;
            case "powerup_shake":
                return ResourceType.SHAKE;
            case "powerup_fertilizer":
                return ResourceType.FERTILISER;
            case "lives":
                return ResourceType.HEART;
            default:
                EngineConsole.LogError("No matching resource type for key: " + resourceKey);
                return ResourceType.NONE;
        }
    }
}
