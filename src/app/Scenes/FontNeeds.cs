using Game.Session;
using Game.UI;
using Game.UiViews;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Platform.Ui;

namespace Game.Scenes;

/// <summary>
/// What the texts ask of the fonts, which the start holds the content folder's faces to (<see cref="FontFiles.Check"/>):
/// each language's compliance table in the font that language draws with, and the game's own texts in the Latin font.
/// </summary>
public static class FontNeeds
{
    /// <summary>
    /// The game's own texts are English, in the Latin font: printable ASCII, the ellipsis of its waiting texts and the
    /// HUD's infinity figure.
    /// </summary>
    public static FontNeed GameTexts { get; } = FontNeed.Of(
        "the game's texts",
        StandardFonts.Latin,
        [string.Concat(Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c)), StartupScreenTemplates.LoadingText, StarChestUiView.OnItsWayText, HudTemplates.InfinityFigure]);

    /// <summary>Every language's table and the game's texts; made on each call, so a start that needs none of it pays nothing.</summary>
    public static IEnumerable<FontNeed> All()
    {
        foreach (var name in Enum.GetValues<LocalizationNames>())
        {
            // The built-in tables: what a language's dialogs draw before any remote text extends them.
            if (LocalizationFactory.CreateProvider(name) is LocalizationProviderAbstract table)
            {
                yield return FontNeed.Of($"the {name.AsString()} compliance texts", name.Font(), table.StringMap.Select(entry => entry.Text));
            }
        }

        yield return GameTexts;
    }
}
