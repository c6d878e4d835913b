using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Desktop;

/// <summary>
/// What the window shows instead of the game when a file of the content folder cannot be used: which file and
/// what is wrong with it, until the player closes the window. The program then ends with <see cref="ExitCode"/>.
/// </summary>
internal static class BrokenContentScreen
{
    public const int ExitCode = 4;
    public const string Heading = "The game cannot start: a content file is broken";
    public const string LogPrefix = "Broken content: ";

    /// <summary>Logs <paramref name="reason"/> (the file and what is wrong) and puts it on a plain screen of its own.</summary>
    public static void Show(GameEngine engine, string reason)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentException.ThrowIfNullOrEmpty(reason);
        EngineConsole.LogError(LogPrefix + reason);

        var canvas = UiBuilder.Canvas(engine, "Broken Content Canvas", sortingOrder: 100);
        UiBuilder.Image(canvas, "Background", new Color(0.12f, 0.12f, 0.16f), Vector2.Zero, null, AnchorPreset.StretchAll).LayoutRect.Stretch();
        var heading = UiBuilder.Label(canvas, "Heading", Heading, StandardFonts.Latin, 44, new Vector2(960, 200), new Vector2(0, -180), AnchorPreset.TopCenter);
        var details = UiBuilder.Label(canvas, "Reason", reason, StandardFonts.Latin, 32, new Vector2(960, 1200), new Vector2(0, -420), AnchorPreset.TopCenter);
        foreach (var label in new[] { heading, details })
        {
            label.Color = new Color(1f, 0.92f, 0.85f);
            label.Alignment = HorizontalAlignment.Center;
            label.WordWrap = true;
        }
    }
}
