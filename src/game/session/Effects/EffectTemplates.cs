using System.Numerics;
using Game.Session;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Tween;
using Tumbleberry.Platform.Ui;

namespace Game.Services;

/// <summary>
/// The effect templates the board data names by key: short world-space pops drawn from the content's white
/// effect sprites and tinted here, the icons that reward bursts fly on the UI effect layer, the hammer's and
/// the fertilizer's effect views, the combo's text and counter, and the particle attractor. Registering them
/// also registers the colour gradients the combo texts name.
/// </summary>
public static class EffectTemplates
{
    /// <summary>A cleared obstacle or a collected object bursts where it stood.</summary>
    public const string BurstKey = "BurstVfx";

    /// <summary>The hammer's strike on the tapped object.</summary>
    public const string HammerHitKey = "HammerHitVfx";

    /// <summary>A merge that advanced a make goal.</summary>
    public const string ObjectiveStickerKey = "ObjectiveStickerVfx";

    public const string CoinDooberKey = "CoinDooberIcon";
    public const string StarDooberKey = "StarDooberIcon";
    public const string HammerDooberKey = "HammerDooberIcon";
    public const string ShakeDooberKey = "ShakeDooberIcon";
    public const string FertilizerDooberKey = "FertilizerDooberIcon";

    /// <summary>The live event's token flying to the event bar; the event's theme names this key.</summary>
    public const string EventDooberKey = "EventDooberIcon";

    /// <summary>Fruit-coloured sparkles that fly from the board to an objective's HUD entry.</summary>
    public const string ObjectiveDooberKey = "ObjectiveDooberParticles";

    /// <summary>Pulls an objective's flying particles into its HUD entry.</summary>
    public const string ParticleAttractorKey = "ParticleAttractor";

    public const string HammerPowerUpFxKey = "HammerPowerUpFx";
    public const string FertilizerPowerUpFxKey = "FertilizerPowerUpFx";

    /// <summary>The word a combo earns ("Juicy!"), over the board.</summary>
    public const string ComboTextKey = "ComboTextVfx";

    /// <summary>The merge counter ("x3") at the merge, and the endless mode's score pop-up ("+150").</summary>
    public const string ComboCounterKey = "ComboCounterVfx";

    /// <summary>The colour gradients the combo texts name, light at the top and deep at the bottom.</summary>
    public static readonly IReadOnlyDictionary<string, CornerColors> ComboGradients = new Dictionary<string, CornerColors>(StringComparer.Ordinal)
    {
        ["ComboLemon"] = Vertical(Color.FromBytes(0xFF, 0xF8, 0xC4), Color.FromBytes(0xFF, 0xC9, 0x3C)),
        ["ComboPeach"] = Vertical(Color.FromBytes(0xFF, 0xE6, 0xC2), Color.FromBytes(0xFF, 0x96, 0x3A)),
        ["ComboBerry"] = Vertical(Color.FromBytes(0xFF, 0xDC, 0xEB), Color.FromBytes(0xFF, 0x5C, 0x9A)),
        ["ComboGrape"] = Vertical(Color.FromBytes(0xEE, 0xE4, 0xFF), Color.FromBytes(0xA0, 0x72, 0xFF)),
    };

    /// <summary>The hammer's clip: it strikes 0.3 s in and is gone at 0.6 s.</summary>
    public const float HammerStrike = 0.3f;
    public const float HammerLength = 0.6f;

    /// <summary>The fertilizer's clip: the last leaf lands, and the object grows, 0.5 s in; gone at 0.9 s.</summary>
    public const float FertilizerStrike = 0.5f;
    public const float FertilizerLength = 0.9f;

    public const int FertilizerLeaves = 4;
    public const int FertilizerSparkles = 5;

    /// <summary>Where the combo text stands on the UI effect layer: over the upper middle of the board.</summary>
    public static readonly Vector2 ComboTextPosition = new(0f, 260f);

