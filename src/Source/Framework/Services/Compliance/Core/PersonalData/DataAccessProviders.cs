using System.Collections;
using System.Globalization;
using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Core.Scheduling;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Services.Compliance.Core.PersonalData;

/// <summary>The device's own id.</summary>
public sealed class DeviceIdAccessProvider : IPersonalDataAccessProvider
{
    private static readonly Logger Log = Logger.Factory.Create<DeviceIdAccessProvider>();

    public string Key => DataAccessLinks.DeviceIdKey;

    public bool HasInitializer() => false;

    public void Initialize(Action<bool, string?> completeCallback) => completeCallback?.Invoke(true, null);

    public object? Data()
    {
        try
        {
            return IdentifierBridge.Current.GetDeviceId();
        }
        catch (Exception e)
        {
            Log.Fatal("Error getting Android device id.", e);
            return null;
        }
    }

    public AccessAuthorizationResult IsAccessAuthorized() => new(true, null);
}

/// <summary>The advertising id; the empty text when the player limited ad tracking.</summary>
public sealed class PlatformAdvertisingIdAccessProvider : IPersonalDataAccessProvider
{
    private static readonly Logger Log = Logger.Factory.Create<PlatformAdvertisingIdAccessProvider>();

    public string Key => DataAccessLinks.PlatformAdvertisingIdKey;

    public bool HasInitializer() => false;

    public void Initialize(Action<bool, string?> completeCallback) => completeCallback?.Invoke(true, null);

    public object? Data()
    {
        if (!IsAccessAuthorized().Authorized)
        {
            return string.Empty;
        }

        try
        {
            var info = IdentifierBridge.Current.GetAdvertisingIdInfo();
            return info.IsLimitAdTrackingEnabled ? string.Empty : info.Id;
        }
        catch (Exception e)
        {
            Log.Fatal("Error getting Android Platform Advertising Id.", e);
            return string.Empty;
        }
    }

    public AccessAuthorizationResult IsAccessAuthorized() => new(true, null);
}

/// <summary>
/// The vendor id: the app-set id, whose preload may finish later, or else the secure-settings id. The preload is
/// polled at most for a time-out and then counts as failed, so the services waiting for it are never held for good.
/// </summary>
public sealed class PlatformVendorIdAccessProvider : IPersonalDataAccessProvider
{
    public const double DefaultPreloadTimeoutSeconds = 5;

    internal const string InternalFailure = "Failed with internal native exception. Please check logs.";

    private const double PollSeconds = 0.05;

    private static readonly Logger Log = Logger.Factory.Create<PlatformVendorIdAccessProvider>();

    private readonly bool _useAppSetIDForVendorIDForAndroid;
    private readonly double _preloadTimeoutSeconds;

    public PlatformVendorIdAccessProvider(bool useAppSetIDForVendorIDForAndroid)
        : this(useAppSetIDForVendorIDForAndroid, DefaultPreloadTimeoutSeconds)
    {
    }

    /// <param name="preloadTimeoutSeconds">Real seconds the app-set preload may take before it counts as failed.</param>
    public PlatformVendorIdAccessProvider(bool useAppSetIDForVendorIDForAndroid, double preloadTimeoutSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(preloadTimeoutSeconds);
        _useAppSetIDForVendorIDForAndroid = useAppSetIDForVendorIDForAndroid;
        _preloadTimeoutSeconds = preloadTimeoutSeconds;
    }

    public string Key => DataAccessLinks.PlatformVendorIdKey;

    public bool HasInitializer() => _useAppSetIDForVendorIDForAndroid;

    public void Initialize(Action<bool, string?> completeCallback)
    {
        ArgumentNullException.ThrowIfNull(completeCallback);
        if (!_useAppSetIDForVendorIDForAndroid)
        {
            completeCallback(true, null);
            return;
        }

        DeviceIdentifierBridge bridge;
        bool loaded;
        try
        {
            bridge = IdentifierBridge.Current;
            bridge.PreLoadAppSet();
            loaded = bridge.IsAppSetLoaded;
        }
        catch (Exception e)
        {
            EngineConsole.Log("AppSetID preload has failed: " + e.Message);
            EngineConsole.LogException(e);
            completeCallback(false, "Failed with system exception: " + e.Message);
            return;
        }

        if (loaded)
        {
            completeCallback(true, null);
            return;
        }

        SceneAttachment.AttachCoroutine(PollPreload(bridge, FrameworkEngine.Current.Time, completeCallback));
    }

    public object? Data() => _useAppSetIDForVendorIDForAndroid ? AppSetId() : SecureSettingsId();

    public AccessAuthorizationResult IsAccessAuthorized() => new(true, null);

    private IEnumerator PollPreload(DeviceIdentifierBridge bridge, EngineTime time, Action<bool, string?> completeCallback)
    {
        var deadline = time.UnscaledTime + _preloadTimeoutSeconds;
        while (true)
        {
            if (bridge.IsAppSetLoaded)
            {
                completeCallback(true, null);
                yield break;
            }

            if (bridge.IsAppSetFailed)
            {
                completeCallback(false, InternalFailure);
                yield break;
            }

            if (time.UnscaledTime >= deadline)
            {
                Log.Error("AppSetID preload has not finished in {0} seconds.", _preloadTimeoutSeconds);
                completeCallback(false, "AppSetID preload timed out after " + _preloadTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " seconds.");
                yield break;
            }

            yield return new WaitForSecondsRealtime(PollSeconds);
        }
    }

    private static string? AppSetId()
    {
        try
        {
            var bridge = IdentifierBridge.Current;
            switch (bridge.AppSetScope)
            {
                case AppSetIdScope.Application:
                    Log.Warn("AppSetID scope is Application which is not accepted on Production.");
                    break;
                case AppSetIdScope.Developer:
                    Log.Debug("AppSetID scope is Developer.");
                    break;
            }

            var id = bridge.GetAppSetId();
            if (id is null)
            {
                Log.Fatal("Error getting Android IDFV - AppSetID query has failed with an unknown reason.");
            }

            return id;
        }
        catch (Exception e)
        {
            Log.Fatal("Error getting Android IDFV - AppSetID.", e);
            return string.Empty;
        }
    }

    private static string? SecureSettingsId()
    {
        try
        {
            return IdentifierBridge.Current.GetSecureSetting(DeviceIdentifierBridge.SecureSettingsAndroidId);
        }
        catch (Exception e)
        {
            Log.Fatal("Error getting Android IDFV - ANDROID_ID.", e);
            return null;
        }
    }
}

/// <summary>The platform's identifier bridge of the framework's engine.</summary>
internal static class IdentifierBridge
{
    public static DeviceIdentifierBridge Current => DeviceIdentifierBridge.Of(FrameworkEngine.Current);
}
