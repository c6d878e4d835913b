/*
 * Runs small UI effect components inside a live engine and checks what is left on labels, images
 * and objects afterwards. Time moves only when a test calls RunFrames or RunSeconds, so animations
 * can be sampled at known moments. Objects whose components act on activation are kept inactive
 * until their fields are set. The tests share no state beyond the engine and context that the
 * constructor and Dispose manage around each case.
 */
using System.Numerics;
using Game.Ecs;
using Tarnwell.PoolService;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.Ui.Effects;

public sealed class UiEffectViewTests : IDisposable
{
    /// <summary>
    /// A frame lasts a tenth of a second, which sets how finely an animation can be observed:
    /// RunFrames(3) covers 0.3 seconds.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.1 });
    private readonly IDisposable _context;

    public UiEffectViewTests() => _context = _engine.EnterContext();

    /// <summary>
    /// The context was entered on the engine, so it is left before the engine itself is disposed.
    /// </summary>
    public void Dispose()
    {
        _context.Dispose();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(3, true, "x3")]
    [InlineData(150, false, "+150")]
    public void The_counter_shows_a_combo_or_a_score_and_takes_the_underlay_colour(int count, bool isCombo, string text)
    {
        var o = _engine.CreateObject("counter");
        var label = o.AddComponent<TextLabel>();
        // Setup writes the underlay colour to the label's material, so the label needs one of its
        // own before the call.
        label.Material = new TextMaterial();
        var counter = o.AddComponent<ScoreAndComboCounterTextVfx>();
        counter.ComboCounterLabel = label;
        var colour = new Color(0.2f, 0.4f, 0.6f);

        counter.Setup(count, colour, isCombo);

        Assert.Equal(text, label.Text);
        Assert.Equal(colour, label.Material.UnderlayColor);
    }

    [Fact]
    public void The_layer_canvas_is_the_nearest_nested_canvas_and_the_root_canvas_never_counts()
    {
        var root = _engine.CreateObject("root canvas");
        root.AddComponent<Canvas>();
        var layer = root.CreateChild("layer");
        var layerCanvas = layer.AddComponent<Canvas>();
        var deep = layer.CreateChild("panel").CreateChild("button");
        var direct = root.CreateChild("loose");

        // The search climbs from the button through the panel to the layer. It also accepts the
        // starting object itself, as the next check shows.
        Assert.Same(layerCanvas.LayoutRect, UICanvasFinderHelper.FindMainLayerCanvas(deep.Transform));
        Assert.Same(layerCanvas.LayoutRect, UICanvasFinderHelper.FindMainLayerCanvas(layer.Transform));
        // The only canvas above this object is the root one, so the result is null, not a fallback
        // to the root.
        Assert.Null(UICanvasFinderHelper.FindMainLayerCanvas(direct.Transform));
        Assert.Null(UICanvasFinderHelper.FindMainLayerCanvas(root.Transform));
    }