    /// <summary>The combo text's whole show, from its pop to the end of its fade.</summary>
    public const float ComboTextDuration = 1.3f;

    public const float ComboTextFontSize = 116f;
    public const float ComboCounterFontSize = 96f;

    private static readonly Color Leaf = Color.FromBytes(0x5C, 0xCB, 0x4B);
    private static readonly Color CounterRim = Color.FromBytes(0x6B, 0x3A, 0x1F);
    private static readonly Color[] SparkleTints = [Color.FromBytes(0xFF, 0xF1, 0xA8), Color.FromBytes(0xB8, 0xF2, 0x7C)];

    /// <summary>World effects are drawn at 200 pixels a unit; loaded at 100, half scale shows them at their true size.</summary>
    public const float TrueSizeScale = 0.5f;

    /// <summary>Above every board object, its face and its highlight.</summary>
    public const int SortingOrder = 50;

    public const float DooberIconSize = 72f;

    /// <summary>Sparkles an objective's progress sends to the HUD: enough to read as a stream, few enough to stay light.</summary>
    public const int ObjectiveSparkles = 9;

    /// <summary>The chain's own colours, bright enough to show over the board and the sky.</summary>
    public static readonly Color[] FruitSparkleTints =
    [
        Color.FromBytes(0xFF, 0x5A, 0x6E), Color.FromBytes(0xFF, 0xB0, 0x3B), Color.FromBytes(0xFF, 0xE8, 0x5C),
        Color.FromBytes(0x8C, 0xE0, 0x5A), Color.FromBytes(0x6E, 0x9B, 0xFF), Color.FromBytes(0xC9, 0x7B, 0xFF),
    ];

    private static readonly (string Key, Action<SceneObject> Build)[] Builders =
    [
        (BurstKey, root => BuildPop(root, Sprite.FromKey("sprites/effects/burst", 320, 320), new Color(1f, 0.86f, 0.35f), 0.45f, 0.35f, 1.15f)),
        (HammerHitKey, root => BuildPop(root, Sprite.FromKey("sprites/effects/hammer_hit", 256, 256), new Color(1f, 0.97f, 0.9f), 0.35f, 0.6f, 1.25f)),
        (ObjectiveStickerKey, root => BuildPop(root, Sprite.FromKey("sprites/effects/sparkle", 96, 96), new Color(1f, 0.95f, 0.55f), 0.8f, 1.2f, 2.6f)),
        (CoinDooberKey, root => BuildIcon(root, "coin")),
        (StarDooberKey, root => BuildIcon(root, "star")),
        (HammerDooberKey, root => BuildIcon(root, "hammer")),
        (ShakeDooberKey, root => BuildIcon(root, "shake")),
        (FertilizerDooberKey, root => BuildIcon(root, "fertilizer")),
        (EventDooberKey, root => BuildIcon(root, Sprite.FromKey("sprites/objects/event_token", 126, 126))),
        (ObjectiveDooberKey, BuildObjectiveDoober),
        (ParticleAttractorKey, BuildParticleAttractor),
        (HammerPowerUpFxKey, BuildHammer),
        (FertilizerPowerUpFxKey, BuildFertilizer),
        (ComboTextKey, BuildComboText),
        (ComboCounterKey, BuildComboCounter),
    ];

    public static IReadOnlyList<string> Keys { get; } = [.. Builders.Select(b => b.Key)];

    /// <summary>Registers every effect under its key, so data and the effect services can name it.</summary>
    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        foreach (var (key, build) in Builders)
        {
            templates.Register(key, build);
        }

