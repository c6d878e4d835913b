/*
 * Hangs a pooled trail on board objects as their creation is signalled. Initialize subscribes the
 * handler and Dispose removes it; the handler itself does not ask whether the modifier is on, so
 * that span alone decides which objects get a trail. Template and scaling factor are read from the
 * config at each creation, so a change reaches later objects only.
 */
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;

namespace Game.Meta.Models;

/// <summary>The rainbow drop: every new board object with a face draws a rainbow trail while the modifier is on.</summary>
public sealed class RainbowDropModifierService : IInitialize, IDisposable
{
    public const string TRAIL_POOL = PoolService.TrailsPoolId;

    private readonly Config _config;
    private readonly SignalBus _signalBus;
    private readonly PoolService _poolService;
    /// <summary>
    /// Keeps a repeated Initialize from subscribing twice, which would hang two trails on each
    /// object. Dispose resets it, so the service can be initialized again.
    /// </summary>
    private bool _subscribed;

    public RainbowDropModifierService(Config config, SignalBus signalBus, PoolService poolService)
    {
        this._config = config ?? throw new ArgumentNullException(nameof(config));
        this._signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        this._poolService = poolService ?? throw new ArgumentNullException(nameof(poolService));
    }

    public void Initialize()
    {
        if (!_subscribed)
        {
            _signalBus.Subscribe<OnBoardObjectCreatedSignal>(OnBoardObjectCreated);
            _subscribed = true;
        }
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _signalBus.TryUnsubscribe<OnBoardObjectCreatedSignal>(OnBoardObjectCreated);
            _subscribed = false;
        }

        // Cleared after unsubscribing, so the handler takes no new trail from the pool afterwards.
        // This runs even when Initialize was never called.
        _poolService.TryClearPool(TRAIL_POOL);
    }

    private void OnBoardObjectCreated(OnBoardObjectCreatedSignal signal)
    {
        var view = signal.EntityView;
        // A missing view, a view without an entity and an entity without a face are passed over. A
        // null template in the config turns the trails off.
        if (view is not { linkedEntity: { hasFace: true } } || _config.RainbowTrailObject is not { } template)
        {
            return;
        }

        var trail = _poolService.Pools[TRAIL_POOL].SpawnObject<TrailRenderer>(template);
        if (trail is null)
        {
            return;
        }

        // The width follows the length of the whole scale vector: a scale of (1, 1, 1) has length
        // 1.73, which at a factor of 0.3 gives a width of about 0.52.
        trail.WidthMultiplier = view.Transform.LocalScale.Length() * _config.ScalingFactor;
        // Parented before the points are cleared, so the jump from the trail's last place to this
        // object leaves no streak.
        trail.Transform.SetParent(view.Transform, worldPositionStays: false);
        trail.Transform.LocalScale = Vector3.One;

        // A pooled trail still holds the points of where it was last.
        trail.Clear();
    }

    /// <summary>The trail every new object gets, and its width per unit of the object's scale.</summary>
    public sealed class Config
    {
        public Template? RainbowTrailObject { get; set; } = RainbowTrail;

        public float ScalingFactor { get; set; } = 0.3f;

        /// <summary>A short rainbow ribbon, drawn behind the fruit and above the board.</summary>
        public static Template RainbowTrail { get; } = new("rainbow_trail", o =>
        {
            var trail = o.AddComponent<TrailRenderer>();
            trail.Time = 0.6f;
            trail.MinVertexDistance = 0.04f;
            trail.SortingLayer = SortingLayers.Default;
            trail.SortingOrder = 0;
            // The colours sit 0.2 apart. Alpha drops only from 0.95 to 0.85 by position 0.75, then
            // to 0 at 1, so the fade falls almost wholly in the last quarter.
            trail.ColorGradient = new Gradient(
                [
                    new GradientColorKey(new Color(1f, 0.25f, 0.3f), 0f),
                    new GradientColorKey(new Color(1f, 0.6f, 0.2f), 0.2f),
                    new GradientColorKey(new Color(1f, 0.92f, 0.25f), 0.4f),
                    new GradientColorKey(new Color(0.35f, 0.85f, 0.4f), 0.6f),
                    new GradientColorKey(new Color(0.3f, 0.6f, 1f), 0.8f),
                    new GradientColorKey(new Color(0.7f, 0.4f, 1f), 1f),
                ],
                [new GradientAlphaKey(0.95f, 0f), new GradientAlphaKey(0.85f, 0.75f), new GradientAlphaKey(0f, 1f)]);
        });
    }
}
