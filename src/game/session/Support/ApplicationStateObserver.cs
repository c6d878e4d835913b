using Game.Signals;
using Tarnwell.Framework.Core.Lifecycle;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>
/// Lives across scene loads and turns the engine's focus, pause and quit callbacks into signals. The quit is taken
/// from the framework's life-cycle hub as well, whose plain listeners hear it before the analytics SDK ends its session
/// and stops its buffer: the engine tells its behaviours in the order they were enabled, and the framework's broadcaster
/// is older than this observer, so what the game tracks on quit would otherwise come after the SDK had stopped.
/// </summary>
public sealed class ApplicationStateObserver : Behaviour
{
    private bool _quitReported;

    [Injected]
    private SignalBus? _signalBus { get; set; }

    protected override void OnEnable() => AppLifeCycleManager.OnQuit += OnHubQuit;

    protected override void OnDisable() => AppLifeCycleManager.OnQuit -= OnHubQuit;

    protected override void OnApplicationFocus(bool focused) => _signalBus?.Fire(new OnApplicationFocusSignal(focused));

    protected override void OnApplicationPause(bool paused) => _signalBus?.Fire(new OnApplicationPauseSignal(paused));

    protected override void OnApplicationQuit() => ReportQuit();

    // The hub is the process's: only this observer's own engine quitting counts.
    private void OnHubQuit(object? sender, EventArgs e)
    {
        if (IsAlive && Engine.IsQuitting)
        {
            ReportQuit();
        }
    }

    private void ReportQuit()
    {
        if (_quitReported)
        {
            return;
        }

        _quitReported = true;
        _signalBus?.Fire(new OnApplicationQuitSignal());
    }
}
