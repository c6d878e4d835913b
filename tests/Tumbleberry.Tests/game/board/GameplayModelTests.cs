/*
 * Checks GameplayModel, which holds a level's remaining time and moves, the selected power-up and
 * the counts of those used. Model puts a level into a GameConfigModel and builds the model on it;
 * Frame then advances the engine's clock and ticks the model. What the model reports goes out over
 * a signal bus, where the constructor's subscriptions collect failures and analytics into lists.
 * Power-up use comes in over the same bus, which the model hears between Initialize and Dispose.
 */
using Game.Analytics;
using Game.Ecs;
using Game.Meta.Models;
using Game.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.GameEcs.PowerUps;

namespace Tumbleberry.Tests.GameBoard;

public sealed class GameplayModelTests : IDisposable
{
    /// <summary>
    /// The raised limit lets a single step of several seconds count in full; the longest step used
    /// here is 3 seconds.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { MaximumDeltaTime = 10 });
    private readonly SignalBus _bus = new();
    private readonly List<ObjectiveFailType> _failures = [];
    private readonly List<UiInteractionAnalyticSignal> _interactions = [];
    private readonly StandInPowerUp _hammer = new(TapActionType.HAMMER);
    private readonly StandInPowerUp _fertilizer = new(TapActionType.FERTILIZE);

    public GameplayModelTests()
    {
        // Signals are declared before they are subscribed to or fired. PowerUpUsedSignal gets no
        // subscriber here because the model is the one that listens to it.
        _bus.Declare<OnObjectiveFailedSignal>();
        _bus.Subscribe<OnObjectiveFailedSignal>(s => _failures.Add(s.FailType));
        _bus.Declare<UiInteractionAnalyticSignal>();
        _bus.Subscribe<UiInteractionAnalyticSignal>(_interactions.Add);
        _bus.Declare<PowerUpUsedSignal>();
    }

    // Presses: "H" the hammer, "F" the fertilizer, "-" none.
    public static TheoryData<string, string, string?> Toggles => new()
    {
        { "H", "hammer_open", "H" },
        { "H H", "hammer_open hammer_cancel", null },
        { "H F", "hammer_open hammer_cancel fertilize_open", "F" },
        { "H -", "hammer_open", null },
        { "-", "", null },
        { "H H F", "hammer_open hammer_cancel fertilize_open", "F" },
    };

    public void Dispose()
    {
        _bus.Dispose();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(2.6f, 3)]
    [InlineData(-1f, -1)]
    public void The_limits_are_taken_from_the_level_with_halves_rounded_to_even(float timeLimit, int shown)
    {
        var model = Model(timeLimit, timed: true);

        // A half goes to the even neighbour: 2.5 shows 2, while 3.5 shows 4. A limit of -1 is
        // shown as -1, so construction does not raise it to zero.
        Assert.Equal(shown, model.RemainingTimeSeconds.Value);
        Assert.Equal(12, model.RemainingMoves.Value);
        Assert.Equal(GameActivityState.None, model.GameState);
        Assert.True(model.IsTimedLevel());
        Assert.False(model.IsMovesLevel());
    }

    [Theory]
    [InlineData(3.1f, 0.5f, 3)]
    [InlineData(3.0f, 0.5f, 2)]
    [InlineData(4.0f, 0.5f, 4)]
    public void A_frame_shows_the_time_left_in_whole_seconds(float limit, double frame, int shown)
    {
        var model = Model(limit, timed: true);
        // A new model is in the state None, in which time stands still, so the countdown needs a
        // running state first.
        model.GameState = GameActivityState.Idle;

        Frame(model, frame);

        // The time left is rounded to the nearest second, not cut off: 3.1 - 0.5 = 2.6 shows 3,
        // 3.0 - 0.5 = 2.5 shows 2 and 4.0 - 0.5 = 3.5 shows 4.
        Assert.Equal(shown, model.RemainingTimeSeconds.Value);
    }

    [Fact]
    public void Running_out_reports_the_time_failure_once_and_later_frames_change_nothing()
    {
        var model = Model(0.4f, timed: true);
        model.GameState = GameActivityState.Idle;

        Frame(model, 0.5);
        // The first frame already overran the limit of 0.4 s. This one must neither take the
        // display below zero nor fire the failure again.
        Frame(model, 0.5);

        Assert.Equal(0, model.RemainingTimeSeconds.Value);
        Assert.Equal([ObjectiveFailType.Time], _failures);
    }

    [Theory]
    [InlineData(false, GameActivityState.Idle)]
    [InlineData(true, GameActivityState.WaitingForMatchEnd)]
    [InlineData(true, GameActivityState.None)]
    public void The_time_stands_still_without_a_limit_or_while_play_does_not_run(bool timed, GameActivityState state)
    {
        var model = Model(10f, timed);
        model.GameState = state;

        Frame(model, 3);

        Assert.Equal(10, model.RemainingTimeSeconds.Value);
        Assert.Empty(_failures);
    }

