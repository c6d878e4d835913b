using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CommandSystem;
using Game.Ecs;
using Game.Ecs.View;
using Game.Installers;
using Game.Session;
using Game.Signals;
using Tarnwell.Framework.Tutorial;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Physics;

namespace Tumbleberry.Testing.Bot;

/// <summary>How one level went for the bot. Moves are counted on move levels, seconds of the limit on timed ones.</summary>
/// <see cref="OutsideWalls"/> names the first body that came to rest outside the walls, if one did.
public sealed record BotResult(int Number, string Name, bool Won, ObjectiveFailType Loss, bool Timed, int MovesUsed, int SecondsUsed, int Stars, int Score, string GoalsLeft, string? OutsideWalls = null)
{
    /// <summary>Why the level was lost: the game's own reason, or "stuck" when it never came to a result.</summary>
    public string Outcome => Won ? "won" : "lost (" + (Loss == ObjectiveFailType.None ? "stuck" : Loss.ToString().ToLowerInvariant()) + ")";

    public string Used => Timed
        ? string.Create(CultureInfo.InvariantCulture, $"{SecondsUsed} s")
        : string.Create(CultureInfo.InvariantCulture, $"{MovesUsed} moves");
}

/// <summary>
/// Plays level N of container A to its result through the game's own composition, headless, frame by frame on
/// game time, with the greedy strategy: each drop waits for the drop point to hold the next fruit and for the
/// board to come nearly to rest. Offline, so nothing but the seed decides how it goes. After every frame it looks for
/// a body at rest outside the walls: a body leaves the board only over the spill line at the top.
/// </summary>
public static class LevelBot
{
    public const int DefaultSeed = 7;

    private const string FruitChain = "FRUIT";
    private const double StartSeconds = 30;
    private const double SettleSeconds = 1.5;
    private const float RestingSpeed = 0.25f;

    // Far longer than any level's limit and result screen take; a level that has no result by then is stuck.
    private const double LevelSeconds = 900;
    private static readonly TimeSpan LongWaitGrace = TimeSpan.FromSeconds(30);

    // The play under way's watch: one play at a time, as the shared contexts allow.
    private static WallWatch? _walls;

    /// <summary>The repository's content folder, found above the running program.</summary>
    public static string RepositoryContent() => Repository.Content();

