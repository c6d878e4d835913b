// The chain files fill these fields through their [JsonInclude]; no code assigns them.
#pragma warning disable CS0649
using System.Numerics;
using System.Text.Json.Serialization;
using CommandSystem.Signals;
using Game.Signals;
using Tumbleberry.Platform.Signals;

namespace CommandSystem.Commands.Game;

/// <summary>
/// Applies no force itself: it packs the three configured values into one signal, and the effect is
/// up to whoever subscribes to it.
/// </summary>
public sealed class GenerateExplosiveForceCommand : BaseCommand
{
    [JsonInclude]
    private Vector3 _explosionPosition;

    [JsonInclude]
    private float _explosionForce;

    [JsonInclude]
    private float _explosionRadius;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        // Force and radius are neighbouring floats, so swapping them here would still compile.
        signalBus.Fire(new GenerateExplosiveForceSignal(_explosionPosition, _explosionForce, _explosionRadius));
    }
}

public sealed class LockInputCommand : BaseCommand
{
    [JsonInclude]
    private InputLockType _type;

    /// <summary>
    /// Deserialization starts from this constructor and then fills the field; the other one lets
    /// code build the command with its value directly.
    /// </summary>
    [JsonConstructor]
    public LockInputCommand()
    {
    }

    public LockInputCommand(InputLockType type) => _type = type;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new RequestInputLockSignal(_type));
    }
}

/// <summary>Drops the held object where it waits: the tap a tutorial asks for on the drop lane is the drop itself.</summary>
public sealed class DropHeldObjectCommand : BaseCommand
{
    /// <summary>
    /// There is nothing to configure, so the signal goes out bare and its subscriber has to know
    /// which object is held.
    /// </summary>
    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new RequestDropHeldObjectSignal());
    }
}

/// <summary>
/// Serves for both pausing and resuming. An entry that leaves the flag out sends false.
/// </summary>
public sealed class PauseGameCommand : BaseCommand
{
    [JsonInclude]
    private bool _isPaused;

    [JsonConstructor]
    public PauseGameCommand()
    {
    }

    public PauseGameCommand(bool isPaused) => _isPaused = isPaused;

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new PauseGameSignal(_isPaused));
    }
}

public sealed class SetTimeScaleCommand : BaseCommand
{
    /// <summary>
    /// Starts at 1, so an entry without a value asks for normal speed instead of stopping time at
    /// 0.
    /// </summary>
    [JsonInclude]
    private float _timeScale = 1f;

    [JsonInclude]
    private float _lerpTime;

    /// <summary>
    /// Leaves the initial scale of 1 and lerp time of 0 standing for whatever the JSON does not
    /// set.
    /// </summary>
    [JsonConstructor]
    public SetTimeScaleCommand()
    {
    }

    public SetTimeScaleCommand(float timeScale, float lerpTime)
    {
        _timeScale = timeScale;
        _lerpTime = lerpTime;
    }

    public override void Execute(SignalBus signalBus)
    {
        ArgumentNullException.ThrowIfNull(signalBus);
        signalBus.Fire(new SetTimeScaleSignal(_timeScale, _lerpTime));
    }
}
