using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Platform.Compliance;

/// <summary>What the advertising-id service answers: the id and whether the player limited ad tracking.</summary>
public sealed record AdvertisingIdInfo(string Id, bool IsLimitAdTrackingEnabled);

/// <summary>The reach of an app-set id, as the platform numbers it.</summary>
public enum AppSetIdScope
{
    Application = 1,
    Developer = 2,
}

/// <summary>
/// Stand-in for the platform's device identifiers: the device id, the advertising id, the app-set id and the
/// secure-settings id. The desktop has none of them, so each is a random id made the first time it is asked for
/// and kept in the device preferences: one set per data folder, stable across restarts. The app-set id's preload
/// finishes at once unless a test holds it back.
/// </summary>
public sealed class DeviceIdentifierBridge
{
    public const string DeviceIdKey = "platform.deviceId";
    public const string AdvertisingIdKey = "platform.advertisingId";
    public const string AppSetIdKey = "platform.appSetId";
    public const string SecureSettingsAndroidId = "android_id";

    private readonly DevicePreferences _preferences;
    private readonly Lock _gate = new();

    public DeviceIdentifierBridge(DevicePreferences preferences)
    {
        this._preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
    }

    /// <summary>The player's "limit ad tracking" device setting.</summary>
    public bool LimitAdTracking { get; set; }

    /// <summary>
    /// The desktop's one game stands for all of its maker's, so its app-set id is reported as the developer's.
    /// </summary>
    public AppSetIdScope AppSetScope { get; set; } = AppSetIdScope.Developer;

    /// <summary>Whether a preload finishes at once; with false it waits for <see cref="CompleteAppSetLoad"/> or <see cref="FailAppSetLoad"/>.</summary>
    public bool AppSetPreloadCompletes { get; set; } = true;

    public int AppSetPreloadCount { get; private set; }

    public bool IsAppSetLoaded { get; private set; }

    public bool IsAppSetFailed { get; private set; }

    /// <summary>The bridge of the engine, over the device preferences the host gave the engine.</summary>
    /// <exception cref="InvalidOperationException">The engine has no device preferences.</exception>
    public static DeviceIdentifierBridge Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(static e => new DeviceIdentifierBridge(
            e.GetExtension<DevicePreferences>()
            ?? throw new InvalidOperationException("The engine has no device preferences to keep the device identifiers in.")));
    }

    public string GetDeviceId() => Stored(DeviceIdKey);

    public AdvertisingIdInfo GetAdvertisingIdInfo() => new(Stored(AdvertisingIdKey), LimitAdTracking);

    public void PreLoadAppSet()
    {
        AppSetPreloadCount++;
        if (AppSetPreloadCompletes && !IsAppSetFailed)
        {
            IsAppSetLoaded = true;
        }
    }

    public void CompleteAppSetLoad() => IsAppSetLoaded = true;

    public void FailAppSetLoad() => IsAppSetFailed = true;

    /// <summary>The app-set id once the preload has finished, else null.</summary>
    public string? GetAppSetId() => IsAppSetLoaded ? Stored(AppSetIdKey) : null;

    /// <summary>A secure setting by name; the Android id is the device id, as on a phone. Other names have no value.</summary>
    public string? GetSecureSetting(string name) => name == SecureSettingsAndroidId ? GetDeviceId() : null;

    // Saved at once: an id handed out and then lost to a crash would make the device look like another one.
    private string Stored(string key)
    {
        lock (_gate)
        {
            var id = _preferences.GetString(key, string.Empty);
            if (id.Length > 0)
            {
                return id;
            }

            id = Guid.NewGuid().ToString("D");
            _preferences.SetString(key, id);
            _preferences.Save();
            return id;
        }
    }
}
