using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Compliance;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Framework.Services.Compliance.Core.AppleTracking;

/// <summary>
/// Hosts the platform's tracking-authorisation script on a persistent engine object and forwards to it once the
/// script has reported itself ready.
/// </summary>
public sealed class AppTrackingTransparencyController
{
    public const string GameObjectName = "AppTrackingTransparency";

    internal const string NotInitializedMessage =
        "Must initialize controller first using Init(callback) method. Wait for initialization callback to ensure the controller is ready";

    private readonly Func<SceneObject, IAppTrackingTransparencyScript> _addScript;
    private IAppTrackingTransparencyScript? _script;
    private SceneObject? _gameObject;

    /// <param name="addScript">Adds the platform's script to the object; the not-supported one when none is given.</param>
    public AppTrackingTransparencyController(Func<SceneObject, IAppTrackingTransparencyScript>? addScript = null)
    {
        _addScript = addScript ?? (static host => host.AddComponent<EmptyAppTrackingTransparencyScript>());
    }

    /// <summary>Creates the script once; <paramref name="callback"/> runs when it is ready. A second call does nothing.</summary>
    public void Init(Action? callback)
    {
        if (_script is not null)
        {
            return;
        }

        var host = FrameworkEngine.Current.CreateObject(GameObjectName);
        host.DontDestroyOnLoad();
        _gameObject = host;
        var script = _addScript(host);
        _script = script;

        Action? once = null;
        once = () =>
        {
            script.OnInitialized -= once;
            callback?.Invoke();
        };
        script.OnInitialized += once;
    }

    /// <exception cref="InvalidOperationException">The script is not ready yet.</exception>
    public bool IsSupported() => Ready().IsSupported();

    /// <exception cref="InvalidOperationException">The script is not ready yet.</exception>
    public AppTrackingAuthorizationStatus TrackingAuthorizationStatus() => Ready().TrackingAuthorizationStatus();

    /// <exception cref="InvalidOperationException">The script is not ready yet.</exception>
    public void RequestTrackingAuthorization(Action<AppTrackingAuthorizationStatus>? responseCallback) =>
        Ready().RequestTrackingAuthorization(responseCallback);

    /// <exception cref="InvalidOperationException">The script is not ready yet.</exception>
    public void OpenTrackingPreferences() => Ready().OpenTrackingPreferences();

    public void Destroy()
    {
        if (_gameObject is { IsAlive: true })
        {
            SceneObject.Destroy(_gameObject);
        }

        _gameObject = null;
        _script = null;
    }

    private IAppTrackingTransparencyScript Ready() =>
        _script is { IsInitialized: true } script ? script : throw new InvalidOperationException(NotInitializedMessage);
}