    /// <summary>
    /// Plays level <paramref name="number"/> (from 1) of container A from the content in <paramref name="contentPath"/>,
    /// or its bonus level of that number when <paramref name="bonus"/> is set.
    /// </summary>
    public static BotResult Play(string contentPath, int number, int seed = DefaultSeed, bool bonus = false)
    {
        ResetContexts();
        var assets = new AssetCatalogue(contentPath);
        var data = BoardDataLoader.Load(assets);

        // Every segment plays container A, whichever the offline player would be given.
        var sets = data.LevelSets;
        if (bonus)
        {
            // A bonus level plays by the same rules as a normal one; put them in the normal levels' place so the
            // game's own level choice loads it.
            var a = sets.LevelConfigA ?? throw new InvalidDataException("Container A has no levels.");
            sets.LevelConfigA = new LevelConfigContainer { LevelConfigs = a.BonusLevelConfigs, BonusLevelConfigs = a.BonusLevelConfigs, EndlessModeLevelConfig = a.EndlessModeLevelConfig };
        }

        sets.LevelConfigB = sets.LevelConfigA;
        sets.LevelConfigC = sets.LevelConfigA;
        var folder = Path.Combine(Path.GetTempPath(), "tb-bot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new GameEngine(new EngineOptions { Seed = seed });
            // Offline there are no lives for the menu's play: the level is given as the command line gives one.
            using var game = new GameDriver(engine, data, new DataPaths(folder, contentPath), new GameplaySceneStarter.Settings { Assets = assets, Level = number });
            return PlayLoaded(game, number);
        }
        finally
        {
            ResetContexts();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static BotResult PlayLoaded(GameDriver game, int number)
    {
        _walls = null;
        var config = game.Project.Resolve<LevelConfigModel>()[number - 1]!;
        var ends = config.EndConditionConfig;
        if (!Run(game, () => game.IsPlaying, StartSeconds, longWait: true))
        {
            throw new InvalidOperationException($"Level {number} ({config.Name}) did not start.");
        }

        var level = game.Level!;
        var drops = level.Resolve<DropPointService>();
        var bounds = level.Resolve<SceneBoundaryData>();
        var model = level.Resolve<GameplayModel>();
        var strategy = new GreedyDropStrategy(bounds.TopLeftCorner.X, bounds.BottomRightCorner.X, bounds.BottomRightCorner.Y);
        _walls = new WallWatch(bounds.TopLeftCorner.X, bounds.BottomRightCorner.X, bounds.BottomRightCorner.Y);
        var end = game.Engine.Time.UnscaledTime + LevelSeconds;
        while (game.Result is null && game.Engine.Time.UnscaledTime < end)
        {
            if (!WaitForDrop(game, drops, model))
            {
                continue;
            }

            // Waiting on a tutorial plays frames: the held fruit may have dropped meanwhile, its successor not yet come.
            if (AnswerTutorial(game) || drops.HeldObject is not { IsAlive: true, linkedEntity: not null } held || !drops.CanDrop)
            {
                continue;
            }

            var wantsTargets = model.ActiveObjectives.Any(o => o.ObjectiveTemplate is ObjectiveClear or ObjectiveCollect && !o.IsComplete.Value);
            var x = strategy.Choose(Radius(held.SceneObject), held.linkedEntity!.mergeConfig.Level, Pieces(held, wantsTargets));
            game.DropAt(x);
        }

        var timed = ends.IsTimeLimited;
        return new BotResult(
            number,
            config.Name,
            game.Result == GameOverType.Victory,
            game.Result is null ? ObjectiveFailType.None : model.ObjectiveFailState,
            timed,
            model.MoveCounter,
            timed ? (int)MathF.Round(ends.TimeLimit) - model.RemainingTimeSeconds.Value : 0,
            model.StarsObtained,
            model.GameScore.Value,
            string.Join(", ", model.ActiveObjectives.Where(o => !o.IsComplete.Value).Select(o => Describe(o, game.Chain))),
            _walls.First);
    }

    /// <summary>
    /// Taps the tutorial's clickable area when one waits for it, as a player does: the board takes no drop until
    /// then. True when it tapped.
    /// </summary>
    private static bool AnswerTutorial(GameDriver game)
    {
        var handler = game.Project.Resolve<CommandHandlerService>();
        if (!handler.IsAnyTutorialActive() || game.Level?.Resolve<TutorialOverlaySpawner>().Overlay is not { } overlay)
        {
            return false;
        }

        var area = overlay.TutorialViews.OfType<TutorialElementClickableAreaView>().Single();
        Run(game, () => area.IsShown, SettleSeconds);
        if (!area.IsShown)
        {
            return false;
        }

        // Inside the engine's context, as a real tap is: what the tap starts resumes on the frame's thread.
        using (game.Engine.EnterContext())
        {
            area.ClickableButton.OnClick.Invoke();
        }

        game.Step();
        return true;
    }

    /// <summary>"1 of 2 grapes": what a goal still wants, by the chain's names for the fruit.</summary>
    private static string Describe(RuntimeObjective objective, MergeChainSetupData chain)
    {
        var what = objective.ObjectiveTemplate switch
        {
            ObjectiveMake make when make.TargetIndex >= 0 && make.TargetIndex < chain.ChainSteps.Length => chain.ChainSteps[make.TargetIndex].id ?? "?",
            ObjectiveMake make => "chain level " + make.TargetIndex.ToString(CultureInfo.InvariantCulture),
            ObjectiveClear clear => clear.ClearType.ToString(),
            ObjectiveCollect collect => collect.CollectionType.ToString(),
            _ => objective.Type.ToString(),
        };
        return string.Create(CultureInfo.InvariantCulture, $"{objective.CurrentProgress.Value} of {objective.ObjectiveTemplate.TargetQuantity} {what}");
    }

    /// <summary>Steps until a drop can be made and is worth making now; false when the level ended or the goals are met.</summary>
    private static bool WaitForDrop(GameDriver game, DropPointService drops, GameplayModel model)
    {
        bool Over() => game.Result is not null || model.AreObjectivesComplete;
        Run(game, () => Over() || (drops.CanDrop && drops.HeldObject is { IsAlive: true }), LevelSeconds, longWait: true);
        if (Over())
        {
            // Play on to the result without dropping more: the settle delay and the result come by themselves.
            game.Step();
            return false;
        }

        Run(game, () => Over() || Settled(drops.HeldObject), SettleSeconds);
        return !Over() && drops.HeldObject is { IsAlive: true };
    }

    private static bool Run(GameDriver game, Func<bool> done, double seconds, bool longWait = false)
    {
        var end = game.Engine.Time.UnscaledTime + seconds;
        Stopwatch? grace = null;
        while (!done())
        {
            if (game.Engine.Time.UnscaledTime > end)
            {
                // Work the game hands off the frame's thread (saves, loads) runs on the wall clock, which a loaded
                // machine slows beside stepped game time: a long wait gives it real time too before it gives up.
                if (!longWait || (grace ??= Stopwatch.StartNew()).Elapsed > LongWaitGrace)
                {
                    return false;
                }

                Thread.Sleep(1);
            }

            game.Step();
            _walls?.Look(game.Engine.Time.UnscaledTime);
        }

        return true;
    }

    /// <summary>No merge under way and nothing moving faster than a slow roll.</summary>
    private static bool Settled(CoreView? held)
    {
        foreach (var entity in BoardEntities())
        {
            var view = entity.coreView.Value;
            if (ReferenceEquals(view, held))
            {
                continue;
            }

            if (entity.isLockedForMerge
                || (view.SceneObject.GetComponent<RigidBody2D>() is { BodyType: BodyType2D.Dynamic } body && body.Velocity.Length() > RestingSpeed))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The board as the strategy sees it: every solid object but the held one; targets only while <paramref name="wantsTargets"/>.</summary>
    public static List<BoardPiece> Pieces(CoreView? held, bool wantsTargets)
    {
        var pieces = new List<BoardPiece>();
        foreach (var entity in BoardEntities())
        {
            var view = entity.coreView.Value;
            if (ReferenceEquals(view, held) || !view.IsAlive || Solid(view.SceneObject) is not { } shape)
            {
                continue;
            }

            var (center, half, round) = shape;
            var fruit = entity.hasMergeConfig && entity.mergeConfig.ChainId == FruitChain;
            var kind = fruit && !entity.isLockedForMerge ? PieceKind.Fruit
                : wantsTargets && entity.hasMergeDetector ? PieceKind.Target
                : PieceKind.Solid;
            pieces.Add(new BoardPiece(center, half, round, kind, fruit ? entity.mergeConfig.Level : -1));
        }

        return pieces;
    }

    private static GameEntity[] BoardEntities() => Contexts.sharedInstance.game.GetGroup(GameMatcher.CoreView).GetEntities();

    /// <summary>The object's solid outline: a circle when its one solid collider is round, else the box around its solid colliders.</summary>
    private static (Vector2 Center, Vector2 Half, bool Round)? Solid(SceneObject sceneObject)
    {
        var colliders = sceneObject.GetComponentsInChildren<Collider2D>().Where(c => c.Enabled && !c.IsTrigger).ToList();
        if (colliders.Count == 0)
        {
            return null;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var collider in colliders)
        {
            var b = collider.Bounds;
            min = Vector2.Min(min, new Vector2(b.Min.X, b.Min.Y));
            max = Vector2.Max(max, new Vector2(b.Max.X, b.Max.Y));
        }

        return ((min + max) / 2f, (max - min) / 2f, colliders is [CircleCollider2D]);
    }

    /// <summary>The radius of the circle around an object's solid outline.</summary>
    public static float Radius(SceneObject held) => Solid(held) is { } shape ? MathF.Max(shape.Half.X, shape.Half.Y) : 0f;

    private static void ResetContexts()
    {
        foreach (var context in Contexts.sharedInstance.allContexts)
        {
            context.Reset();
        }
    }

    /// <summary>Notes the first dynamic body at rest whose centre lies outside the walls or below the floor.</summary>
    private sealed class WallWatch(float left, float right, float floor)
    {
        public string? First { get; private set; }

        public void Look(double seconds)
        {
            if (First is not null)
            {
                return;
            }

            foreach (var entity in BoardEntities())
            {
                var view = entity.coreView.Value;
                if (!view.IsAlive || view.SceneObject.GetComponent<RigidBody2D>() is not { BodyType: BodyType2D.Dynamic } body
                    || body.Velocity.Length() > RestingSpeed)
                {
                    continue;
                }

                var at = view.Transform.Position;
                if (at.X < left || at.X > right || at.Y < floor)
                {
                    var name = entity.hasId ? entity.id.Id : view.SceneObject.Name;
                    First = string.Create(CultureInfo.InvariantCulture, $"{name} at ({at.X:F2}, {at.Y:F2}) after {seconds:F1} s");
                    return;
                }
            }
        }
    }
}
