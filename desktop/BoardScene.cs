using System.Globalization;
using System.Numerics;
using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Physics;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Desktop;

/// <summary>
/// The board sandbox in the window (--scene board): one level's layout where the player aims with the pointer,
/// drops, merges up the fruit chain and sees the score and the moves left. With --gallery it shows the whole
/// fruit chain standing still in rows instead, smallest first.
/// </summary>
internal static class BoardScene
{
    public const string LevelName = "tumble/a/level-06";
    public const string StartedLine = "Board scene: " + LevelName + " started";
    public const string GalleryFlag = "--gallery";
    public const string GalleryLevelName = "tumble/a/endless";
    public const string GalleryStartedLine = "Board scene: fruit gallery started";

    // Fruit per row of the gallery, smallest first; each row fits the board's width with room between.
    private static readonly int[] GalleryRows = [6, 3, 2];
    private static readonly float[] GalleryRowHeights = [1.2f, -0.6f, -2.6f];

    private static bool _gallery;

    /// <summary>Takes "--gallery" out of the arguments: the board scene then shows the chain instead of a level.</summary>
    public static void TakeGalleryFlag(ref string[] args)
    {
        var gallery = Array.IndexOf(args, GalleryFlag);
        if (gallery >= 0)
        {
            _gallery = true;
            args = [.. args[..gallery], .. args[(gallery + 1)..]];
        }
    }

    /// <summary>Loads the board data and starts the board; the sandbox lives as long as the engine.</summary>
    /// <returns>The board, which lives until the window closes.</returns>
    public static BoardSandbox Start(GameEngine engine, AssetCatalogue assets)
    {
        var data = BoardDataLoader.Load(assets);
        if (_gallery)
        {
            return StartGallery(engine, data);
        }

        var board = new BoardSandbox(engine, data, LevelName);
        engine.GetOrAddExtension(_ => board);
        board.Start();
        ScoreLabel(engine, board);
        EngineConsole.Log(StartedLine);
        return board;
    }

    private static BoardSandbox StartGallery(GameEngine engine, BoardData data)
    {
        var board = new BoardSandbox(engine, data, GalleryLevelName);
        engine.GetOrAddExtension(_ => board);

        // The pop-in of the placed fruit must resume in the engine's frames, not on this thread's context.
        using var frames = engine.EnterContext();
        board.Load();

        var configs = data.BoardObjectConfigProvider.BoardObjectConfigs;
        var fruit = board.Chain.ChainSteps.Select(step => configs.First(c => c.Id == step.id)).ToList();
        var layout = new LevelLayoutData();
        var next = 0;
        for (var row = 0; row < GalleryRows.Length; row++)
        {
            var inRow = fruit.GetRange(next, GalleryRows[row]);
            next += inRow.Count;
            var diameters = inRow.Select(c => c.ComponentPrototypes.OfType<ScaleComponentPrototype>().First().UniformScale).ToList();
            var width = BoardSandbox.BottomRight.X - BoardSandbox.TopLeft.X;
            var gap = (width - diameters.Sum()) / (inRow.Count + 1);
            var x = BoardSandbox.TopLeft.X + gap;
            for (var i = 0; i < inRow.Count; i++)
            {
                layout.EntityCreators.Add(new EntityCreatorData { BoardObjectConfig = inRow[i], Position = new Vector2(x + (diameters[i] / 2f), GalleryRowHeights[row]) });
                x += diameters[i] + gap;
            }
        }

        board.Container.Resolve<LevelLayoutFactory>().Create(layout);

        // The layout places its objects when the level initialises; without the game's start nothing is held.
        board.Signals.Fire(new OnLevelInitialiseStartSignal());
        foreach (var placed in board.BoardObjects())
        {
            var view = placed.coreView.Value;
            view.ScaleNewHeld();

            // Held where the rows put them: the gallery is a picture, not a pile.
            if (view.SceneObject.GetComponent<RigidBody2D>() is { } body)
            {
                body.BodyType = BodyType2D.Static;
            }

            if (placed.hasPhysics)
            {
                placed.physics.BodyType2D = BodyType2D.Static;
            }
        }

        EngineConsole.Log(GalleryStartedLine);
        return board;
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
