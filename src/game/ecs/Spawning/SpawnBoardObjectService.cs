using System.Reflection;
using Game.Ecs.View;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;

namespace Game.Ecs;

/// <summary>Spawns board objects asked for by signal and hands the view back in the same signal.</summary>
public sealed class SpawnBoardObjectService : IInitialize, IDisposable
{
    // The signal record's result is init-only; the sender reads it back from the very instance it fired.
    private static readonly PropertyInfo EntityViewProperty =
        typeof(RequestSpawnBoardObjectSignal).GetProperty(nameof(RequestSpawnBoardObjectSignal.EntityView))!;

    private readonly SignalBus _signalBus;
    private readonly CoreView.Factory _coreViewFactory;
    private bool _subscribed;

    public SpawnBoardObjectService(SignalBus signalBus, CoreView.Factory coreViewFactory)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        ArgumentNullException.ThrowIfNull(coreViewFactory);
        _signalBus = signalBus;
        _coreViewFactory = coreViewFactory;
    }

    public void Initialize()
    {
        if (!_subscribed)
        {
            _signalBus.Subscribe<RequestSpawnBoardObjectSignal>(OnRequestSpawnBoardObject);
            _subscribed = true;
        }
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<RequestSpawnBoardObjectSignal>(OnRequestSpawnBoardObject);
            _subscribed = false;
        }
    }

    private void OnRequestSpawnBoardObject(RequestSpawnBoardObjectSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        EntityViewProperty.SetValue(signal, _coreViewFactory.Create(signal.RequestData));
    }
}
