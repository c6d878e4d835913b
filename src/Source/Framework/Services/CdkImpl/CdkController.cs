using Corvane.Core.Platform;
using Tarnwell.Framework.Logging;
using Tumbleberry.Platform.Engine;
using Container = Corvane.Core.DevKit.Cdk;

namespace Tarnwell.Framework.Services.CdkImpl;

/// <summary>
/// Drives the kit's application life cycle from the engine for the whole run: each frame, pause and focus, and the
/// quit (again when the object is destroyed). Lives on the persistent "_CdkController" object.
/// </summary>
public sealed class CdkController : Behaviour
{
    public const string ObjectName = "_CdkController";

    private static readonly Logger Log = Logger.Factory.Create<CdkController>();

    private Container? _cdk;

    public void SetCdk(Container? cdk) => _cdk = cdk;

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad();
        if (_cdk is null)
        {
            Log.Debug("CdkController awake.");
        }
    }

    protected override void Update() => Producer()?.Update(Engine.Time.DeltaTime);

    protected override void OnApplicationPause(bool paused) => Producer()?.Pause(paused);

    protected override void OnApplicationFocus(bool focused) => Producer()?.Pause(!focused);

    protected override void OnApplicationQuit() => Producer()?.Stop();

    protected override void OnDestroy() => Producer()?.Stop();

    private IApplicationLifecycleProducer? Producer() => _cdk?.Get<IApplicationLifecycleProducer>();
}
