using Game.Ecs;
using Game.Signals;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Tests.GameBoard;

public sealed class GameplayModelTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { MaximumDeltaTime = 10 });
    private readonly SignalBus _bus = new();
    private readonly List<ObjectiveFailType> _failures = [];

    public GameplayModelTests()
    {
        _bus.Declare<OnObjectiveFailedSignal>();
        _bus.Subscribe<OnObjectiveFailedSignal>(s => _failures.Add(s.FailType));
    }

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
        model.GameState = GameActivityState.Idle;

        Frame(model, frame);

        Assert.Equal(shown, model.RemainingTimeSeconds.Value);
    }

    [Fact]
    public void Running_out_reports_the_time_failure_once_and_later_frames_change_nothing()
    {
        var model = Model(0.4f, timed: true);
        model.GameState = GameActivityState.Idle;

        Frame(model, 0.5);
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
        Frame(model, 1.02);

        model.TimePurchased(30);
        Assert.Equal(30, model.RemainingTimeSeconds.Value);

        Frame(model, 0.5);
        Assert.Equal(30, model.RemainingTimeSeconds.Value);
        Frame(model, 1);
        Assert.Equal(28, model.RemainingTimeSeconds.Value);
        Assert.Single(_failures);
    }

    [Fact]
    public void A_time_beyond_a_whole_number_overflows()
    {
        Assert.Throws<OverflowException>(() => GameplayModel.WholeSeconds(3e9f));
    }

    [Fact]
    public void The_model_needs_the_level_to_be_chosen_first()
    {
        Assert.Throws<InvalidOperationException>(() => new GameplayModel(_bus, new GameConfigModel(), _engine.Time));
    }

    private GameplayModel Model(float timeLimit, bool timed)
    {
        var loaded = new GameConfigModel();
        loaded.LoadedConfigData.Value = new LevelConfigData
        {
            EndConditionConfig = new() { IsTimeLimited = timed, TimeLimit = timeLimit, MoveLimit = 12 },
        };
        return new GameplayModel(_bus, loaded, _engine.Time);
    }

    private void Frame(GameplayModel model, double seconds)
    {
        _engine.Step(seconds);
        model.Tick();
    }
}
