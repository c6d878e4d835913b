/*
 * Plays several starts of a game against one server. A Game bundles the client, the journal and
 * the systems of a single start; disposing it and building another over the same JournalPath
 * stands for closing and reopening the game. The server and the engine outlive the games, so the
 * journal file is what carries waiting changes from one start to the next. Tests lose answers
 * through Game.Network or server.Host.Answers, then compare what the client shows, what the file
 * holds and what the backend has.
 */
using System.Text.Json.Nodes;
using Tumbleberry.LocalServices.Tests.Backend;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.LocalServices.Tests.Client;

/// <summary>
/// The journal of changes over a real backend: a change without an answer is shown, kept on the disk and sent again
/// under its own id until the backend answers, across starts; nothing is applied twice.
/// </summary>
public sealed class JournalTests : IDisposable
{
    /// <summary>
    /// Every Game signs in with this id, and so do the tests' direct logins, so both look at the
    /// same account.
    /// </summary>
    private const string Device = "journal-device";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder and
    /// engine, and no journal is left over from another one.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-journal-" + Guid.NewGuid().ToString("N"));
    private readonly GameEngine _engine = new();

    private string JournalPath => Path.Combine(_folder, BackendJournal.FileName);

    /// <summary>
    /// A test that fails before anything was written has no folder to delete, hence the catch.
    /// Games are disposed inside the tests, before the engine they run on.
    /// </summary>
    public void Dispose()
    {
        _engine.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    public enum Loss
    {
        /// <summary>The network was down before the change left: the backend never saw it.</summary>
        NotSent,

        /// <summary>The backend applied it and its answer was lost on the way back, more often than the client retries.</summary>
        AnswerDropped,
    }

    /// <summary>
    /// Both cases must end at before + 7, for opposite reasons. In the first the backend has seen
    /// nothing and must get the change; in the second it has already applied it, and sending it
    /// again must not make it before + 14.
    /// </summary>
    [Theory]
    [InlineData(Loss.NotSent)]
    [InlineData(Loss.AnswerDropped)]
    public async Task A_change_without_an_answer_is_shown_kept_and_applied_once_by_the_next_start(Loss loss)
    {
        await using var server = await TestServer.StartAsync();
        var before = 0L;
        using (var game = Start(server))
        {
            game.Run(game.InitializeAsync);
            before = game.Economy.Wallet["coins"];
            if (loss == Loss.NotSent)
            {
                game.Network.Offline = true;
            }
            else
            {
                server.Host.Answers.Drop("v1/economy/grant", times: 3);
            }

            // The grant completes without an exception although no answer came, because the
            // journal has taken the change over.
            game.Run(() => game.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = 7 }));

            Assert.Equal(before + 7, game.Economy.Wallet["coins"]);
            var pending = Assert.Single(game.Journal.Pending);
            // The id has to be on the disk, since the next start must resend under the same one
            // for the backend to recognise a repeat.
            Assert.Contains(pending.RequestId, File.ReadAllText(JournalPath), StringComparison.Ordinal);
        }

        using var again = Start(server);
        // What the last start showed, before the backend is asked anything.
        Assert.Equal(before + 7, again.Economy.Wallet["coins"]);
        Assert.True(again.Economy.IsInitialized);

        again.Run(again.InitializeAsync);

