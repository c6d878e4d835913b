using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Compliance;

/// <summary>The operating system's answer to whether the app may track the player across apps.</summary>
public enum AppTrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>
/// The engine component that talks to the operating system's tracking authorisation. It is usable only once it
/// has raised <see cref="OnInitialized"/>.
/// </summary>
public interface IAppTrackingTransparencyScript
{
    event Action? OnInitialized;

    bool IsInitialized { get; }

    void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? responseCallback);

    AppTrackingAuthorizationStatus TrackingAuthorizationStatus();

    void OpenTrackingPreferences();

    bool IsSupported();
}

/// <summary>
/// Stand-in for the platform's tracking authorisation where there is none (the Android build and the desktop):
/// it reports not supported, and its answers are never asked for. It is ready when the engine starts it, in the
/// frame after it was added.
/// </summary>
public sealed class EmptyAppTrackingTransparencyScript : Behaviour, IAppTrackingTransparencyScript
{
    public event Action? OnInitialized;

    public bool IsInitialized { get; private set; }

    public void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? responseCallback) =>
        responseCallback?.Invoke(AppTrackingAuthorizationStatus.Authorized);

    public AppTrackingAuthorizationStatus TrackingAuthorizationStatus() => AppTrackingAuthorizationStatus.Authorized;

    public void OpenTrackingPreferences()
    {
    }

    public bool IsSupported() => false;

    protected internal override void Start()
    {
        IsInitialized = true;
        OnInitialized?.Invoke();
    }
}
