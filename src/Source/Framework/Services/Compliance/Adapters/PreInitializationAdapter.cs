using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwell.Framework.Services.Compliance.Records;
using Tarnwell.Framework.Services.Compliance.Utils;
using Tarnwell.Framework.Services.CQ4.CApi;
using Tarnwell.Framework.Services.Persistence;

namespace Tarnwell.Framework.Services.Compliance.Adapter;

/// <summary>The player's country and region, looked up before the regimes run.</summary>
public interface IPreInitializationAdapter : IComplianceAdapter
{
    /// <summary>Raised one frame after a look-up ends, with the location or none.</summary>
    event EventHandler<LocationData?>? OnLocation;

    /// <summary>This run's location: the last fresh answer or the stored one a failed look-up fell back on.</summary>
    LocationData? LocationData { get; }

    void GetLocation();

    /// <summary>True and <paramref name="onReceived"/> called now when this run has a location; else false and called once, at the next <see cref="OnLocation"/>.</summary>
    bool WhenLocation(Action<LocationData?> onReceived);

    void SetDisableLocationRequestAtInitialization(bool value);
}

/// <summary>
/// Looks the location up through the public API and keeps the last good answer under "data_location_cache", which a
/// failed look-up (no internet, an API error) falls back on. Its initialisation never waits for the answer.
/// </summary>
public class PreInitializationAdapter : ComplianceAdapterAbstract, IPreInitializationAdapter
{
    private bool _disableLocationRequestAtInitialization;

    public event EventHandler<LocationData?>? OnLocation;

    public LocationData? LocationData { get; private set; }

    private IPersistencyService Persistency =>
        ServiceProvider?.PersistencyService ?? throw new InvalidOperationException("The adapter has no persistence service.");

    public void SetDisableLocationRequestAtInitialization(bool value) => _disableLocationRequestAtInitialization = value;

    public override void Initialize(Action<bool>? onComplete)
    {
        if (_disableLocationRequestAtInitialization)
        {
            Logger.Warn("Location Request has been disabled on initialization.");
        }
        else
        {
            GetLocation();
        }

        DoCompleteInitialization(true, onComplete);
    }

    /// <exception cref="InvalidOperationException">The adapter has no platform layer, or no public API while online.</exception>
    public void GetLocation()
    {
        if (SunsetActivation.IsPhase2)
        {
            Logger.Warn("Cannot check Location due to Sunset.");
            RaiseOnNextFrame(null);
            return;
        }

        var platformLayer = PlatformLayer ?? throw new InvalidOperationException("The adapter has no platform layer.");
        if (!platformLayer.IsInternetReachable())
        {
            Logger.Warn("Internet is not reachable.");
            OnLookupFailed();
            return;
        }

        var api = ServiceProvider?.CApiService ?? throw new InvalidOperationException("The adapter has no public API client.");
        Logger.Debug("Internet is reachable. Getting Location...");
        api.GetLocation(
            response =>
            {
                var code = response.CountryCode?.Trim().ToUpperInvariant();
                var region = response.Region?.Trim().ToUpperInvariant();
                Logger.Debug("Location API success, CountryCode=" + code + ", Region=" + region);
                OnLookupSucceeded(code, region);
            },
            error =>
            {
                Logger.Warn("API Error: {0} {1}", error.ErrorType, error.ErrorMessage);
                OnLookupFailed();
            });
    }

    public bool WhenLocation(Action<LocationData?> onReceived)
    {
        ArgumentNullException.ThrowIfNull(onReceived);
        if (LocationData is { } known)
        {
            onReceived(known);
            return true;
        }

        void Once(object? sender, LocationData? location)
        {
            OnLocation -= Once;
            onReceived(location);
        }

        OnLocation += Once;
        return false;
    }

    private void OnLookupSucceeded(string? code, string? region)
    {
        var location = new LocationData(code, region);
        LocationData = location;
        Store(location);
        RaiseOnNextFrame(location);
    }

    private void OnLookupFailed()
    {
        if (ReadStored() is { } stored)
        {
            Logger.Warn("Failed Location API. Using local cache value");
            LocationData = stored;
            RaiseOnNextFrame(stored);
            return;
        }

        Logger.Warn("Failed Location API.");
        RaiseOnNextFrame(null);
    }

    private void RaiseOnNextFrame(LocationData? location) => ComplianceInvokingUtils.InvokeOnNextFrame(() => OnLocation?.Invoke(this, location));

    private void Store(LocationData? location)
    {
        string? json = null;
        if (location is { IsNotEmpty: true } present)
        {
            try
            {
                json = JsonSerializer.Serialize(new StoredLocation(present.CountryCode, present.Region, true));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                Logger.Error("Could not serialize the location. Exception Message: " + e.Message, e);
                return;
            }
        }

        Persistency.SetString(ComplianceServiceConsts.Persistency.LocationCache, json, false);
        Persistency.PersistData();
    }

    private LocationData? ReadStored()
    {
        var text = Persistency.GetString(ComplianceServiceConsts.Persistency.LocationCache, null);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<StoredLocation>(text);
            if (stored is not { IsNotEmpty: true })
            {
                Logger.Error("Deserialization successful but data is not valid. Value: '" + text + "'");
                return null;
            }

            return new LocationData(stored.CountryCode, stored.Region);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Logger.Error("Could not deserialize the location. Exception Message: '" + e.Message + "', Value: '" + text + "'", e);
            return null;
        }
    }

    // The stored form names its members in camel case and keeps the flag, which the value record sets itself.
    private sealed record StoredLocation(
        [property: JsonPropertyName("countryCode")] string? CountryCode,
        [property: JsonPropertyName("region")] string? Region,
        [property: JsonPropertyName("isNotEmpty")] bool IsNotEmpty);
}
