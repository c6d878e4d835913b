/*
 * Checks the registered effect templates by playing them on a real engine: their sprites, their
 * timing and where they stand. Tests of a template on its own use the fixture's engine, while
 * those that need pools, UI layers or the effects service build a separate SessionWorld and
 * register the templates on its engine too. Time advances only by frames or seconds the test runs,
 * so positions and progress can be read at exact moments. MeetingPoint, MainCamera and the
 * tolerant comparer turn what is on screen into points that can be compared.
 */
using System.Buffers.Binary;
using System.Numerics;
using Game.Ecs;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.PoolService;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameBoard;

namespace Tumbleberry.Tests.GameSession.Effects;

public sealed class EffectTemplatesTests : IDisposable
{
    /// <summary>
    /// Seconds that one manual frame advances; frame counts below are worked out from it.
    /// </summary>
    private const double Frame = 0.05;

    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = Frame });

    public EffectTemplatesTests() => EffectTemplates.Register(_engine.Templates);

    public void Dispose() => _engine.Dispose();

    // The texts draw glyphs and the attractor draws nothing of its own.
    public static TheoryData<string> SpriteKeys =>
        [.. EffectTemplates.Keys.Except([EffectTemplates.ComboTextKey, EffectTemplates.ComboCounterKey, EffectTemplates.ParticleAttractorKey])];

    // Each target on either half of the board, so the art leans both ways.
    public static TheoryData<string, float> PowerUpEffects => new()
    {
        { EffectTemplates.HammerPowerUpFxKey, -1.6f },
        { EffectTemplates.HammerPowerUpFxKey, 1.6f },
        { EffectTemplates.FertilizerPowerUpFxKey, -1.6f },
        { EffectTemplates.FertilizerPowerUpFxKey, 1.6f },
    };

    [Theory]
    [MemberData(nameof(SpriteKeys))]
    public void Each_effect_draws_content_sprites_at_their_file_s_size(string key)
    {
        // Inactive children are searched as well, so a sprite that only appears later in the
        // effect is still checked.
        var effect = _engine.Templates.Instantiate(key);
        Sprite?[] sprites =
        [
            .. effect.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.Sprite),
            .. effect.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.Sprite),
            .. effect.GetComponentsInChildren<UiParticleSystem>(includeInactive: true).Select(p => p.Sprite),
        ];

        Assert.NotEmpty(sprites);
        var catalogue = BoardContent.Catalogue();
        Assert.All(sprites, sprite =>
        {
            Assert.True(catalogue.TryFind(sprite!.Key!, ".png", out var file), sprite.Key);
            // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and
            // 4-byte type, so width and height sit at bytes 16 to 23 as two big-endian integers.
            // Reading them directly gives the true size without decoding the picture.
            var header = File.ReadAllBytes(file.FullPath).AsSpan(16, 8);
            Assert.Equal(
                (BinaryPrimitives.ReadInt32BigEndian(header), BinaryPrimitives.ReadInt32BigEndian(header[4..])),
                (sprite.PixelWidth, sprite.PixelHeight));
        });
    }

    [Fact]
    public void A_pop_grows_and_fades_over_its_duration_and_plays_again_when_shown_again()
    {
        var effect = _engine.Templates.Instantiate(EffectTemplates.BurstKey);
        var pop = effect.GetComponent<EffectPop>()!;
        var renderer = pop.Renderer!;
        Assert.Equal(pop.StartScale, renderer.Transform.LocalScale.X, 4);
        Assert.Equal(pop.Tint.A, renderer.Color.A);

        // Rounds the duration up to whole frames and adds two, so the pop is surely finished. A
        // duration of 0.4 s, for example, would run 8 + 2 = 10 frames. Progress must then stay at
        // exactly 1 and not run past it.
        _engine.RunFrames((int)Math.Ceiling(pop.Duration / Frame) + 2);
        Assert.Equal(1f, pop.Progress);
        Assert.Equal(pop.EndScale, renderer.Transform.LocalScale.X, 4);
        Assert.Equal(0f, renderer.Color.A, 4);

        // Hiding and showing is how a pooled effect gets reused, so activation alone has to put
        // progress and scale back to their start.
        effect.SetActive(false);
        effect.SetActive(true);
        Assert.Equal(0f, pop.Progress);
        Assert.Equal(pop.StartScale, renderer.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_paused_game_holds_a_pop_where_it_is()
    {
        var pop = _engine.Templates.Instantiate(EffectTemplates.HammerHitKey).GetComponent<EffectPop>()!;
        _engine.RunFrames(2);
        var reached = pop.Progress;
        // Makes sure the pop is part way through. At 0 or 1 it could stand still without the
        // pause, and the comparison below would prove nothing.
        Assert.InRange(reached, 0.01f, 0.99f);

        _engine.Time.TimeScale = 0f;
        // Twenty frames are a full second of unscaled time, during which the scale of zero must
        // keep progress unchanged.
        _engine.RunFrames(20);

        Assert.Equal(reached, pop.Progress);
    }

    [Theory]
    [MemberData(nameof(PowerUpEffects))]
    public void A_power_up_effect_meets_its_target_at_its_strike_and_goes_back_to_its_pool_to_play_again(string key, float x)
    {
        // This world has its own engine, so the registration made in the constructor does not
        // reach it.
        using var world = new SessionWorld();
        EffectTemplates.Register(world.Engine.Templates);
        world.Container.Instance(world.Audio);
        world.References.HammerPowerUpFxPrefab = EffectTemplates.HammerPowerUpFxKey;
        world.References.FertilizerPowerUpFxPrefab = EffectTemplates.FertilizerPowerUpFxKey;
        var target = new Vector3(x, -2.5f, 0f);
        // Used for the first play and again after each return to the pool. The position is set on
        // every take, since a reused view may still stand where it last played.
        PowerUpFxUiView Take()
        {
            // As the power-up systems do: take the view and put it on the target.
            var fx = (key == EffectTemplates.HammerPowerUpFxKey ? world.Vfx.GetHammerFxInstance() : world.Vfx.GetFertilizerFxInstance())!;
            fx.Transform.Position = target;
            return fx;
        }

        var view = Take();
        Assert.Contains(view.SceneObject, world.Ui.UiEffects);
        var strike = view.TriggerTime;
        // Keeps the strike at least 0.1 s from both ends of the clip, so the wait before it and
        // the remainder after it are both real stretches of time.
        Assert.InRange(strike, 0.1f, view.Clip!.Length - 0.1f);

        // The second pass plays the view that came back from the pool, which shows that trigger
        // state and motion start afresh. One pass runs the strike time, one frame and the rest of
        // the clip, so it ends one frame past the clip's length.
        for (var play = 0; play < 2; play++)
        {
            world.RunSeconds(strike);
            var (meets, body) = MeetingPoint(view);
            Assert.True(Vector2.Distance(meets, new Vector2(target.X, target.Y + HammerSwing.HitHeight)) < 0.15f, $"{meets} at the strike");
            // The body must stand on the side of the target nearer the board's middle. For a
            // target at x = -1.6 the expected sign is +1, so the body is to its right; at 1.6 it
            // is to its left.
            Assert.Equal(-Math.Sign(x), Math.Sign(body.X - target.X));

            // The art is measured at the strike time itself, and the trigger is read one frame
            // later, when the view has surely passed that time. It must still be active then, as
            // the clip has not ended.
            world.RunSeconds(SessionWorld.Frame);
            Assert.True(view.IsTriggered);
            Assert.True(view.SceneObject.ActiveSelf);
            world.RunSeconds(view.Clip.Length - strike);

            Assert.Equal(PoolObjectState.Pooled, view.GetComponent<PoolBehaviour>()!.State);
            Assert.Same(view, Take());
            Assert.False(view.IsTriggered);
        }
    }

    [Fact]
    public void The_content_s_fertilizer_effect_strikes_with_the_fertilizer_s_own_sound()
    {
        // The prefab and sound come from the loaded content instead of test values, so this covers
        // the link from the content data through the effects service to the sound file.
        var data = BoardDataLoader.Load(BoardContent.Catalogue());
        using var world = new SessionWorld();
        EffectTemplates.Register(world.Engine.Templates);
        world.Container.Instance(world.Audio);
        world.References.FertilizerPowerUpFxPrefab = data.VfxReferences.FertilizerPowerUpFxPrefab;
        world.References.FertilizerPowerUpFxSfx = data.VfxReferences.FertilizerPowerUpFxSfx;

        var sound = world.Vfx.GetFertilizerFxInstance()!.TriggerSfx;

        Assert.NotNull(sound);
        Assert.True(sound.CanSet, "the sound has no clip or no voice to play on");
        Assert.EndsWith(Path.Combine("sounds", "powerups", "fertilizer.wav"), sound.AudioClip!.FilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void A_combo_of_three_shows_x3_at_the_merge_then_its_entry_s_word_in_its_colours_until_the_show_ends()
    {
        var data = BoardDataLoader.Load(BoardContent.Catalogue());
        using var world = new SessionWorld(tuning: data.GameplayConfig);
        EffectTemplates.Register(world.Engine.Templates);
        world.References.DefaultVfxDuration = data.VfxReferences.DefaultVfxDuration;
        world.Vfx.Initialize();
        var config = data.GameplayConfig.VfxServiceConfig;
        // The list starts at the smallest combo that is shown, so the entry for a combo of three
        // is found by offset. With a minimum of 2, for instance, it would be entry 1.
        var look = config.ComboFeedbackDataList[3 - config.MinComboToShow].TextSetupData;

        for (var merge = 0; merge < 3; merge++)
        {
            // The gaps of half a second leave the merges in one combo, as the x3 below confirms; a
            // gap longer than the timeout would end it.
            world.RunSeconds(0.5);
            world.Bus.Fire(new OnAcceptedMergeSignal(null!, null!, new Vector3(0.5f, -1f, 0f)));
        }

        // The last placed effect belongs to the third merge; earlier merges may have left their
        // own in the list.
        var counter = world.Ui.WorldEffects[^1].GetComponent<ScoreAndComboCounterTextVfx>()!.ComboCounterLabel!;
        Assert.Equal("x3", counter.Text);
        Assert.Equal(look.BackgroundColour, counter.Material.UnderlayColor);

        // The word appears only once the combo has timed out. The extra 0.3 s goes into the show,
        // far enough for the label to be fully opaque when its alpha is read.
        world.RunSeconds(config.TimeoutLimit + 0.3);
        var text = world.Ui.UiEffects[^1].GetComponent<FloatingTextVfxView>()!;
        var label = text.GradientLabel!;
        Assert.Equal(look.ComboText, label.Text);
        Assert.Equal(EffectTemplates.ComboGradients[look.GradientPreset!], label.CornerColors);
        Assert.True(label.UseCornerColors);
        Assert.Equal(look.BackgroundColour, label.Material.UnderlayColor);
        Assert.Equal(1f, label.Alpha, 3);

        // Its own show hands it back, before the service's default lifetime would.
        Assert.True(EffectTemplates.ComboTextDuration + SessionWorld.Frame < world.References.DefaultVfxDuration);
        // About 0.3 s of the show has already run since the timeout, so the remainder plus one
        // frame reaches its end.
        world.RunSeconds(EffectTemplates.ComboTextDuration - 0.3 + SessionWorld.Frame);
        Assert.Equal(PoolObjectState.Pooled, text.GetComponent<PoolBehaviour>()!.State);
    }

    [Fact]
    public void The_counter_stands_over_its_merge_and_drifts_up_as_it_fades()
    {
        var camera = MainCamera();
        var at = new Vector3(1.2f, -2f, 0f);
        var counter = _engine.Templates.Instantiate(EffectTemplates.ComboCounterKey);
        counter.Transform.Position = at;
        var label = counter.GetComponent<ScoreAndComboCounterTextVfx>()!.ComboCounterLabel!;
        var rise = counter.GetComponent<CounterRise>()!;

        // One frame lets the counter place its label from the world position before the label is
        // measured.
        _engine.RunFrames(1);
        var start = CanvasSystem.Of(_engine).LocalToScreen(label.LayoutRect, Vector2.Zero);
        var under = camera.WorldToScreen(at);
        Assert.Equal(under.X, start.X, 0.5f);
        // Screen Y grows downwards, so a positive difference means the label is above the merge
        // point. Dividing the rise by units per pixel turns it into pixels, and the label may have
        // covered at most half of it after one frame.
        Assert.InRange(under.Y - start.Y, 0f, rise.Rise / camera.UnitsPerPixel / 2f);

        _engine.RunSeconds(rise.Duration);

        var end = CanvasSystem.Of(_engine).LocalToScreen(label.LayoutRect, Vector2.Zero);
        // The world rise is added before projecting, so the end point is compared in the same
        // screen pixels as the label.
        Assert.Equal(camera.WorldToScreen(at + new Vector3(0f, rise.Rise, 0f)), end, new Vector2Comparer(0.5f));
        Assert.Equal(0f, label.Alpha, 3);
    }

    [Fact]
    public void An_attractor_stands_under_its_board_point_on_the_particles_canvas_and_calls_back_once()
    {
        var camera = MainCamera();
        var canvas = UiBuilder.Canvas(_engine, "HUD");
        // The emitter sits well away from the attracted point, so a pull that merely stayed at the
        // emitter would miss the expected position.
        var particles = UiBuilder.Element(canvas, "Particles", position: new Vector2(-300f, 500f)).SceneObject.AddComponent<UiParticleSystem>();
        // With no speed of their own the particles move only by attraction, and a lifetime of 10 s
        // outlasts the 3 s run, so the callback cannot come from particles that simply expired.
        particles.MinSpeed = particles.MaxSpeed = 0f;
        particles.MinLifetime = particles.MaxLifetime = 10f;
        var references = new VfxReferences { ParticleAttractorPrefab = EffectTemplates.ParticleAttractorKey };
        var service = new VfxService(new SignalBus(), new PoolService(_engine), new SessionWorld.RecordingUiManager(), references, _engine);
        var point = new Vector3(1.5f, -2f, 0f);
        var calls = 0;

        var view = service.SetParticleAttractor(point, particles, () => calls++)!;
        particles.Emit(4);
        _engine.RunFrames(1);

        var pull = view.ParticleAttractor!.SceneObject.GetComponent<LayoutRect>()!;
        // The board point goes from world to screen and then into the canvas that holds the
        // particles, because the pull and the particles have to share one coordinate space.
        var expected = CanvasSystem.Of(_engine).ScreenToCanvas(canvas, camera.WorldToScreen(point));
        Assert.Equal(expected, Vector2.Transform(Vector2.Zero, pull.LocalToCanvas), new Vector2Comparer(0.5f));
        Assert.Equal(0, calls);

        _engine.RunSeconds(3);

        // Four particles were emitted, yet the callback must come once for the whole group, and
        // the attractor must be switched off afterwards.
        Assert.Equal(1, calls);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    /// <summary>The point of the art that must be on the target at the strike, and where its main sprite stands.</summary>
    private static (Vector2 Meets, Vector2 Body) MeetingPoint(PowerUpFxUiView view)
    {
        // The motion component on the view tells which effect it is: a hammer swing is measured at
        // its head, and anything else is taken to be the fertilizer.
        if (view.GetComponent<HammerSwing>() is { Renderer: { } hammer })
        {
            // The head is drawn turned by a quarter turn's half: its two faces lie along that diagonal.
            var half = HammerSwing.SpritePixels / 2f;
            // Turns a pixel counted from the sprite's top left into units from its centre, with Y
            // flipped to point up. A pixel at (half, half) becomes (0, 0), and one on the top edge
            // gets a positive Y.
            var head = new Vector2(HammerSwing.HeadPixel.X - half, half - HammerSwing.HeadPixel.Y) / PowerUpFxMotion.PixelsPerUnit;
            var along = new Vector2(MathF.Sqrt(0.5f), -MathF.Sqrt(0.5f)) * (HammerSwing.HeadHalfLengthPixels / PowerUpFxMotion.PixelsPerUnit);
            Vector2 World(Vector2 local)
            {
                // The mirror has to come before the rotation, because flipping acts on the
                // sprite's own axes. After the rotation it would mirror the tilt as well and give
                // the wrong face.
                local.X *= hammer.FlipX ? -1f : 1f;
                var (sin, cos) = MathF.SinCos(hammer.Transform.Rotation);
                var p = hammer.Transform.Position;
                return new Vector2(p.X + (local.X * cos) - (local.Y * sin), p.Y + (local.X * sin) + (local.Y * cos));
            }

            var a = World(head + along);
            var b = World(head - along);
            // Of the two ends of the head, the lower one is the face that lands on the target.
            return (a.Y < b.Y ? a : b, new Vector2(hammer.Transform.Position.X, hammer.Transform.Position.Y));
        }

        var sprinkle = view.GetComponent<FertilizerSprinkle>()!;
        // The last leaf stands for the point that reaches the target, and the bag for the body.
        var leaf = sprinkle.Leaves[^1].Transform.Position;
        var bag = sprinkle.Bag!.Transform.Position;
        return (new Vector2(leaf.X, leaf.Y), new Vector2(bag.X, bag.Y));
    }

    private Camera MainCamera()
    {
        // The tag makes this the main camera, so the test's own projections and the effects under
        // test can work from the same view.
        var o = _engine.CreateObject("camera");
        o.Tag = Camera.MainCameraTag;
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 4.8f;
        return camera;
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        /// <summary>
        /// Points within the tolerance count as equal and equal values must share a hash code. No
        /// hash of the coordinates could guarantee that, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }
}
