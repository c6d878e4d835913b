using System.Numerics;
using Game.Audio;
using Game.Services;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Logging;
using Tarnwell.HapticFeedbackPlugin;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tarnwell.Framework.Actions;

/// <summary>Plays one sound of a bag, drawn uniformly, where the object stood when the actions were requested.</summary>
public sealed class PlaySfxAction : BaseAction
{
    [Injected(Optional = true)]
    private AudioService? _audioService { get; set; }

    [Injected(Optional = true)]
    private GameEngine? _engine { get; set; }

    public SfxData[]? SfxBag { get; set; }

    public override void Execute(ActionPayload payload)
    {
        if (SfxBag is not { Length: > 0 } bag)
        {
            Logger.Global.Warn("[Play Sfx Action] The SFX Bag for action \"" + Name + "\" is null or empty!", this);
            return;
        }

        var index = _engine?.Random.Range(0, bag.Length) ?? 0;
        _audioService?.PlaySfx(bag[index], payload.ActionTargetPosition);
    }
}

/// <summary>Shows an effect where the object stands now, optionally sized like the object.</summary>
public sealed class PlayVfxAction : BaseAction
{
    [Injected(Optional = true)]
    private IVfxService? _vfxService { get; set; }

    [Injected(Optional = true)]
    private GameEngine? _engine { get; set; }

    /// <summary>The registered template key of the effect.</summary>
    public string? VfxPrefab { get; set; }

    public float VfxLifetime { get; set; }

    public bool ApplyObjectScaling { get; set; }

    public float DefaultObjectScale { get; set; } = 1f;

    public override void Execute(ActionPayload payload)
    {
        if (_vfxService is null || _engine is null || string.IsNullOrEmpty(VfxPrefab) || !_engine.Templates.TryGet(VfxPrefab, out var template))
        {
            return;
        }

        var effect = _vfxService.ShowVfx(template, SpawnAt.PositionNow(payload), VfxLifetime);

        // A zero reference scale would blow the effect up to an infinite size; it keeps the template's scale then.
        if (ApplyObjectScaling && effect is not null && DefaultObjectScale > 0f && payload.ActionTargetGameObject is { IsAlive: true } target)
        {
            effect.Transform.LocalScale = Vector3.One * target.Transform.LocalScale.Length() / DefaultObjectScale;
        }
    }
}

/// <summary>Plays a haptic of the configured strength through the shared haptics service.</summary>
public sealed class PlayHapticFeedbackAction : BaseAction
{
    public HapticTypeConstants HapticStrength { get; set; }

    public override void Execute(ActionPayload payload) => HapticFeedbackService.Instance?.PlayFeedback((int)HapticStrength);
}

/// <summary>Asks for an explosive push from where the object stands now.</summary>
public sealed class GenerateForceExplosionAction : BaseAction
{
    [Injected(Optional = true)]
    private SignalBus? _signalBus { get; set; }

    public float ExplosionForce { get; set; }

    public float ExplosionRadius { get; set; }

    public override void Execute(ActionPayload payload)
    {
        if (ExplosionForce == 0f || ExplosionRadius <= 0f)
        {
            var objectName = payload.ActionTargetGameObject?.Name ?? string.Empty;
            EngineConsole.LogWarning("Consider removing " + Name + " from object " + objectName + "'s object config as it is doing nothing");
            return;
        }

        _signalBus?.Fire(new GenerateExplosiveForceSignal(SpawnAt.PositionNow(payload), ExplosionForce, ExplosionRadius));
    }
}
