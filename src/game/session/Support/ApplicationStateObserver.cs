using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Game.Session;

/// <summary>Lives across scene loads and turns the engine's focus, pause and quit callbacks into signals.</summary>
public sealed class ApplicationStateObserver : Behaviour
{
    [Injected]
    private SignalBus? _signalBus { get; set; }

    protected override void OnApplicationFocus(bool focused) => _signalBus?.Fire(new OnApplicationFocusSignal(focused));

    protected override void OnApplicationPause(bool paused) => _signalBus?.Fire(new OnApplicationPauseSignal(paused));

    protected override void OnApplicationQuit() => _signalBus?.Fire(new OnApplicationQuitSignal());
}