    [Fact]
    public void A_multi_image_button_tints_all_its_graphics_and_without_them_none()
    {
        var disabled = new Color(0.5f, 0.25f, 0.25f, 0.5f);
        // The multiplier of 2 must not leak into StateTint, which is expected to equal the
        // disabled colour exactly.
        var colours = StateColors.Default with { Disabled = disabled, Multiplier = 2f };
        var bare = _engine.CreateObject("bare");
        var bareImage = bare.AddComponent<Image>();
        var bareButton = bare.AddComponent<MultiImageButton>();
        bareButton.Colors = colours;
        var tinted = _engine.CreateObject("tinted");
        var own = tinted.AddComponent<Image>();
        var icon = tinted.CreateChild("icon").AddComponent<Image>();
        // The list names the button's own image as well as the child's; the bare button has no
        // such list, and its image stays white.
        tinted.AddComponent<MultiImageTargetGraphics>().TargetGraphics = [own, icon];
        var button = tinted.AddComponent<MultiImageButton>();
        button.Colors = colours;

        bareButton.Interactable = false;
        button.Interactable = false;
        // Gives any colour transition time to finish, so the checks see final tints.
        _engine.RunSeconds(1);

        Assert.Equal(Color.White, bareImage.StateTint);
        Assert.Equal(disabled, own.StateTint);
        Assert.Equal(disabled, icon.StateTint);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_doober_reaches_its_target_and_goes_even_when_disabled_in_flight(bool disableInFlight)
    {
        var o = _engine.CreateObject("coin");
        // Kept inactive so that the target and delay are in place before activation starts the
        // flight.
        o.SetActive(false);
        var doober = o.AddComponent<DooberToTarget>();
        doober.Target = new Vector3(10, 5, 0);
        doober.Delay = 1f;
        o.SetActive(true);
        _engine.RunSeconds(0.5);
        // Halfway through the one second the coin is already between start and target, so Delay
        // acts as the flight time and not as a wait before it.
        Assert.InRange(o.Transform.Position.X, 1f, 9f);

        if (disableInFlight)
        {
            // Disabling mid-flight must not strand the coin: one frame later it has to stand on
            // the target, just as after a full flight.
            o.SetActive(false);
            _engine.RunFrames(1);
        }
        else
        {
            // Together with the first half second this makes 1.1 seconds, just past the end of the
            // flight.
            _engine.RunSeconds(0.6);
        }

        Assert.Equal(new Vector3(10, 5, 0), o.Transform.Position);
        // Removal is checked a frame later, so the position above can still be read from the
        // object.
        _engine.RunFrames(1);
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void The_combo_text_fades_in_punches_and_fades_out()
    {
        var o = _engine.CreateObject("combo");
        var label = o.CreateChild("label").AddComponent<TextLabel>();
        // Starts fully transparent, so an alpha of 1 after 0.2 seconds can only come from the
        // fade-in.
        label.Alpha = 0f;
        var animation = o.AddComponent<FloatingTextComboAnimation>();
        animation.FloatingTextCombo = label;

        _engine.RunSeconds(0.2);
        Assert.Equal(1f, label.Alpha, 3);
        var punched = false;
        for (var i = 0; i < 10; i++)
        {
            _engine.RunFrames(1);
            // The punch ends back at unit scale, so it is visible only in between; sampling every
            // frame and keeping any hit catches it.
            punched |= label.Transform.LocalScale != Vector3.One;
        }

        _engine.RunSeconds(1);

        Assert.True(punched);
        Assert.Equal(0f, label.Alpha, 3);
        Assert.Equal(Vector3.One, label.Transform.LocalScale);
        // A finished sequence must be killed, not left paused or running on the label.
        Assert.True(animation.Sequence!.IsKilled);
    }

    [Fact]
    public void A_floating_text_shows_its_setup_and_goes_back_to_its_pool_with_its_alpha_restored_when_its_animation_ends()
    {
        var template = _engine.Templates.Register("floating text", root =>
        {
            var label = root.CreateChild("label").AddComponent<TextLabel>();
            label.Material = new TextMaterial();
            var parent = root.AddComponent<TweenAnimation>();
            parent.Kind = TweenAnimationKind.Custom;
            // The custom tween fades the label to zero alpha in half a second, standing in for a
            // real animation whose end sends the view back.
            parent.Custom = (a, runner) => runner.Fade(() => label.Color, c => label.Color = c, 0f, 0.5f);
            var view = root.AddComponent<FloatingTextVfxView>();
            view.GradientLabel = label;
            view.ParentAnimation = parent;
        });
        // The preset has to be registered under this name before Setup looks it up.
        TextGradientPresets.Register("test-gold", new CornerColors(new Color(1, 0.8f, 0)));
        var pools = new PoolService(_engine);
        var view = pools.Pools[PoolService.VfxPoolId].SpawnObject<FloatingTextVfxView>(template)!;

        view.Setup(new VfxTextSetupData { ComboText = "Great!", GradientPreset = "test-gold", BackgroundColour = Color.Black });
        Assert.Equal("Great!", view.GradientLabel!.Text);
        Assert.True(view.GradientLabel.UseCornerColors);
        Assert.Equal(Color.Black, view.GradientLabel.Material.UnderlayColor);

        // One second is well past the half-second fade, so the end of the animation has been
        // handled by now.
        _engine.RunSeconds(1);

        Assert.False(view.SceneObject.ActiveSelf);
        // The fade left the label at zero; without the reset, the next user of this pooled object
        // would get invisible text.
        Assert.Equal(1f, view.GradientLabel.Alpha);
        Assert.Equal(PoolObjectState.Pooled, view.GetComponent<PoolBehaviour>()!.State);
    }

    [Fact]
    public void An_attractor_hides_until_set_up_then_calls_back_once_for_the_first_arrival_and_hides_again()
    {
        var canvas = _engine.CreateObject("canvas");
        canvas.AddComponent<LayoutRect>();
        var particles = canvas.CreateChild("particles").AddComponent<UiParticleSystem>();
        // Particles without speed of their own and with a ten-second life can neither drift away
        // nor expire during the test.
        particles.MinSpeed = particles.MaxSpeed = 0f;
        particles.MinLifetime = particles.MaxLifetime = 10f;
        var viewObject = canvas.CreateChild("attractor view");
        // The view stays inactive until its attractor is assigned; activating it then hides the
        // attractor object.
        viewObject.SetActive(false);
        var attractorObject = viewObject.CreateChild("attractor");
        attractorObject.AddComponent<LayoutRect>();
        var attractor = attractorObject.AddComponent<UiParticleAttractor>();
        attractor.Delay = 0f;
        var view = viewObject.AddComponent<ParticleAttractorView>();
        view.ParticleAttractor = attractor;
        viewObject.SetActive(true);
        Assert.False(attractor.SceneObject.ActiveSelf);

        var calls = 0;
        view.Setup(particles, () => calls++, 5f);
        // Three particles are sent, yet the callback must run once, so the arrivals after the
        // first are ignored.
        particles.Emit(3);
        _engine.RunFrames(3);

        Assert.Equal(1, calls);
        Assert.Equal(5f, attractor.DestinationRadius);
        Assert.False(viewObject.ActiveSelf);
        // The view must remove its listener when it finishes, or a later Setup would add a second
        // one and call back twice.
        Assert.Equal(0, attractor.Attracted.ListenerCount);
    }
}
