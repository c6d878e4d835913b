using System.Globalization;
using System.Numerics;
using Game.Ecs;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Desktop;

/// <summary>
/// The board sandbox in the window (--scene board): one level's layout where the player aims with the pointer,
/// drops, merges up the fruit chain and sees the score and the moves left.
/// </summary>
internal static class BoardScene
{
    public const string Flag = "--scene";
    public const string Value = "board";
    public const string LevelName = "tumble/a/level-06";
    public const string StartedLine = "Board scene: " + LevelName + " started";

    /// <summary>Takes "--scene board" out of the arguments; true when it was there.</summary>
    public static bool TakeFlag(ref string[] args)
    {
        var at = Array.IndexOf(args, Flag);
        if (at < 0 || at + 1 >= args.Length || args[at + 1] != Value)
        {
            return false;
        }

        args = [.. args[..at], .. args[(at + 2)..]];
        return true;
    }

    /// <summary>Loads the board data and starts the board; the sandbox lives as long as the engine.</summary>
    public static void Start(GameEngine engine, AssetCatalogue assets)
    {
        var data = BoardDataLoader.Load(assets);
        var board = new BoardSandbox(engine, data, LevelName);
        engine.GetOrAddExtension(_ => board);
        board.Start();
        ScoreLabel(engine, board);
        EngineConsole.Log(StartedLine);
    }

    private static void ScoreLabel(GameEngine engine, BoardSandbox board)
    {
        var canvas = UiBuilder.Canvas(engine, "Board Canvas", sortingOrder: 5);
        var label = UiBuilder.Label(canvas, "Score", string.Empty, StandardFonts.Latin, 48, new Vector2(1000, 80), new Vector2(0, -36), AnchorPreset.TopCenter);
        label.Color = new Color(0.16f, 0.2f, 0.36f);
        label.Alignment = HorizontalAlignment.Center;

        // Presses on the label still reach the board.
        label.TakesPointer = false;
        var model = board.Model;
        void Show(int _) => label.Text = model.IsTimedLevel()
            ? string.Format(CultureInfo.InvariantCulture, "Score {0}   Time {1}", model.GameScore.Value, model.RemainingTimeSeconds.Value)
            : string.Format(CultureInfo.InvariantCulture, "Score {0}   Moves {1}", model.GameScore.Value, model.RemainingMoves.Value < 0 ? "-" : model.RemainingMoves.Value.ToString(CultureInfo.InvariantCulture));
        model.GameScore.SubscribeToChanged(Show);
        model.RemainingMoves.SubscribeToChanged(Show);
        model.RemainingTimeSeconds.SubscribeToChanged(Show);
        Show(0);
    }
}
