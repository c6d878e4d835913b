using Tarnwell.Framework.Core.Services;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Services.Compliance.Core.AppleTracking;

/// <summary>The operating system's tracking authorisation as a framework service.</summary>
public interface IHLCRAppleAppTrackingComplianceService : IService, IComplianceImplementationService
{
    /// <summary>Raised once, when the platform script is ready (no earlier than the frame after the service started).</summary>
    event Action? OnInitialized;

    /// <summary>NotDetermined unless the service is enabled and the platform supports tracking authorisation.</summary>
    AppTrackingAuthorizationStatus TrackingAuthorizationStatus();

    /// <summary>Where the service is disabled or unsupported, the callback gets NotDetermined before the call returns.</summary>
    void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus> responseCallback);

    void OpenTrackingPreferences();
}

/// <summary>
/// Wraps the tracking-authorisation controller. A disabled service never forwards a status or a request to the
/// platform; only the support question is always asked.
/// </summary>
public class HLCRAppleAppTrackingComplianceService : AbstractService, IHLCRAppleAppTrackingComplianceService
{
    private readonly bool _enabled;
    private readonly Func<SceneObject, IAppTrackingTransparencyScript>? _addScript;
    private AppTrackingTransparencyController? _attController;

    public HLCRAppleAppTrackingComplianceService(bool enabled = false)
        : this(enabled, null)
    {
    }

    /// <param name="addScript">The platform's script; the not-supported one when none is given.</param>
    internal HLCRAppleAppTrackingComplianceService(bool enabled, Func<SceneObject, IAppTrackingTransparencyScript>? addScript)
    {
        _enabled = enabled;
        _addScript = addScript;
    }

    public event Action? OnInitialized;

    public string Name => ComplianceServiceNames.AppleAppTrackingTransparency;

    public bool IsInitialized { get; private set; }

    public bool IsEnabled() => _enabled;

    /// <exception cref="InvalidOperationException">Asked before <see cref="OnInitialized"/>.</exception>
    public bool IsSupported() => (_attController ?? throw new InvalidOperationException(AppTrackingTransparencyController.NotInitializedMessage)).IsSupported();

    public AppTrackingAuthorizationStatus TrackingAuthorizationStatus() =>
        IsEnabledAndSupported() ? _attController!.TrackingAuthorizationStatus() : AppTrackingAuthorizationStatus.NotDetermined;

    public void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus> responseCallback)
    {
        ArgumentNullException.ThrowIfNull(responseCallback);
        if (IsEnabledAndSupported())
        {
            _attController!.RequestTrackingAuthorization(responseCallback);
        }
        else
        {
            responseCallback(AppTrackingAuthorizationStatus.NotDetermined);
        }
    }

    public void OpenTrackingPreferences()
    {
        if (IsEnabledAndSupported())
        {
            _attController!.OpenTrackingPreferences();
        }
    }

    public void Awake() => _attController = new AppTrackingTransparencyController(_addScript);

    public void Start() => _attController!.Init(() =>
    {
        IsInitialized = true;
        OnInitialized?.Invoke();
    });

    public void Destroy()
    {
        _attController?.Destroy();
        _attController = null;
    }

    // A disabled service does not ask the platform at all.
    private bool IsEnabledAndSupported() => _enabled && IsSupported();
}