        foreach (var (name, colours) in ComboGradients)
        {
            TextGradientPresets.Register(name, colours);
        }
    }

    private static CornerColors Vertical(Color top, Color bottom) => new(top, top, bottom, bottom);

    private static void BuildPop(SceneObject root, Sprite sprite, Color tint, float duration, float startScale, float endScale)
    {
        var visual = root.CreateChild("Visual");
        var renderer = visual.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = tint;
        renderer.SortingOrder = SortingOrder;
        var pop = root.AddComponent<EffectPop>();
        pop.Renderer = renderer;
        pop.Tint = tint;
        pop.Duration = duration;
        pop.StartScale = startScale * TrueSizeScale;
        pop.EndScale = endScale * TrueSizeScale;
    }

    private static void BuildIcon(SceneObject root, string icon) => BuildIcon(root, Sprite.FromKey("sprites/ui/icons/" + icon, 128, 128));

    private static void BuildIcon(SceneObject root, Sprite sprite)
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(DooberIconSize, DooberIconSize);
        UiBuilder.Image(rect, "Icon", Color.White, new Vector2(DooberIconSize, DooberIconSize), sprite: sprite);
    }

    private static SpriteRenderer EffectSprite(SceneObject parent, string name, string key, int pixels, Color tint)
    {
        var renderer = parent.CreateChild(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.FromKey(key, pixels, pixels, PowerUpFxMotion.PixelsPerUnit);
        renderer.Color = tint;
        renderer.SortingOrder = SortingOrder;
        return renderer;
    }

    private static PowerUpFxUiView PowerUpFxView(SceneObject root, float strike, float length)
    {
        var view = root.AddComponent<PowerUpFxUiView>();
        view.Clip = new PowerUpFxClip { Length = length, EventTimes = [strike] };
        return view;
    }

    // The art is world sprites: the systems place the view at the target's world position, and sprites draw
    // there wherever the view hangs.
    private static void BuildHammer(SceneObject root)
    {
        PowerUpFxView(root, HammerStrike, HammerLength);
        root.AddComponent<HammerSwing>().Renderer = EffectSprite(root, "Hammer", "sprites/effects/hammer", HammerSwing.SpritePixels, Color.White);
    }

    private static void BuildFertilizer(SceneObject root)
    {
        PowerUpFxView(root, FertilizerStrike, FertilizerLength);
        var sprinkle = root.AddComponent<FertilizerSprinkle>();
        sprinkle.Leaves = [.. Enumerable.Range(0, FertilizerLeaves).Select(i => EffectSprite(root, "Leaf " + i, "sprites/effects/leaf", 64, Leaf))];
        sprinkle.Sparkles = [.. Enumerable.Range(0, FertilizerSparkles).Select(i => EffectSprite(root, "Sparkle " + i, "sprites/effects/sparkle", 96, SparkleTints[i % SparkleTints.Length]))];
        sprinkle.Bag = EffectSprite(root, "Bag", "sprites/effects/fertilizer", 256, Color.White);
    }

    // Shown on the UI effect layer at the board point of the progress: it keeps itself over that point, bursts
    // out and is pulled in by the entry's attractor. Particles live in the system's own space, so they fly from
    // wherever it stands.
    private static void BuildObjectiveDoober(SceneObject root)
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(10f, 10f);
        var system = UiBuilder.Element(rect, "Sparkles", AnchorPreset.MiddleCenter, new Vector2(10f, 10f)).SceneObject.AddComponent<UiParticleSystem>();
        system.Sprite = Sprite.FromKey("sprites/effects/sparkle", 96, 96);
        system.StartSize = 44f;
        system.MinSpeed = 280f;
        system.MaxSpeed = 560f;
        system.Spread = 360f;
        system.MinLifetime = 1.2f;
        system.MaxLifetime = 1.4f;
        system.RateOverTime = 0f;
        system.TakesPointer = false;
        var burst = root.AddComponent<ParticleBurst>();
        burst.Particles = system;
        burst.Count = ObjectiveSparkles;
        burst.Palette = FruitSparkleTints;
        root.AddComponent<WorldPointOnCanvas>().Target = rect;
    }

    // The service places an attractor by world position and leaves it outside any canvas, so it is placed in
    // the canvas units of the particles it pulls.
    private static void BuildParticleAttractor(SceneObject root)
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(10f, 10f);
        var pull = root.CreateChild("Attractor");
        pull.AddComponent<LayoutRect>().SizeOffset = new Vector2(10f, 10f);
        var attractor = pull.AddComponent<UiParticleAttractor>();
        root.AddComponent<ParticleAttractorView>().ParticleAttractor = attractor;
        var follower = root.AddComponent<WorldPointOnCanvas>();
        follower.Target = rect;
        follower.ReferenceCanvas = () => attractor.ParticleSystem?.SceneObject.GetComponentInParent<Canvas>();
    }

    // A floating text on the UI effect layer: it pops up, holds and fades, then goes back to its pool.
    private static void BuildComboText(SceneObject root)
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(1000f, 240f);
        var label = UiBuilder.Label(rect, "Label", string.Empty, StandardFonts.Latin, ComboTextFontSize, new Vector2(1000f, 240f));
        label.Bold = true;
        label.WordWrap = false;
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.TakesPointer = false;

        // Its own material: the look's underlay colour is set on the label's material, and the font's shared
        // one would colour every text of the game.
        label.Material = new TextMaterial { UnderlayOffset = new Vector2(0f, -10f), GlowColor = Color.White, GlowWidth = 7f };

        var show = root.AddComponent<TweenAnimation>();
        show.Kind = TweenAnimationKind.Custom;
        show.PlayOnEnable = false;
        show.Custom = (_, runner) =>
        {
            root.Transform.LocalScale = Vector3.One * 0.4f;
            rect.AnchoredPosition = ComboTextPosition;
            return runner.Sequence()
                .Then(runner.Scale(root.Transform, Vector3.One * 1.12f, 0.18f).WithEase(Ease.OutQuad))
                .Then(runner.Scale(root.Transform, Vector3.One, 0.12f).WithEase(Ease.InOutQuad))
                .At(0f, runner.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, ComboTextPosition + new Vector2(0f, 60f), ComboTextDuration).WithEase(Ease.OutQuad));
        };

        var fade = label.SceneObject.AddComponent<TweenAnimation>();
        fade.Kind = TweenAnimationKind.Custom;
        fade.PlayOnEnable = false;
        fade.Custom = (_, runner) =>
        {
            label.Alpha = 0f;
            return runner.Sequence()
                .Then(runner.Fade(() => label.Color, c => label.Color = c, 1f, 0.1f))
                .Wait(ComboTextDuration - 0.45f)
                .Then(runner.Fade(() => label.Color, c => label.Color = c, 0f, 0.35f));
        };

        var view = root.AddComponent<FloatingTextVfxView>();
        view.GradientLabel = label;
        view.ParentAnimation = show;
        view.TextAnimation = fade;
    }

    // Shown in world space at the merge: a text needs a canvas, so the counter brings its own, drawn over the
    // board and under the screens, and keeps its label over the merge.
    private static void BuildComboCounter(SceneObject root)
    {
        root.AddComponent<LayoutRect>();
        root.AddComponent<ReferenceScaler>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingLayer = SortingLayers.Default;
        var label = UiBuilder.Label(canvas, "Counter", string.Empty, StandardFonts.Latin, ComboCounterFontSize, new Vector2(360f, 140f));
        label.Bold = true;
        label.WordWrap = false;
        label.Alignment = HorizontalAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        label.TakesPointer = false;
        // A soft dark rim keeps the white figures readable over the pale board and the sky alike.
        label.Material = new TextMaterial { UnderlayOffset = new Vector2(0f, -8f), GlowColor = CounterRim, GlowWidth = 4f };
        root.AddComponent<ScoreAndComboCounterTextVfx>().ComboCounterLabel = label;
        var follower = root.AddComponent<WorldPointOnCanvas>();
        follower.Target = label.LayoutRect;
        var rise = root.AddComponent<CounterRise>();
        rise.Label = label;
        rise.Follower = follower;
    }
}
