using System.Numerics;
using System.Text;
using Game.MainMenu;
using Game.Meta.Models;
using Game.Scenes;
using Game.Session;
using Game.Shop;
using Game.UI;
using Game.UiViews;
using Tarnwell.Framework.Tutorial;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Testing;

namespace Tumbleberry.Tests.App.Scenes;

/// <summary>
/// The start's check of the shipped fonts against every language's compliance texts and the game's own: the shipped
/// faces pass it, a face put in another's place or cut short stops it with the file named, and what it holds the Latin
/// font to takes in every character the game's screens are built with.
/// </summary>
// Alone: the screens built bare log their views' missing models, which would land in other classes' console checks.
[Collection(Tumbleberry.Tests.Framework.Core.FrameworkGlobals.Name)]
public sealed class FontNeedsTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "tb-font-needs-" + Guid.NewGuid().ToString("N"));

    public FontNeedsTests()
    {
        var fonts = Path.Combine(_content, "fonts");
        Directory.CreateDirectory(fonts);
        foreach (var file in Directory.GetFiles(Path.Combine(Repository.Content(), "fonts")))
        {
            File.Copy(file, Path.Combine(fonts, Path.GetFileName(file)));
        }
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>A face of content/fonts; what takes its place (another face, or "half" of itself; null: nothing); what the refusal says.</summary>
    public static TheoryData<string?, string?, string[]> Faces => new()
    {
        { null, null, [] },
        { "NotoSans-Bold.ttf", "NotoSansCJKkr-Bold.otf", ["fonts/NotoSans-Bold.ttf:", "compliance texts draw in bold"] },
        { "NotoSans-Regular.ttf", "NotoSansCJKjp-Regular.otf", ["fonts/NotoSans-Regular.ttf:", "no face of the Latin font has"] },
        { "NotoSansCJKkr-Bold.otf", "half", ["fonts/NotoSansCJKkr-Bold.otf:", "cut short"] },
        { "NotoSansCJKtc-Regular.otf", "half", ["fonts/NotoSansCJKtc-Regular.otf:", "cut short"] },
    };

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_shipped_faces_hold_every_character_the_texts_draw_and_a_wrong_or_cut_face_is_named(string? face, string? replacement, string[] refusal)
    {
        if (face is not null)
        {
            var path = Path.Combine(_content, "fonts", face);
            var own = File.ReadAllBytes(path);
            File.WriteAllBytes(path, replacement == "half" ? own[..(own.Length / 2)] : File.ReadAllBytes(Path.Combine(_content, "fonts", replacement!)));
        }

        var check = () => FontFiles.Check(new AssetCatalogue(_content), FontNeeds.All());

        if (refusal.Length == 0)
        {
            check();
        }
        else
        {
            var e = Assert.Throws<FontFileException>(check);
            Assert.All(refusal, part => Assert.Contains(part, e.Message, StringComparison.Ordinal));
        }
    }

    /// <summary>The game's screens by where they are built; every label they are built with in the Latin font.</summary>
    public static TheoryData<string> Screens => new(ScreenTemplates.Keys);

    private static readonly Dictionary<string, Template[]> ScreenTemplates = new()
    {
        ["the level's HUD"] = [.. HudTemplates.All],
        ["the level's results"] = [.. ResultScreenTemplates.All],
        ["the endless run"] = [.. EndlessModeTemplates.All],
        ["the main menu"] = [.. MainMenuTemplates.All],
        ["the menu's popups"] = [.. MenuPopupTemplates.All],
        ["the shop"] = [.. ShopTemplates.All],
        ["the live-ops events"] = [.. LiveOpsTemplates.All],
        ["the tutorial"] = [.. TutorialOverlayTemplate.All],
        ["the start-up screens"] = [StartupScreenTemplates.Splash, StartupScreenTemplates.UpdatePopup],
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_game_texts_hold_every_character_a_screen_is_built_with_in_the_latin_font(string screens)
    {
        using var engine = new GameEngine();
        var missing = new List<string>();
        foreach (var template in ScreenTemplates[screens])
        {
            var root = engine.Templates.Instantiate(template, Vector3.Zero, 0f, null, o => o.SetActive(false));
            foreach (var label in Walk(root).Select(o => o.GetComponent<TextLabel>()).OfType<TextLabel>().Where(l => l.Font == StandardFonts.Latin))
            {
                missing.AddRange(label.Text.EnumerateRunes()
                    .Where(r => !Rune.IsControl(r) && !FontNeeds.GameTexts.Codepoints.Contains(r.Value))
                    .Select(r => $"{template.Key}/{label.SceneObject.Name}: '{r}' (U+{r.Value:X4})"));
            }
        }

        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o) =>
        o.Transform.Children.SelectMany(child => Walk(child.SceneObject)).Prepend(o);
}
