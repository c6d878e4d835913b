using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Input;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Desktop;

/// <summary>
/// What the window shows instead of the game when a file of the content folder cannot be used: which file and
/// what is wrong with it, until the player closes the window or presses Escape. The program then ends with
/// <see cref="ExitCode"/>. It draws in the window library's own font: the broken file may be a font.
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
        // Sizes of whole multiples of the font's 10 pixels in the window's first size, where its pixels stay square.
        var heading = UiBuilder.Label(canvas, "Heading", Heading, UiFont.BuiltIn, 60, new Vector2(960, 200), new Vector2(0, -180), AnchorPreset.TopCenter);
        var details = UiBuilder.Label(canvas, "Reason", reason, UiFont.BuiltIn, 40, new Vector2(960, 1200), new Vector2(0, -420), AnchorPreset.TopCenter);
        foreach (var label in new[] { heading, details })
        {
            label.Color = new Color(1f, 0.92f, 0.85f);
            label.Alignment = HorizontalAlignment.Center;
            label.WordWrap = true;
        }

        // Nothing of the game is composed to take the back key.
        InputHub.Of(engine).BackPressed += engine.Quit;
    }
}
