/*
 * Drives the combo logic of the session's feedback service with bus signals and simulated time,
 * then reads what came out: signals sent, clips played and labels on the spawned effects. World
 * builds the tuning, the session and the two effect templates, and has to run first because every
 * helper works on the session it returns. Merge and Merges feed that session, and the small
 * readers turn its recorded signals into arrays in the order they were sent. A combo ends by
 * time-out, by a drop or by the end of the game, and the tests tell these apart by whether a bonus
 * and a report follow.
 */
using System.Numerics;
using Game.Analytics;
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.GameSession.Feedback;

public sealed class ComboTests : IDisposable
{
    /// <summary>
    /// Null until World runs, so Dispose also copes with a test that fails earlier. Only the latest
    /// world is kept: a second World call in one test would leave the first undisposed.
    /// </summary>
    private SessionWorld? _world;

    public void Dispose() => _world?.Dispose();

    /// <summary>
    /// Four feedback entries (combos 2, 3, 4 and 5 up), each with its own sound, text and colour; the time-out and
    /// single-move mode as the tuning has them unless a test sets them.
    /// </summary>
    private SessionWorld World(float? timeout = null, bool? singleMove = null, string scene = "Gameplay", int[]? points = null)
    {
        // With the default table a combo of 2 pays 10, 3 pays 20, and 4 or more pay 30.
        var tuning = new GameplayConfigData { MergeComboPoints = [.. points ?? [10, 20, 30]] };
        var config = tuning.VfxServiceConfig;
        // Null keeps the tuning's own limit, while 0 is passed on as a real value that turns the
        // time-out off.
        config.TimeoutLimit = timeout ?? config.TimeoutLimit;
        config.IsSingleMove = singleMove ?? config.IsSingleMove;
        // The tests name the exact entry they expect, so the choice must depend on the combo
        // length alone.
        config.IsRandomVFX = false;
        config.ComboVFX = "combo-text";
        config.scoreAndComboCounterVfx = "counter";
        config.InGameScoreOffset = 0.5f;
        for (var i = 0; i < 4; i++)
        {
            // The index goes into the sound name, the text and the red channel, so each of them
            // shows which entry was used. Four entries against three bonuses keep the two tables
            // apart: combos 4 and 5 both pay 30 but use entries 2 and 3.
            config.ComboFeedbackDataList.Add(new ScoreAndComboFeedbackSetupData
            {
                ComboSfx = SessionWorld.Sound("combo-" + i),
                TextSetupData = new VfxTextSetupData { ComboText = "text-" + i, BackgroundColour = new Color((byte)i, 0, 0, 255) },
            });
        }

        _world = new SessionWorld(tuning: tuning, sceneName: scene);
        // The template keys must match the names set in the config above. The label is assigned to
        // the view here so that tests can read the text written to it.
        _world.Engine.Templates.Register("combo-text", root => root.AddComponent<FloatingTextVfxView>().GradientLabel = root.AddComponent<TextLabel>());
        _world.Engine.Templates.Register("counter", root => root.AddComponent<ScoreAndComboCounterTextVfx>().ComboCounterLabel = root.AddComponent<TextLabel>());
        _world.Vfx.Initialize();
        return _world;
    }

    /// <summary>
    /// Sends the accepted merge and then its score, both at (1, 1, 0). The first two arguments are
    /// null, so a handler reached from here must not read them.
    /// </summary>
    private static void Merge(SessionWorld world, int score = 50)
    {
        var position = new Vector3(1, 1, 0);
        world.Bus.Fire(new OnAcceptedMergeSignal(null!, null!, position));
        world.Bus.Fire(new MergeScoreSignal(score, position));
    }

    /// <summary>
    /// Waits between merges but not after the last, so a caller's next RunSeconds counts from the
    /// last merge. The gap must stay under the time-out, or the merges fall into separate combos.
    /// </summary>
    private static void Merges(SessionWorld world, int count, double apart = 1.0)
    {
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                world.RunSeconds(apart);
            }

