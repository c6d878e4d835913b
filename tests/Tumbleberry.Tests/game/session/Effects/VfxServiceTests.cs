/*
 * Checks how the effects service places effects on a UI layer, times them and returns them to
 * their pool. The fixture enters the engine's context and then builds one service over a real
 * pool, a recording UI manager and a template that draws nothing. The recorder notes the layer,
 * object and game time of each placement, and the tests compare those records with the moment an
 * effect goes inactive. Time moves in manual steps of 0.1 s, so expected times are multiples of
 * that.
 */
using System.Numerics;
using Game.Ecs;
using Game.Services;
using Tarnwell.PoolService;
using Tarnwell.UIEffects;
using Tarnwell.UIService;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tumbleberry.Tests.GameSession.Effects;

public sealed class VfxServiceTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });
    private readonly IDisposable _context;
    private readonly RecordingUiManager _ui = new();
    private readonly PoolService _pools;
    /// <summary>
    /// A default of 2 s differs from the positive lifetimes the tests pass, so a fallback to it can
    /// be told apart.
    /// </summary>
    private readonly VfxReferences _references = new() { DefaultVfxDuration = 2f };
    private readonly VfxService _service;
    private readonly Template _sparkle;

    public VfxServiceTests()
    {
        _context = _engine.EnterContext();
        _pools = new PoolService(_engine);
        _sparkle = _engine.Templates.Register("sparkle", _ => { });
        _service = new VfxService(new SignalBus(), _pools, _ui, _references, _engine);
    }

    public void Dispose()
    {
        // The context was entered on this engine, so it is left before the engine goes.
        _context.Dispose();
        _engine.Dispose();
    }

    private sealed class RecordingUiManager : IUiManager
    {
        public List<(string Layer, SceneObject Effect, double Time)> Placed { get; } = [];

        public void SetParent(BaseUiView view)
        {
        }

        /// <summary>
        /// Records the game time along with the object, because a pooled object can be placed again
        /// and its time is what tells two showings apart.
        /// </summary>
        public void SetVfxParent(Transform vfxTransform) => Placed.Add(("world", vfxTransform.SceneObject, vfxTransform.SceneObject.Engine.Time.Time));

        public void SetUiVfxParent(SceneObject effect) => Placed.Add(("ui", effect, effect.Engine.Time.Time));
    }

    /// <summary>
    /// Runs single frames until the effect goes inactive and returns the game time that took. The
    /// limit of 10 s ends the loop for an effect that is never handed back, so the test fails on
    /// the number instead of hanging.
    /// </summary>
    private double ActiveFor(SceneObject effect)
    {
        var start = _engine.Time.Time;
        while (effect.ActiveSelf && _engine.Time.Time - start < 10)
        {
            _engine.RunFrames(1);
        }

        return _engine.Time.Time - start;
    }

    /// <summary>
    /// A lifetime of zero or below selects the default of 2 s; a positive one is used as given, on
    /// either layer.
    /// </summary>
    [Theory]
    [InlineData("world", 0f, 2.0)]
    [InlineData("world", -1f, 2.0)]
    [InlineData("world", 0.5f, 0.5)]
    [InlineData("ui", 1f, 1.0)]
    public void An_effect_is_placed_on_its_layer_and_handed_back_after_its_lifetime_or_the_default(string layer, float lifetime, double expected)
    {
        var position = new Vector3(2, 3, 0);

        var effect = layer == "world" ? _service.ShowVfx(_sparkle, position, lifetime) : _service.ShowUiVfx(_sparkle, position, lifetime);

        Assert.NotNull(effect);
        Assert.Equal(position, effect.Transform.Position);
        Assert.Equal((layer, effect), (_ui.Placed[0].Layer, _ui.Placed[0].Effect));
        Assert.Equal(expected, ActiveFor(effect), 3);
        Assert.Equal(PoolObjectState.Pooled, effect.GetComponent<PoolBehaviour>()!.State);
    }

    [Fact]
    public void Game_time_holds_an_effect_while_paused()
    {
        var effect = _service.ShowVfx(_sparkle, Vector3.Zero, 0.5f)!;
        _engine.Time.TimeScale = 0f;

        // Two seconds is four times the effect's lifetime, but with the time scale at zero none of
        // it counts as game time.
        _engine.RunSeconds(2);

        Assert.True(effect.ActiveSelf);
    }

    /// <summary>
    /// The first showing would have ended at 1.0 s but is hidden at 0.5 s and shown again to last
    /// until 1.5 s. The check at 1.2 s fails if the first showing's timer still acts on the reused
    /// object, and the one at 1.6 s shows that the new timer does end it.
    /// </summary>
    [Fact]
    public void An_effect_given_back_early_and_shown_again_lives_its_new_lifetime()
    {
        var first = _service.ShowVfx(_sparkle, Vector3.Zero, 1f)!;
        _engine.RunSeconds(0.5);
        first.SetActive(false);

        var again = _service.ShowVfx(_sparkle, Vector3.Zero, 1f)!;
        Assert.Same(first, again);
        _engine.RunSeconds(0.7);

        Assert.True(again.ActiveSelf);
        _engine.RunSeconds(0.4);
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void An_absent_template_shows_nothing()
    {
        Assert.Null(_service.ShowVfx(null, Vector3.Zero, 1f));
        Assert.Null(_service.ShowUiVfx(null, Vector3.Zero, 1f));
        // Nothing may reach the UI manager either, so a missing template leaves no trace on a
        // layer.
        Assert.Empty(_ui.Placed);
    }

    [Fact]
    public void A_floating_text_is_set_up_on_the_ui_layer_and_handed_back_after_its_lifetime()
    {
        var template = _engine.Templates.Register("floating", root =>
        {
            var label = root.AddComponent<TextLabel>();
            label.Material = new TextMaterial();
            root.AddComponent<FloatingTextVfxView>().GradientLabel = label;
        });

        var view = _service.ShowFloatingTextVfx(template, new VfxTextSetupData { ComboText = "Sweet!" }, 0.5f);

        Assert.NotNull(view);
        Assert.Equal("Sweet!", view.GradientLabel!.Text);
        Assert.Equal(("ui", view.SceneObject), (_ui.Placed[0].Layer, _ui.Placed[0].Effect));
        Assert.Equal(0.5, ActiveFor(view.SceneObject), 3);
    }

    /// <summary>
    /// With a rate of 0.2 s and a delay of 0.1 s, icons come 0.3 s apart and the callback follows
    /// 0.1 s after the last. Half amounts round to the even number, so 2.5 gives two icons and 3.5
    /// gives four. A custom amount of 0 keeps the configured one, while 4 replaces it.
    /// </summary>
    public static TheoryData<float, int, double[], double> Doobers => new()
    {
        // configured amount, custom amount, times the icons are shown, time of the callback
        { 2.5f, 0, [0.0, 0.3], 0.4 },
        { 3.5f, 0, [0.0, 0.3, 0.6, 0.9], 1.0 },
        { 2.5f, 4, [0.0, 0.3, 0.6, 0.9], 1.0 },
    };

    [Theory]
    [MemberData(nameof(Doobers))]
    public void A_doober_shows_its_icons_at_its_rate_and_calls_back_once_the_last_one_took_off(float amount, int customAmount, double[] shown, double callbackAt)
    {
        var coin = _engine.Templates.Register("coin", _ => { });
        var config = new DooberConfigData
        {
            UiResourceVfx = "coin",
            Amount = amount,
            Rate = 0.2f,
            DelayBeforeDoober = 0.1f,
            AnimationDuration = 0.6f,
            AnimationJumpPower = 2f,
            TargetOffset = new Vector3(0, 1, 0),
        };
        var start = new Vector3(-3, -3, 0);
        var end = new Vector3(4, 6, 0);
        double? calledAt = null;
        Vector3 lastIconAtCallback = default;

        // Stores the time and the newest icon's position at the moment of the call, since by the
        // end of the run the icons have all landed.
        _service.ShowUiDoober(config, start, end, () =>
        {
            calledAt = _engine.Time.Time;
            lastIconAtCallback = _ui.Placed[^1].Effect.Transform.Position;
        }, customTemplate: null, customAmount);
        // The latest icon takes off at 1.0 s and flies for 0.6 s, so two seconds cover the longest
        // case.
        _engine.RunSeconds(2);

        // One showing may be recorded more than once, so records of the same object at the same
        // time count as one. The time is part of the key because a pooled icon shown again later
        // is a new showing.
        var icons = _ui.Placed.GroupBy(p => (p.Effect, Math.Round(p.Time, 3))).Select(g => g.First()).ToList();
        Assert.Equal(shown, icons.Select(i => Math.Round(i.Time, 3)));
        Assert.All(icons, i => Assert.Equal("ui", i.Layer));
        Assert.Equal(callbackAt, calledAt!.Value, 3);
        // The callback marks the take-off and not the arrival: the last icon is still on its way
        // to (4, 7, 0), the end point plus its offset.
        Assert.NotEqual(end + config.TargetOffset, lastIconAtCallback);
        Assert.All(icons, i => Assert.Equal(end + config.TargetOffset, i.Effect.Transform.Position));
        Assert.Equal(0, _pools.Pools[VfxService.POOL_NAME][coin]!.ActiveCount);
    }

    [Fact]
    public void A_doober_with_its_own_icon_uses_it_instead_of_the_configured_one()
    {
        var config = new DooberConfigData { UiResourceVfx = null, Amount = 1 };

        _service.ShowUiDoober(config, Vector3.Zero, Vector3.One, customTemplate: _sparkle);

        // The configured icon is null, so the single object in the pool of the custom template
        // shows which one was used.
        Assert.Equal(1, _pools.Pools[VfxService.POOL_NAME][_sparkle]!.Size);
    }

    [Fact]
    public void An_attractor_is_placed_and_set_up_with_the_detection_radius()
    {
        // Builds the smallest template the service can set up: a view on the root that points to
        // an attractor on a child with its own layout rectangle.
        _engine.Templates.Register("attractor", root =>
        {
            var child = root.CreateChild("pull");
            child.AddComponent<LayoutRect>();
            root.AddComponent<ParticleAttractorView>().ParticleAttractor = child.AddComponent<UiParticleAttractor>();
        });
        _references.ParticleAttractorPrefab = "attractor";
        var particles = _engine.CreateObject("particles").AddComponent<UiParticleSystem>();

        var view = _service.SetParticleAttractor(new Vector3(7, 8, 0), particles, () => { });

        Assert.NotNull(view);
        Assert.Equal(new Vector3(7, 8, 0), view.Transform.Position);
        Assert.Same(particles, view.ParticleAttractor!.ParticleSystem);
        Assert.Equal(VfxService.AttractorDetectionRadius, view.ParticleAttractor.DestinationRadius);
        Assert.True(view.ParticleAttractor.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Disposing_clears_the_effects_pool()
    {
        // The lifetime of 5 s is far longer than the single frame run below, so the effect's end
        // can only come from disposing the service.
        var effect = _service.ShowVfx(_sparkle, Vector3.Zero, 5f)!;

        _service.Dispose();
        _engine.RunFrames(1);

        Assert.False(effect.IsAlive);
        Assert.False(_pools.Pools.Contains(VfxService.POOL_NAME));
    }
}