        Assert.Equal(0, again.Journal.PendingCount);
        Assert.Equal(before + 7, again.Economy.Wallet["coins"]);
        // Asks the backend directly through a separate login, so a wallet that is right on the
        // client but wrong on the server would be caught.
        Assert.Equal(before + 7, (await server.GetAsync("v1/economy/wallet", await server.LoginAsync(Device))).Wallet("coins"));
    }

    [Fact]
    public async Task Changes_wait_in_their_order_while_offline_and_go_out_in_it_once_the_backend_is_back()
    {
        await using var server = await TestServer.StartAsync();
        using var game = Start(server);
        game.Run(game.InitializeAsync);
        game.Network.Offline = true;

        // A set after a delta: sent the other way round, the level would end at 4.
        game.Run(() => game.Stats.UpdateAsync("level", 3, StatOperator.Delta));
        game.Run(() => game.Stats.UpdateAsync("level", 9, StatOperator.Set));
        Assert.Equal(9, game.Stats.PrivateStats["level"].Value);
        // Reads are not journaled: a refresh without a network fails, whereas the changes above
        // completed.
        Assert.Throws<BackendException>(() => game.Run(() => game.Stats.RefreshAsync()));

        game.Network.Offline = false;
        Assert.Null(game.Run(game.Journal.FlushAsync));

        // Refreshes after the flush so that the values compared below come from the backend and
        // not from what the client showed while offline.
        game.Run(() => game.Stats.RefreshAsync());
        Assert.Equal((9, 9), (game.Stats.PrivateStats["level"].Value, game.Stats.PrivateStats["level"].MaxValue));
        Assert.Equal(0, game.Journal.PendingCount);
    }

    [Fact]
    public async Task A_change_the_backend_refuses_leaves_the_journal_and_what_it_showed_is_taken_back()
    {
        await using var server = await TestServer.StartAsync();
        using var game = Start(server);
        game.Run(game.InitializeAsync);
        var coins = game.Economy.Wallet["coins"];
        game.Network.Offline = true;
        // Takes one coin more than there is. With 500 coins the amount is -501, and the shown
        // wallet stops at 0 instead of going to -1.
        game.Run(() => game.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = -(coins + 1) }));
        game.Run(() => game.Economy.GrantAsync(new Dictionary<string, long> { ["stars"] = 4 }));
        Assert.Equal((0, 4), (game.Economy.Wallet["coins"], game.Economy.Wallet["stars"]));

        game.Network.Offline = false;
        game.Run(game.Journal.FlushAsync);

        // The refusal gives the coins back but leaves the stars granted after it, so one refused
        // change neither blocks nor undoes the next.
        Assert.Equal((coins, 4), (game.Economy.Wallet["coins"], game.Economy.Wallet["stars"]));
        Assert.Equal(0, game.Journal.PendingCount);
        Assert.DoesNotContain("\"amounts\":{\"coins\"", File.ReadAllText(JournalPath), StringComparison.Ordinal);
    }

    /// <summary>
    /// A flow is a group of changes submitted together. Its first answer is held back so that the
    /// file can be examined while the first step is under way, and the lost answer then leaves the
    /// grant applied without the client knowing it.
    /// </summary>
    [Fact]
    public async Task A_flow_is_on_the_disk_whole_before_its_first_step_leaves_and_a_new_start_finishes_it_without_repeating_a_step()
    {
        await using var server = await TestServer.StartAsync();
        long coins;
        using (var game = Start(server))
        {
            game.Run(game.InitializeAsync);
            coins = game.Economy.Wallet["coins"];
            // Set up before the flow is submitted; otherwise the grant's answer could pass before
            // anything held it.
            var held = server.Host.Answers.Hold("v1/economy/grant");
            Task submitted;
            // The submission is started on the loop without stepping frames, so the test gets
            // control back while the flow is unfinished.
            using (_engine.EnterContext())
            {
                submitted = game.Journal.SubmitAsync("win", [
                    game.Economy.GrantChange(new Dictionary<string, long> { ["coins"] = 7 }),
                    game.Stats.UpdateChange("level", 1, StatOperator.Set),
                    game.Energies.GrantChange(new Dictionary<string, int> { ["lives"] = 1 }),
                ]);
            }

            // Once the backend has received the grant, all three paths must be in the file and in
            // the submitted order. Writing each step just before sending it would show fewer.
            await held.Reached.WaitAsync(TimeSpan.FromSeconds(30));
            var journal = JsonNode.Parse(File.ReadAllText(JournalPath))!["entries"]!.AsArray();
            Assert.Equal(["v1/economy/grant", "v1/stats/update", "v1/energies/grant"], journal.Select(e => e!["path"]!.GetValue<string>()));

            // The game goes away with the grant applied and its answer on the way.
            held.Release(deliver: false);
            game.Run(() => submitted);
        }

        using var again = Start(server);
        again.Run(again.InitializeAsync);

        // The grant counts once although its answer was lost, and the steps behind it are done as
        // well.
        Assert.Equal(coins + 7, again.Economy.Wallet["coins"]);
        Assert.Equal(1, again.Stats.PrivateStats["level"].Value);
        Assert.Equal(0, again.Journal.PendingCount);
    }

    /// <summary>
    /// The first game only creates the folder and the account. It is disposed before the file is
    /// replaced, and the next game finds the handwritten entry.
    /// </summary>
    [Fact]
    public async Task A_journal_file_in_the_shape_earlier_starts_wrote_is_read_and_its_change_sent_under_its_own_id()
    {
        await using var server = await TestServer.StartAsync();
        long coins;
        using (var game = Start(server))
        {
            game.Run(game.InitializeAsync);
            coins = game.Economy.Wallet["coins"];
        }

        // The names every start has written: a player's waiting change must survive an update of the game.
        var written = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        File.WriteAllText(JournalPath, $$$"""
            {"version":1,"tick":0,"sequence":1,"entries":[{"sequence":1,"request_id":"kept-1","path":"v1/economy/grant",
            "body":"{\u0022request_id\u0022:\u0022kept-1\u0022,\u0022amounts\u0022:{\u0022coins\u0022:3}}",
            "effect":{"currencies":{"coins":3}},"label":"grant coins 3","flow_id":1,"chained":false,"step":1,"steps":1,
            "written_at":{{{written}}}}],"bases":{}}
            """);

        using var again = Start(server);
        // The entry is already counted when the game is built, before any call to the backend.
        Assert.Equal(1, again.Journal.PendingCount);
        again.Run(again.InitializeAsync);
        again.Run(again.Journal.FlushAsync);

        Assert.Equal(0, again.Journal.PendingCount);
        Assert.Equal(coins + 3, again.Economy.Wallet["coins"]);
        // No file was set aside, which shows that the entry was really read and not replaced by a
        // new journal.
        Assert.Empty(Directory.GetFiles(_folder, BackendJournal.FileName + ".corrupt-*"));
    }

    /// <summary>
    /// The text breaks off in the middle of an entry, as a partly written file would. The game must
    /// still start and accept a change, with the unreadable file kept under a new name and a valid
    /// journal in its place.
    /// </summary>
    [Fact]
    public async Task A_journal_that_cannot_be_read_is_kept_aside_and_a_new_one_starts()
    {
        await using var server = await TestServer.StartAsync();
        Directory.CreateDirectory(_folder);
        File.WriteAllText(JournalPath, "{\"version\":1,\"entries\":[{\"request_id\":");

        using var game = Start(server);
        game.Run(game.InitializeAsync);
        game.Run(() => game.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = 1 }));

        Assert.Single(Directory.GetFiles(_folder, BackendJournal.FileName + ".corrupt-*"));
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(JournalPath)));
    }

    /// <summary>
    /// Runs the shared scenario on a small mounted disk that is really filled, so the failure must
    /// also be reported as a full disk.
    /// </summary>
    [SmallDiskFact]
    public async Task A_change_made_while_the_disk_is_full_is_written_once_there_is_space_and_the_next_start_sends_it()
    {
        using var disk = SmallDisk.Mount();
        await WriteFailsThenSucceeds(disk.Folder, disk.Fill, disk.Free, diskFull: true);
    }

    [Fact]
    public async Task A_change_whose_write_fails_is_written_at_the_next_try_not_dropped_for_the_rest_of_the_run()
    {
        // The file layer refuses as a full disk does: the atomic write cannot make its file in the journal's folder.
        var folder = Path.Combine(_folder, "data");
        var moved = folder + ".moved";
        await WriteFailsThenSucceeds(folder, Block, Unblock, diskFull: false);

        // Moves the data folder away and puts a file under its name. Creating anything inside that
        // path then fails, and the earlier contents stay intact elsewhere.
        void Block()
        {
            Directory.Move(folder, moved);
            File.WriteAllText(folder, "in the way");
        }

        // The file must go first, because the folder can move back only when its name is free.
        void Unblock()
        {
            File.Delete(folder);
            Directory.Move(moved, folder);
        }
    }

    /// <summary>
    /// Shared by the two tests above: fail makes writes impossible and recover undoes that. The
    /// game starts while writing still works, then goes offline, so both grants depend on the
    /// journal alone. They must stay visible while unwritten, reach the file at the retry, and be
    /// applied once by the next start.
    /// </summary>
    private async Task WriteFailsThenSucceeds(string folder, Action fail, Action recover, bool diskFull)
    {
        await using var server = await TestServer.StartAsync();
        var data = new DataPaths(folder, _folder);
        var journal = Path.Combine(folder, BackendJournal.FileName);
        long coins;
        using (var game = new Game(server, _engine, journal, data))
        {
            game.Run(game.InitializeAsync);
            coins = game.Economy.Wallet["coins"];
            game.Network.Offline = true;
            fail();
            game.Run(() => game.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = 7 }));
            game.Run(() => game.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = 1 }));

            Assert.Equal(coins + 8, game.Economy.Wallet["coins"]);
            // Two changes failed to be written, but the journal is listed once: the list holds
            // files to write again, not attempts.
            Assert.Equal([journal], data.FailedWrites.Files);
            Assert.Equal(diskFull, data.FailedWrites.DiskFull);

            recover();
            data.FailedWrites.RetryAll();

            Assert.False(data.FailedWrites.Any);
            // A retry writes the current journal with both grants, not just the change whose write
            // failed first.
            Assert.Equal(2, JsonNode.Parse(File.ReadAllText(journal))!["entries"]!.AsArray().Count);
        }

        using var again = new Game(server, _engine, journal);
        // The new game has not contacted the backend yet, so the 8 extra coins can only come from
        // the file.
        Assert.Equal(coins + 8, again.Economy.Wallet["coins"]);
        again.Run(again.InitializeAsync);
        Assert.Equal(0, again.Journal.PendingCount);
        Assert.Equal(coins + 8, (await server.GetAsync("v1/economy/wallet", await server.LoginAsync(Device))).Wallet("coins"));
    }

    /// <summary>
    /// A directory sits where the journal file should be. It is moved aside whole, with its
    /// contents, and a normal file takes its place. SetAsideFiles holds the bare file name, unlike
    /// FailedWrites.Files, which holds the full path.
    /// </summary>
    [Fact]
    public async Task A_folder_where_the_journal_belongs_is_set_aside_and_named_to_the_data_folder()
    {
        await using var server = await TestServer.StartAsync();
        Directory.CreateDirectory(Path.Combine(JournalPath, "kept"));
        var data = new DataPaths(_folder, _folder);

        using var game = new Game(server, _engine, JournalPath, data);
        game.Run(game.InitializeAsync);
        game.Run(() => game.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = 1 }));

        Assert.Equal([BackendJournal.FileName], data.SetAsideFiles);
        Assert.True(Directory.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(_folder, BackendJournal.FileName + ".corrupt-*")), "kept")));
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(JournalPath)));
    }

    /// <summary>
    /// The journal runs on the server's clock, so advancing it ages the waiting grant to one minute
    /// past the limit. Flushing with the network back then empties the journal, and the shown coins
    /// return to their old value because the grant was never applied.
    /// </summary>
    [Fact]
    public async Task A_change_that_waited_longer_than_the_journal_keeps_one_is_dropped_unsent()
    {
        await using var server = await TestServer.StartAsync();
        using var game = Start(server);
        game.Run(game.InitializeAsync);
        var coins = game.Economy.Wallet["coins"];
        game.Network.Offline = true;
        game.Run(() => game.Economy.GrantAsync(new Dictionary<string, long> { ["coins"] = 5 }));

        server.Clock.Advance(BackendJournal.MaximumAge + TimeSpan.FromMinutes(1));
        game.Network.Offline = false;
        game.Run(game.Journal.FlushAsync);

        Assert.Equal(0, game.Journal.PendingCount);
        Assert.Equal(coins, game.Economy.Wallet["coins"]);
    }

    /// <summary>
    /// Each call is a new start over the same file and engine. The previous Game should be disposed
    /// first, so that two journals do not work on one file.
    /// </summary>
    private Game Start(TestServer server) => new(server, _engine, JournalPath);

    /// <summary>One start of a game's backend systems over the journal file, with a switch that takes its network away.</summary>
    private sealed class Game : IDisposable
    {
        private readonly GameEngine _engine;

        /// <summary>
        /// Network is set by its property initializer, which runs before this body, so the client
        /// can take it as its handler. The systems come last because they are built on Backend.
        /// Building them is enough to show the journal's waiting changes; nothing is sent before
        /// InitializeAsync.
        /// </summary>
        public Game(TestServer server, GameEngine engine, string journalPath, DataPaths? folder = null)
        {
            _engine = engine;
            Client = new BackendClient(BackendEndpoint.FromUri(server.Host.BaseUrl, TestServer.Key), server.Clock, engine.SyncContext, TimeSpan.FromSeconds(5),
                Network);
            Journal = new BackendJournal(journalPath, server.Clock, folder: folder);
            Backend = new BackendSystem(Client, c => c.AuthenticateDeviceAsync(Device), journal: Journal);
            Economy = new EconomySystem(Backend, StoreKind.Desktop);
            Stats = new StatsSystem(Backend);
            Energies = new EnergiesSystem(Backend);
        }

        public SwitchableNetwork Network { get; } = new();

        public BackendClient Client { get; }

        public BackendJournal Journal { get; }

        public BackendSystem Backend { get; }

        public EconomySystem Economy { get; }

        public StatsSystem Stats { get; }

        public EnergiesSystem Energies { get; }

        /// <summary>
        /// The backend goes first because it signs in, and the systems load their state through
        /// that session.
        /// </summary>
        public async Task InitializeAsync()
        {
            await Backend.InitializeAsync();
            await Economy.InitializeAsync();
            await Stats.InitializeAsync();
            await Energies.InitializeAsync();
        }

        public void Run(Func<Task> work) => _engine.Run(work);

        public T Run<T>(Func<Task<T>> work) => _engine.Run(work);

        /// <summary>
        /// Goes from the user to the used: the backend, the client it calls through, and then the
        /// network below. The engine stays alive because it belongs to the test and serves the next
        /// Game.
        /// </summary>
        public void Dispose()
        {
            Backend.Dispose();
            Client.Dispose();
            Network.Dispose();
        }
    }

    /// <summary>The client's network: while offline every request fails as an unreachable host does.</summary>
    private sealed class SwitchableNetwork() : DelegatingHandler(new SocketsHttpHandler())
    {
        public bool Offline { get; set; }

        /// <summary>
        /// The exception is thrown before the inner handler is reached, so an offline request
        /// cannot get to the backend. Offline is read for each request, so the switch also affects
        /// a client that is already connected.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Offline ? throw new HttpRequestException("The network is down.") : base.SendAsync(request, cancellationToken);
    }
}
