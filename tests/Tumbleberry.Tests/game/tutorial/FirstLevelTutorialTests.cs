/*
 * Plays a new player's first level through the composed game, with drops as the only player input,
 * and checks the tutorial against the overlay, the popup queue and the saved progress.
 * StartFirstLevel swaps in a single short level tied to the tutorial chain and starts play. One
 * test drops fruit until the tutorial ends, and the other leaves halfway and comes back.
 * Conditions that take an unknown number of frames are awaited with RunUntil, and fixed waits give
 * the screen time to settle.
 */
using CommandSystem;
using CommandSystem.Utils;
using Game.Ecs;
using Game.Scenes;
using Game.Signals;
using Tarnwell.Framework.Tutorial;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Tests.GameSession.LevelSession;

namespace Tumbleberry.Tests.GameTutorial;

/// <summary>A new player's first level, composed whole and played headless with scripted drops.</summary>
public sealed class FirstLevelTutorialTests
{
    /// <summary>
    /// Must match the chain's name in the tutorial content, since both the level and the progress
    /// record refer to it by this name.
    /// </summary>
    private const string Chain = "tutorial-level-01";

    [Fact]
    public async Task Scripted_drops_take_the_first_level_tutorial_to_its_end_and_the_held_popup_then_shows()
    {
        await using var level = await StartFirstLevel();
        var handler = level.Driver.Project.Resolve<CommandHandlerService>();
        var queue = level.Driver.Project.Resolve<PopupQueueService>();
        Assert.True(level.RunUntil(handler.IsAnyTutorialActive), "the tutorial did not start with the level");
        level.RunSeconds(0.3);

        var overlay = level.Driver.Level!.Resolve<TutorialOverlaySpawner>().Overlay!;
        Assert.True(overlay.TutorialGraphicRaycaster.Enabled);
        Assert.All(Views(overlay, TutorialElementType.HIGHLIGHT, TutorialElementType.HAND, TutorialElementType.DIALOGUE, TutorialElementType.CLICKABLE_AREA),
            v => Assert.True(v.IsShown, v.GetType().Name + " is hidden"));

        // Queued while the tutorial is active: after half a second it must still be counted, which
        // shows that it is being held back.
        level.Driver.Fire(new QueueAddPopupSignal(SceneType.Gameplay, ScreenEnum.PurchaseFailed, ScreenLayer.Popup, 1, null));
        level.RunSeconds(0.5);
        Assert.Equal(1, queue.CountFor(SceneType.Gameplay));

        // The first tap lands on the clickable area over the drop lane, and drops the fruit its text asks for.
        var before = level.Model.MoveCounter;
        // Taken before the drop so that it can be compared with the object held afterwards, which
        // must be a different one.
        var held = level.Driver.Level!.Resolve<DropPointService>().HeldObject;
        level.DropAt(0);
        Assert.Equal(1, handler.ActiveCommandChainIndex);
        level.RunSeconds(0.2);
        // The hand belongs to the first step only, so it must be hidden once the chain is at index
        // 1.
        Assert.False(Views(overlay, TutorialElementType.HAND).Single().IsShown);
        Assert.Equal(before + 1, level.Model.MoveCounter);
        Assert.NotNull(held);
        Assert.NotSame(held, level.Driver.Level!.Resolve<DropPointService>().HeldObject);

        // At most six more drops, so a stuck tutorial fails at the assertion below instead of
        // looping forever. With the first drop that makes seven, well inside the limit of 20
        // moves.
        for (var drop = 0; drop < 6 && handler.IsAnyTutorialActive(); drop++)
        {
            level.DropAt(0);
            level.RunSeconds(1.2);
        }

        Assert.False(handler.IsAnyTutorialActive());
        // Single also fails if the player has two records for the same tutorial.
        var record = level.Players.GetCurrentPlayerData().TutorialProgressionDatas.Single(t => t.TutorialName == Chain);
        Assert.True(record.IsComplete);
        // Checks the file on disk as well, because the record above could be complete in memory
        // without having been saved.
        Assert.Contains("\"IsComplete\":true", File.ReadAllText(level.PlayerFile), StringComparison.Ordinal);
        Assert.True(level.RunUntil(() => queue.CountFor(SceneType.Gameplay) == 0, 5), "the popup stayed queued after the tutorial");
    }

    [Fact]
    public async Task Leaving_the_level_mid_tutorial_releases_the_popup_queue_and_keeps_the_step()
    {
        await using var level = await StartFirstLevel();
        var handler = level.Driver.Project.Resolve<CommandHandlerService>();
        Assert.True(level.RunUntil(handler.IsAnyTutorialActive), "the tutorial did not start with the level");
        level.RunSeconds(0.3);
        level.DropAt(0);
        Assert.Equal(1, handler.ActiveCommandChainIndex);

        var left = false;
        // The handler is sampled inside the unload event, so the chain must already be idle when a
        // scene goes. Using |= keeps a true result if later unloads follow.
        level.Engine.Scenes.SceneUnloaded += _ => left |= !handler.IsAnyTutorialActive();
        var home = level.Driver.OpenMainMenu();
        Assert.True(level.RunUntil(() => left), "the chain outlived its scene");

        var record = level.Players.GetCurrentPlayerData().TutorialProgressionDatas.Single(t => t.TutorialName == Chain);
        // Leaving keeps the reached step and does not mark the tutorial as complete.
        Assert.Equal((1, false), (record.TutorialStep, record.IsComplete));

        // The next start of the level resumes at the stored step.
        level.Driver.PressPlay(home);
        Assert.True(level.RunUntil(() => level.Driver.IsPlaying && handler.IsAnyTutorialActive()), "the tutorial did not resume");
        // An index of 1 and not 0 shows that the chain resumed from the record instead of starting
        // over.
        Assert.Equal(1, handler.ActiveCommandChainIndex);
    }

    private static async Task<ComposedLevel> StartFirstLevel()
    {
        var level = await ComposedLevel.StartAsync([], d =>
        {
            // The content is changed before the game starts, and this becomes the only level of
            // set A, so pressing play leads to it.
            var first = ComposedLevel.Level(d, "first", moveLimit: 20, objectives: ComposedLevel.Make(4, 1));
            first.TutorialChain = Chain;
            d.LevelSets.LevelConfigA!.LevelConfigs = [first];
        });
        level.Play();
        return level;
    }

    /// <summary>
    /// The filter runs again on each enumeration, so IsShown is read from the views as they are at
    /// that time.
    /// </summary>
    private static IEnumerable<TutorialElementBaseView> Views(GameplayTutorialView overlay, params TutorialElementType[] types) =>
        overlay.TutorialViews.Where(v => types.Contains(v.ElementType));
}
