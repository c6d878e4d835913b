using Game.Meta.Backend;
using Game.Meta.Models;
using Game.Session;
using Tumbleberry.Platform.Preferences;

namespace Game.Installers;

/// <summary>Stands in for the star chest model until it lands: the chest costs nothing and is never opened.</summary>
public sealed class InertStarChestModel : IStarChestCostSource
{
    public int CurrentChestCost => 0;
}

/// <summary>Stands in for the challenge mode model until it lands: no challenge day is ever completed.</summary>
public sealed class InertChallengeModeModel : IChallengeModeProgressSource
{
    public int ChallengeModeProgress => 0;
}

/// <summary>Stands in for the live-ops event owner until it lands: no event is ever active.</summary>
public sealed class InertLiveOpsEventManager : ILiveOpsEventManager
{
    public IReadOnlyDictionary<string, IEventModel> ActiveEventMap { get; } = new Dictionary<string, IEventModel>();
}

/// <summary>
/// Stands in for the framework's user id and the player id service until they land: one id, made on the first
/// run and kept in the device preferences, serves as both. It is saved the moment it is made: the backend knows the
/// device by it.
/// </summary>
public sealed class InertAccountSources : IMetagameAccountSources
{
    public const string UserIdKey = "framework.userId";

    private readonly DevicePreferences _preferences;

    public InertAccountSources(DevicePreferences preferences)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _preferences.WriteThrough(UserIdKey);
    }

    public string GetUserId()
    {
        var id = _preferences.GetString(UserIdKey, string.Empty);
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("N");
            _preferences.SetString(UserIdKey, id);
        }

        return id;
    }

    public Task<string?> GetPlayerIdAsync() => Task.FromResult<string?>(GetUserId());
}
