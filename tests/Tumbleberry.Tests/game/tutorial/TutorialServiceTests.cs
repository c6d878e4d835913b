/*
 * Checks that tutorial progress is started, stored and resumed correctly by driving the tutorial
 * service through its start signal and reading the player's saved JSON. A command world supplies
 * the bus, the handler and the chains, and a harness owns the player file. Restarting a test
 * replaces the world and the services but keeps the harness, so whatever survives must have come
 * from disk. Deleting the file first turns its later presence or absence into proof of whether a
 * save took place.
 */
using System.Text.Json;
using CommandSystem;
using CommandSystem.Signals;
using Game.Services;
using Tumbleberry.Tests.App.PlayerData;

namespace Tumbleberry.Tests.GameTutorial;

public sealed class TutorialServiceTests : IDisposable
{
    private readonly PlayerDataHarness _files = new();
    /// <summary>
    /// Replaced on every restart, so the list of commands that ran begins empty again; the harness
    /// above lives for the whole test.
    /// </summary>
    private CommandWorld _world = new();
    private PlayerDataService _players = null!;
    private TutorialService _tutorials = null!;
    private CommandChainDataProvider _chains = null!;

    public TutorialServiceTests() => Start();

    /// <summary>
    /// The file is removed before asking, so the record read back can only have been written by the
    /// start itself, before any frame has run. The steps that follow let the chain's first command,
    /// A0, run.
    /// </summary>
    [Fact]
    public void A_first_start_adds_a_record_plays_step_zero_and_saves_it()
    {
        ForgetFile();
        Ask("A");
        Assert.Equal((0, false), Stored("A"));
        _world.Step(2);
        Assert.Equal(["A0"], _world.Ran.Select(r => r.Name));
    }

    /// <summary>
    /// Chain A is built with 3, so its last index is 2: reaching 1 stores (1, false) and reaching 2
    /// stores (2, true). The later request must neither activate the chain nor recreate the deleted
    /// file.
    /// </summary>
    [Fact]
    public void Each_step_and_the_completion_are_stored_and_a_complete_tutorial_does_not_start_again()
    {
        Ask("A");
        _world.Send(1);
        Assert.Equal((1, false), Stored("A"));
        _world.Send(2);
        Assert.Equal((2, true), Stored("A"));

        ForgetFile();
        Ask("A");
        Assert.False(_world.Handler.IsAnyTutorialActive());
        Assert.False(File.Exists(_files.RecordPath));
    }

    [Fact]
    public void Asking_for_a_running_tutorial_neither_saves_nor_replays_its_step()
    {
        Ask("A");
        _world.Step(2);
        ForgetFile();
        Ask("A");
        _world.Step(2);
        Assert.False(File.Exists(_files.RecordPath));
        Assert.Single(_world.Ran);
    }

    /// <summary>
    /// The new world has run nothing yet, so seeing only A1 shows that step zero was skipped and
    /// the interrupted step was played again from its beginning.
    /// </summary>
    [Fact]
    public void A_tutorial_killed_at_step_one_resumes_there_and_replays_that_step()
    {
        Ask("A");
        _world.Send(1);
        Restart();

        Ask("A");
        Assert.Equal(1, _world.Handler.ActiveCommandChainIndex);
        _world.Step(2);
        Assert.Equal(["A1"], _world.Ran.Select(r => r.Name));
    }