    [Fact]
    public void Bought_time_replaces_what_is_left_and_the_countdown_goes_on_from_it()
    {
        var model = Model(1f, timed: true);
        model.GameState = GameActivityState.Idle;
        // Overruns the limit by 0.02 s, which shows below whether the purchase replaces the
        // remainder or adds to it.
        Frame(model, 1.02);

        model.TimePurchased(30);
        Assert.Equal(30, model.RemainingTimeSeconds.Value);

        Frame(model, 0.5);
        // 30 - 0.5 = 29.5 rounds to the even 30, and one second later 28.5 rounds to 28. Had the
        // overrun been carried along, 29.48 would show 29 here.
        Assert.Equal(30, model.RemainingTimeSeconds.Value);
        Frame(model, 1);
        Assert.Equal(28, model.RemainingTimeSeconds.Value);
        Assert.Single(_failures);
    }

    [Fact]
    public void A_time_beyond_a_whole_number_overflows()
    {
        // 3e9 is above the largest int, 2,147,483,647, and the conversion throws instead of
        // wrapping to a wrong number.
        Assert.Throws<OverflowException>(() => GameplayModel.WholeSeconds(3e9f));
    }

    [Fact]
    public void The_model_needs_the_level_to_be_chosen_first()
    {
        // The GameConfigModel holds no loaded level, so the constructor itself fails and no
        // half-built model can reach the first tick.
        Assert.Throws<InvalidOperationException>(() => new GameplayModel(_bus, new GameConfigModel(), _engine.Time));
    }

    [Theory]
    [MemberData(nameof(Toggles))]
    public void Toggling_arms_switches_and_disarms_with_an_open_or_cancel_for_each_power_up_pressed(string presses, string analytics, string? armed)
    {
        var model = Model(10f, timed: false);

        foreach (var press in presses.Split(' '))
        {
            // A null press stands for no power-up. After "H" it disarms the hammer without a
            // cancel entry, whereas pressing "H" again or switching to "F" logs hammer_cancel
            // first.
            model.TogglePowerUp(press switch { "H" => _hammer, "F" => _fertilizer, _ => null });
        }

        Assert.Equal(analytics, string.Join(' ', _interactions.Select(i => i.UiName)));
        Assert.All(_interactions, i => Assert.Equal((string.Empty, true, string.Empty), (i.ScreenName, i.ShowLevel, i.EventId)));
        Assert.Same(armed switch { "H" => _hammer, "F" => _fertilizer, _ => null }, model.SelectedPowerUp.Value);
    }

    [Theory]
    [InlineData(TapActionType.HAMMER, 1, 0, 0)]
    [InlineData(TapActionType.FERTILIZE, 0, 1, 0)]
    [InlineData(TapActionType.SHAKE, 0, 0, 1)]
    [InlineData(TapActionType.NONE, 0, 0, 0)]
    public void A_spent_power_up_is_counted_by_its_kind_and_disarmed_without_a_cancel(TapActionType kind, int hammers, int fertilisers, int shakes)
    {
        var model = Model(10f, timed: false);
        // Counting used power-ups needs Initialize, as that is when the model starts to listen on
        // the bus; toggling works without it.
        model.Initialize();
        var used = new StandInPowerUp(kind);
        model.TogglePowerUp(used);

        _bus.Fire(new PowerUpUsedSignal(used));

        Assert.Equal((hammers, fertilisers, shakes), (model.HammersUsed, model.FertilisersUsed, model.ShakesUsed));
        Assert.Null(model.SelectedPowerUp.Value);
        // Only the opening is logged: the use clears the selection by itself, and a cancel entry
        // would report a spent power-up as put away.
        Assert.Equal([used.AnalyticsOpen], _interactions.Select(i => i.UiName));

        // A model of a scene that has gone counts nothing more.
        model.Dispose();
        _bus.Fire(new PowerUpUsedSignal(used));
        Assert.Equal(hammers + fertilisers + shakes, model.HammersUsed + model.FertilisersUsed + model.ShakesUsed);
    }

    private GameplayModel Model(float timeLimit, bool timed)
    {
        var loaded = new GameConfigModel();
        loaded.LoadedConfigData.Value = new LevelConfigData
        {
            EndConditionConfig = new() { IsTimeLimited = timed, TimeLimit = timeLimit, MoveLimit = 12 },
        };
        // The level is set before this call because the constructor reads its limits from the
        // loaded configuration.
        return new GameplayModel(_bus, loaded, _engine.Time);
    }

    private void Frame(GameplayModel model, double seconds)
    {
        // The clock must move before the tick, since the model takes the frame's duration from the
        // engine's time; the other way round it would count the previous frame.
        _engine.Step(seconds);
        model.Tick();
    }
}
