/*
 * Checks two things: the transition table a UI manager builds by walking a graph of UI states, and
 * the order and timing of a presenter's callbacks. The table tests create named states, join them
 * through Link, and let Walk run a fresh manager's Initialize before ValidTransitions is read. The
 * presenter test drives a real headless engine, because the open callback waits on game time. The
 * console is captured around each test, so logged errors can be asserted.
 */
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Framework.Core;
using UiSystem;

namespace Tumbleberry.Tests.Ui.Navigation;

public sealed class UiStateModelTests : IDisposable
{
    private readonly ConsoleCapture _console = new();

    public void Dispose() => _console.Dispose();

    private static UIState State(string name) => new(name);

    /// <summary>
    /// Replaces the state's whole transition list, so a second call for the same state drops the
    /// first call's targets.
    /// </summary>
    private static void Link(UIState from, params UIState[] to) => from.Transitions = [.. to.Select(t => new UITransition(t, IsStacked: false))];

    private static UIManager Walk(UIState? initial)
    {
        var manager = new UIManager(new UIManager.Config { InitialState = initial });
        manager.Initialize();
        return manager;
    }

    [Fact]
    public void A_state_that_goes_to_itself_is_logged_once_and_gets_no_targets()
    {
        var loop = State("Loop");
        Link(loop, loop);

        var table = Walk(loop).ValidTransitions;

        // The state keeps its row in the table, with an empty target list, although its sole
        // transition was refused.
        Assert.Empty(table[loop]);
        Assert.Single(_console.Containing("[UI Manager] UI State Loop has a transition to itself. This is not allowed."));
    }

    [Fact]
    public void States_in_a_cycle_are_each_entered_once_breadth_first_and_the_walk_ends()
    {
        var home = State("Home");
        var shop = State("Shop");
        var settings = State("Settings");
        var about = State("About");
        Link(home, shop, settings, home);
        Link(shop, home, settings);
        Link(settings, about, shop);
        Link(about, home);

        // Home is entered first and queues Shop and Settings, Shop adds nothing new, and Settings
        // brings in About. Home's link to itself is left out of its row, while links back to
        // states already entered stay as targets.
        var table = Walk(home).ValidTransitions;

        Assert.Equal([home, shop, settings, about], table.Keys);
        Assert.Equal([shop, settings], table[home]);
        Assert.Equal([home, settings], table[shop]);
        Assert.Equal([about, shop], table[settings]);
        Assert.Equal([home], table[about]);
    }

    [Fact]
    public void Without_an_initial_state_or_with_no_transitions_the_table_stays_empty()
    {
        Assert.Empty(Walk(null).ValidTransitions);

        // One state has its transitions left unset and the other has an empty list. Neither gets a
        // row, unlike a state whose one link is to itself.
        var alone = State("Alone");
        var dead = State("DeadEnd");
        dead.Transitions = [];
        Assert.Empty(Walk(alone).ValidTransitions);
        Assert.Empty(Walk(dead).ValidTransitions);
    }

    [Fact]
    public void A_presenter_calls_back_after_its_delay_in_game_time()
    {
        using var engine = new GameEngine(new EngineOptions());
        var presenter = engine.CreateObject("presenter").AddComponent<ProbePresenter>();
        presenter.OpenCompleteCallbackDelay = 0.5f;
        var opened = 0;
        var closed = 0;

        using (engine.EnterContext())
        {
            presenter.Open("payload", () => opened++);
            presenter.Close(() => closed++);
        }

        Assert.Equal(["open payload", "close"], presenter.Calls);
        engine.RunFrames(2);
        // Two frames are enough for the close callback but not for the half-second open delay.
        // Closing does not cancel the pending open callback, which arrives once 0.6 more seconds
        // have run.
        Assert.Equal((0, 1), (opened, closed));
        engine.RunSeconds(0.6);
        Assert.Equal((1, 1), (opened, closed));
    }

    private sealed class ProbePresenter : BaseViewPresenter
    {
        public List<string> Calls { get; } = [];

        public override void OnOpen(object? payload) => Calls.Add("open " + payload);

        public override void OnClose() => Calls.Add("close");
    }
}