    [Fact]
    public void A_tutorial_replaced_by_another_keeps_its_step_and_stays_incomplete()
    {
        Ask("A");
        _world.Send(1);
        Ask("B");
        Assert.Equal("B", _world.Handler.GetActiveChainName());
        Assert.Equal((1, false), Stored("A"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("short")]
    public void An_unknown_tutorial_or_a_stored_step_past_its_chain_does_not_start(string id)
    {
        // The record goes straight into the loaded player data, with step 7 on a chain built with
        // 2. Both rows must leave no active tutorial and no file; the unknown name must not gain a
        // record either.
        _players.GetCurrentPlayerData().TutorialProgressionDatas.Add(new TutorialProgressionData { TutorialName = "short", TutorialStep = 7 });
        ForgetFile();
        Ask(id);
        Assert.False(_world.Handler.IsAnyTutorialActive());
        Assert.False(File.Exists(_files.RecordPath));
        Assert.Null(id == "missing" ? _tutorials.GetTutorialProgressionData(id) : null);
    }

    /// <summary>
    /// Only A and B are in the order. A has nothing before it, B waits for the unfinished A, and a
    /// name outside the order counts as not met.
    /// </summary>
    [Theory]
    [InlineData("A", true)]
    [InlineData("B", false)]
    [InlineData("unlisted", false)]
    public void Dependencies_are_met_when_every_earlier_chain_of_the_order_is_complete(string name, bool met)
    {
        Assert.Equal(met, _tutorials.DependenciesMet(name));
    }

    /// <summary>
    /// The rows are a string, a list whose entry has a number for a name, and an object. Each
    /// spoils just this one field: the name must still load, and no file may be set aside as if the
    /// whole record were unreadable.
    /// </summary>
    [Theory]
    [InlineData("\"not a list\"")]
    [InlineData("[{\"TutorialName\": 5}]")]
    [InlineData("{}")]
    public void A_damaged_tutorial_list_starts_empty_and_nothing_else_of_the_record_is_lost(string list)
    {
        _files.WriteRecord("{\"Name\":\"Kept\",\"SessionCount\":4,\"TutorialProgressionDatas\":" + list + "}");
        Restart();
        var record = _players.GetCurrentPlayerData();
        Assert.Equal("Kept", record.Name);
        Assert.Empty(record.TutorialProgressionDatas);
        Assert.Empty(_files.KeptAside);
    }

    /// <summary>
    /// A is finished and B only begun, so the restart has to bring back two records in different
    /// states.
    /// </summary>
    [Fact]
    public void Records_survive_a_restart_with_their_step_and_completion()
    {
        Ask("A");
        _world.Send(1);
        _world.Send(2);
        Ask("B");
        Restart();
        using var saved = JsonDocument.Parse(_files.RecordText);
        Assert.Equal(2, saved.RootElement.GetProperty("TutorialProgressionDatas").GetArrayLength());
        Assert.True(_tutorials.IsCommandChainComplete("A"));
        Assert.False(_tutorials.IsCommandChainComplete("B"));
        Assert.Equal((0, false), Stored("B"));
    }

    public void Dispose()
    {
        _world.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// The chains and the service are bound to the current world and player data, so the world must
    /// exist before this runs. Initialize comes last, ahead of any start signal.
    /// </summary>
    private void Start()
    {
        _players = _files.Start();
        _chains = new CommandChainDataProvider
        {
            CommandChains = [_world.Chain("A", 3), _world.Chain("B", 3), _world.Chain("short", 2)],
        };
        _chains.CommandChainsOrder.AddRange(_chains.CommandChains.Take(2));
        _tutorials = new TutorialService(_world.Bus, _chains, _world.Handler, _players);
        _tutorials.Initialize();
    }

    private void Restart()
    {
        _world.Dispose();
        _world = new CommandWorld();
        Start();
    }

    private void ForgetFile() => File.Delete(_files.RecordPath);

    private void Ask(string id) => _world.Bus.Fire(new StartTutorialSignal(id, true));

    /// <summary>
    /// Reads the saved file and not the live player data, so a change that was never saved is not
    /// seen. A missing or duplicated record makes Single throw.
    /// </summary>
    private (int Step, bool Complete) Stored(string id)
    {
        using var saved = JsonDocument.Parse(_files.RecordText);
        var record = saved.RootElement.GetProperty("TutorialProgressionDatas").EnumerateArray()
            .Single(r => r.GetProperty("TutorialName").GetString() == id);
        return (record.GetProperty("TutorialStep").GetInt32(), record.GetProperty("IsComplete").GetBoolean());
    }
}
