using System.Numerics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Game.Services;

/// <summary>
/// The effect templates the board data names by key: short world-space pops drawn from the content's white
/// effect sprites and tinted here, and the icons that reward bursts fly on the UI effect layer.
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

    /// <summary>World effects are drawn at 200 pixels a unit; loaded at 100, half scale shows them at their true size.</summary>
    public const float TrueSizeScale = 0.5f;

    /// <summary>Above every board object, its face and its highlight.</summary>
    public const int SortingOrder = 50;

    public const float DooberIconSize = 72f;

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
    }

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

    private static void BuildIcon(SceneObject root, string icon)
    {
        var rect = root.AddComponent<LayoutRect>();
        rect.SizeOffset = new Vector2(DooberIconSize, DooberIconSize);
        UiBuilder.Image(rect, "Icon", Color.White, new Vector2(DooberIconSize, DooberIconSize), sprite: Sprite.FromKey("sprites/ui/icons/" + icon, 128, 128));
    }
}
