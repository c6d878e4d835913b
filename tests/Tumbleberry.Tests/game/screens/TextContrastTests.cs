using System.Numerics;
using Game.MainMenu;
using Game.Session;
using Game.UiViews;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Testing;
using Tumbleberry.Tests.GameBoard;

namespace Tumbleberry.Tests.GameScreens;

/// <summary>
/// The labels a look at the screens found hard to read meet WCAG AA contrast (4.5:1) against what is drawn behind
/// them: the images under each label, in drawing order, read from their content sprites and tinted, over the screen's
/// backdrop where the label lies on it.
/// </summary>
public sealed class TextContrastTests : IDisposable
{
    private const double AaContrast = 4.5;

    private readonly GameEngine _engine = new();
    private readonly Dictionary<string, PngImage?> _pictures = [];

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The template, the label's parent's name and its own, the colours it takes, and what lies under the template:
    /// the screen's backdrop (the home page, the level's HUD over the sky), a popup's panel, or nothing that shows.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Labels => new()
    {
        { ResultScreenTemplates.LevelCompleteKey, "Continue", "Label", "own", "none" },
        { ResultScreenTemplates.LevelLostKey, "Continue", "Label", "own", "none" },
        { ResultScreenTemplates.OutOfMovesKey, "GiveUp", "Label", "own", "none" },
        { ResultScreenTemplates.OutOfTimeKey, "GiveUp", "Label", "own", "none" },
        { HudTemplates.ObjectiveKey, HudTemplates.ObjectiveKey, "Counter", "own", "screen" },
        { HudTemplates.EventScoreKey, "Plate", "Score", "own", "screen" },
        { MenuPopupTemplates.LootBoxRewardKey, "Slot", "Amount", "own", "panel" },
        { MainMenuTemplates.HomeKey, "ChallengeCaption", "Label", "challenge", "screen" },
        { MainMenuTemplates.HomeKey, "Teaser", "Level", "own", "screen" },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_label_reads_at_AA_contrast_against_what_is_behind_it(string template, string parent, string name, string colours, string under)
    {
        var screen = _engine.CreateObject("Screen").AddComponent<LayoutRect>();
        screen.Pivot = Vector2.Zero;
        screen.SizeOffset = new Vector2(1080, 1920);
        var root = _engine.Templates.Instantiate(Templates()[template], Vector3.Zero, 0f, screen.Transform, o => o.SetActive(false));
        var label = Walk(root).Select(o => o.GetComponent<TextLabel>()).Single(l => l is not null && l.SceneObject.Name == name
            && (l.Transform.Parent?.SceneObject.Name == parent))!;
        Color[] shown = colours == "challenge"
            ? [root.GetComponent<MainMenuUiView>()!.FeatureEnabledColor, root.GetComponent<MainMenuUiView>()!.FeatureDisabledColor]
            : [label.Color];

        var rect = label.LayoutRect.CanvasRect;
        var worst = double.MaxValue;
        for (var i = 1; i <= 5; i++)
        {
            for (var j = 1; j <= 3; j++)
            {
                var point = new Vector2(rect.X + (rect.Width * i / 6f), rect.Y + (rect.Height * j / 4f));
                var behind = Behind(root, label, point, under);
                foreach (var colour in shown)
                {
                    worst = Math.Min(worst, Contrast(Over(colour, behind), behind));
                }
            }
        }

        Assert.True(worst >= AaContrast, $"{template} {parent}/{name} reads at {worst:F2}:1 against what is behind it");
    }

    private static Dictionary<string, Template> Templates() =>
        ResultScreenTemplates.All.Concat(HudTemplates.All).Concat(MenuPopupTemplates.All).Concat(MainMenuTemplates.All).ToDictionary(t => t.Key);

    /// <summary>The colour drawn at a point of the screen before the label: the backdrop, then every image under the label's point in drawing order.</summary>
    private Color Behind(SceneObject root, TextLabel label, Vector2 point, string under)
    {
        var colour = under switch
        {
            "screen" => Pixel("sprites/screens/background", new Vector2(point.X / 1080f, point.Y / 1920f)),
            "panel" => Pixel("sprites/ui/panel", new Vector2(0.5f, 0.5f)),
            _ => Color.Black,
        };
        foreach (var o in Walk(root))
        {
            if (ReferenceEquals(o, label.SceneObject))
            {
                break;
            }

            if (o.GetComponent<Image>() is not { } image || (!ReferenceEquals(o, root) && !o.ActiveSelf) || !image.Enabled)
            {
                continue;
            }

            var r = image.LayoutRect.CanvasRect;
            if (point.X < r.X || point.X > r.XMax || point.Y < r.Y || point.Y > r.YMax)
            {
                continue;
            }

            var texel = image.Sprite?.Key is { } key ? Pixel(key, new Vector2((point.X - r.X) / r.Width, (point.Y - r.Y) / r.Height)) : Color.White;
            var tint = image.Color;
            colour = Over(new Color(texel.R * tint.R, texel.G * tint.G, texel.B * tint.B, texel.A * tint.A), colour);
        }

        return colour with { A = 1f };
    }

    /// <summary>A sprite's pixel at a point given from its bottom-left corner in fractions of its size.</summary>
    private Color Pixel(string key, Vector2 at)
    {
        if (!_pictures.TryGetValue(key, out var picture))
        {
            picture = BoardContent.Catalogue().TryFind(key, ".png", out var file) ? PngImage.Load(file.FullPath) : null;
            _pictures[key] = picture;
        }

        if (picture is null)
        {
            return Color.White;
        }

        var x = Math.Clamp((int)(at.X * picture.Width), 0, picture.Width - 1);
        var y = Math.Clamp((int)((1f - at.Y) * picture.Height), 0, picture.Height - 1);
        var rgba = picture.PixelAt(x, y);
        return Color.FromBytes((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        foreach (var child in o.Transform.Children)
        {
            foreach (var d in Walk(child.SceneObject))
            {
                yield return d;
            }
        }
    }

    private static Color Over(Color top, Color under) =>
        new(Mix(top.R, under.R, top.A), Mix(top.G, under.G, top.A), Mix(top.B, under.B, top.A), top.A + (under.A * (1f - top.A)));

    private static float Mix(float top, float under, float alpha) => (top * alpha) + (under * (1f - alpha));

    /// <summary>The WCAG contrast ratio of two opaque colours.</summary>
    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);
}