            Merge(world);
        }
    }

    /// <summary>
    /// Reads the newest world effect and gives null when there is none or when it carries no
    /// counter.
    /// </summary>
    private static string? ShownCounter(SessionWorld world) =>
        world.Ui.WorldEffects.LastOrDefault()?.GetComponent<ScoreAndComboCounterTextVfx>()?.ComboCounterLabel?.Text;

    private static int[] Bonuses(SessionWorld world) => [.. world.SentOf<AddScoreSignal>().Select(s => s.ScoreToAdd)];

    private static int[] Ended(SessionWorld world) => [.. world.SentOf<OnComboEndedSignal>().Select(s => s.ComboReached)];

    private static int[] Reported(SessionWorld world) => [.. world.SentOf<ComboCountAnalyticSignal>().Select(s => s.ComboCount)];

    [Fact]
    public void Merges_in_quick_succession_count_up_and_three_seconds_after_the_last_the_bonus_is_paid_once_and_the_combo_reported()
    {
        var world = World();
        var shown = new List<string?>();
        for (var i = 0; i < 5; i++)
        {
            if (i > 0)
            {
                world.RunSeconds(1);
            }

            Merge(world);
            // The first merge is entered as null without a look at the counter; the lone-merge
            // test checks that no effect appears then.
            shown.Add(i == 0 ? null : ShownCounter(world));
        }

        Assert.Equal([null, "x2", "x3", "x4", "x5"], shown);
        // The merges fall at 0, 1, 2, 3 and 4 seconds, and each restarts the three-second wait. At
        // 2.9 seconds after the last nothing is paid yet; the next 0.2 crosses the limit.
        world.RunSeconds(2.9);
        Assert.Empty(Bonuses(world));

        world.RunSeconds(0.2);

        Assert.Equal([30], Bonuses(world));
        Assert.Equal([5], Ended(world));
        Assert.Equal([5], Reported(world));
        Assert.Equal(0, world.Vfx.ComboCounter);
    }

    // The entry that colours and voices a combo is found the way the bonus is: the smallest combo shown takes
    // the first entry and the last serves every longer one.
    [Theory]
    [InlineData(2, 10, 0)]
    [InlineData(3, 20, 1)]
    [InlineData(4, 30, 2)]
    [InlineData(5, 30, 3)]
    [InlineData(8, 30, 3)]
    public void The_combo_text_and_the_bonus_follow_the_same_table(int combo, int bonus, int entry)
    {
        var world = World();

        // A combo of 8 would be index 6 in both tables, which is held at 2 for the bonus (30) and
        // at 3 for the feedback entry.
        Merges(world, combo, apart: 0.5);
        // Taken before the time-out runs, while the last merge's counter is the newest world
        // effect.
        var counterColour = world.Ui.WorldEffects[^1].GetComponent<ScoreAndComboCounterTextVfx>()!.ComboCounterLabel!.Material.UnderlayColor;
        world.RunSeconds(3.1);

        Assert.Equal([bonus], Bonuses(world));
        // One clip for the whole combo shows that the sound belongs to its end and not to each
        // merge.
        Assert.Equal(["combo-" + entry], world.Sounds.Clips);
        Assert.Equal("text-" + entry, world.Ui.UiEffects.Single().GetComponent<FloatingTextVfxView>()!.GradientLabel!.Text);
        Assert.Equal(entry, counterColour.R);
    }

    [Fact]
    public void A_lone_merge_earns_nothing_but_still_ends_a_combo_of_one()
    {
        var world = World();

        Merge(world);
        world.RunSeconds(3.1);

        Assert.Empty(Bonuses(world));
        Assert.Empty(world.Sounds.Clips);
        Assert.Empty(world.Ui.WorldEffects);
        Assert.Equal([1], Ended(world));
        Assert.Equal([1], Reported(world));
    }

    [Fact]
    public void By_default_a_drop_shows_the_combo_reached_and_ends_it_without_bonus_or_report()
    {
        var world = World();
        Merges(world, 3);

        world.RunSeconds(1);
        world.Bus.Fire(new OnObjectDroppedSignal());
        // Runs well past the three-second limit, so a timer left over from before the drop would
        // show up as a late bonus.
        world.RunSeconds(5);

        Assert.Equal(["combo-1"], world.Sounds.Clips);
        Assert.Empty(Bonuses(world));
        Assert.Empty(Ended(world));
        Assert.Empty(Reported(world));
        Assert.Equal(0, world.Vfx.ComboCounter);
    }

    [Fact]
    public void Without_single_move_mode_a_drop_leaves_the_combo_running()
    {
        var world = World(singleMove: false);
        Merges(world, 2);

        world.Bus.Fire(new OnObjectDroppedSignal());
        // The third merge comes half a second after the second, so it makes a combo of 3 worth 20.
        // Had the drop ended the combo, it would have been a lone merge with no bonus.
        world.RunSeconds(0.5);
        Merge(world);
        world.RunSeconds(3.1);

        Assert.Equal([20], Bonuses(world));
        Assert.Equal([3], Ended(world));
    }

    [Fact]
    public void Without_a_time_out_only_a_drop_ends_the_combo()
    {
        var world = World(timeout: 0f);
        Merges(world, 4);

        world.RunSeconds(30);
        Assert.Equal(4, world.Vfx.ComboCounter);
        world.Bus.Fire(new OnObjectDroppedSignal());

        Assert.Equal(0, world.Vfx.ComboCounter);
        Assert.Empty(Bonuses(world));
        Assert.Empty(Ended(world));
    }

    [Fact]
    public void The_end_of_the_game_stops_a_running_combo_from_paying()
    {
        var world = World();
        Merges(world, 3);

        world.Bus.Fire(new OnGameOverSignal(GameOverType.Victory));
        // A timer that survived the end of the game would have paid 20 after three seconds.
        world.RunSeconds(5);

        Assert.Empty(Bonuses(world));
        Assert.Empty(Ended(world));
    }

    [Fact]
    public void The_endless_mode_shows_each_merge_score_above_the_merge_and_no_counter()
    {
        var world = World(scene: "EndlessMode");

        // The second merge makes a combo of 2, which in the level scene would add an "x2" counter.
        // Exactly two score labels prove that it is absent here.
        Merge(world, score: 40);
        Merge(world, score: 80);

        var shown = world.Ui.WorldEffects.Select(e => e.GetComponent<ScoreAndComboCounterTextVfx>()!.ComboCounterLabel!.Text);
        Assert.Equal(["+40", "+80"], shown);
        // The merge height of 1 plus the configured offset of 0.5 gives 1.5.
        Assert.All(world.Ui.WorldEffects, e => Assert.Equal(new Vector3(1, 1.5f, 0), e.Transform.Position));
    }

    [Fact]
    public void The_level_scene_shows_no_score_pop_up()
    {
        var world = World();

        // A single merge only, because a second would put the combo counter among the world
        // effects.
        Merge(world, score: 40);

        Assert.Empty(world.Ui.WorldEffects);
    }

    [Fact]
    public void A_combo_without_feedback_entries_logs_the_missing_data_and_shows_nothing()
    {
        using var console = new ConsoleCapture();
        var world = World();
        // Cleared after Initialize has run, so the test passes only if the service reads the list
        // when it needs an entry.
        world.Tuning.VfxServiceConfig.ComboFeedbackDataList.Clear();

        Merges(world, 2);
        world.Bus.Fire(new OnObjectDroppedSignal());

        Assert.NotEmpty(console.Containing(GameplayVfxService.NoComboFeedbackMessage));
        Assert.Empty(world.Sounds.Clips);
        Assert.Empty(world.Ui.UiEffects);
    }

    [Fact]
    public void Progress_of_an_unknown_objective_type_is_refused()
    {
        var world = World();

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => world.Vfx.ShowObjectiveProgress(ObjectiveType.None, Guid.Empty, Vector3.Zero, null, 0f));

        // The parameter name ties the refusal to the objective type and not to the empty id or the
        // null argument.
        Assert.Equal("objectiveType", error.ParamName);
    }
}
