namespace Tumbleberry.EndToEnd.Tests;

/// <summary>
/// One game per data folder: a second start on a folder in use, or beside services run on their own over it, is
/// refused with one line before it writes anything, and the game that has the folder plays on.
/// </summary>
public sealed class OneGamePerFolderTests : IDisposable
{
    // The first game plays level 1 while a second one is started on its folder, wins it, and is killed outright;
    // a third start on the folder follows. $1 the first's log, $2 the folder, $3 the second's output, $4 the third's,
    // $5 a copy of the folder's log file as the first game left it.
    private const string TwoGames = """
        log="$1"; data="$2"
        "${game[@]}" --level 1 --data "$data" > "$log" 2>&1 &
        app=$!
        win=$(window)
        wait_for "Gameplay scene: level 1 started" 80
        "${game[@]}" --level 1 --data "$data" --frames 300 > "$3" 2>&1
        echo "second exit $?"
        for i in $(seq 1 40); do logged "Gameplay scene: result screen LevelComplete" && break; press 270 500; pause 1.1; done
        wait_for "Gameplay scene: result screen LevelComplete" 20
        cp "$data/tumbleberry.log" "$5"
        kill -KILL $app
        wait $app
        "${game[@]}" --data "$data" --frames 60 > "$4" 2>&1
        echo "third exit $?"
        """;

    // Services run on their own over the folder; a game with its own services is refused there, and one pointed at
    // them plays on the same folder. $1 the services' program, $2 the folder, $3 their output, $4 the refused game's
    // output, $5 the log of the game played against them.
    private const string BesideServices = """
        export TUMBLEBERRY_SERVER_KEY=folder-test-key TUMBLEBERRY_KV_SECRET=folder-test-secret
        data="$2"
        "$dotnet" "$1" --urls http://127.0.0.1:0 --data "$data" > "$3" 2>&1 &
        services=$!
        holds_within 60 grep -q "^Services on " "$3" || give_up "the services"
        url=$(grep -o "http://127.0.0.1:[0-9]*/" "$3" | head -1)
        "${game[@]}" --level 1 --data "$data" --frames 60 > "$4" 2>&1
        echo "refused exit $?"
        [ -e "$data/tumbleberry.log" ] && echo "the refused game wrote its log"
        log="$5"
        TUMBLEBERRY_SERVICES="$url" "${game[@]}" --level 1 --data "$data" > "$log" 2>&1 &
        app=$!
        wait_for "Gameplay scene: level 1 started" 80
        kill -TERM $app
        wait $app
        echo "remote exit $?"
        kill -TERM $services
        wait $services
        """;

    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_second_game_on_a_folder_in_use_exits_2_with_one_line_and_the_first_plays_on_until_a_kill_frees_the_folder()
    {
        var data = _folder["data"];
        string[] files = [_folder["first.log"], _folder["second.out"], _folder["third.out"], _folder["folder.log"]];

        var (exit, output) = await DesktopProgram.RunScriptAsync("two-games", TimeSpan.FromMinutes(4), TwoGames, [files[0], data, files[1], files[2], files[3]]);

        var (first, second, third) = (Read(files[0]), Read(files[1]), Read(files[2]));
        var why = $"{output}\n--- first\n{first}\n--- second\n{second}\n--- third\n{third}";
        Assert.True(exit == 0, why);
        Assert.Contains("second exit 2", output, StringComparison.Ordinal);
        Assert.Equal($"Another game has the data folder {data} open: quit it first, or start this one with --data and another folder.",
            Assert.Single(Lines(second)));

        // The first game won the level after the refusal, and the folder's log is still its own.
        Assert.Contains("Gameplay scene: result screen LevelComplete", first, StringComparison.Ordinal);
        Assert.True(Read(files[3]).Contains("Gameplay scene: result screen LevelComplete", StringComparison.Ordinal), why);

        Assert.Contains("third exit 0", output, StringComparison.Ordinal);
        Assert.Contains("Data folder: " + data, third, StringComparison.Ordinal);
        Assert.DoesNotContain("Another game", third, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_game_with_its_own_services_is_refused_beside_services_run_on_their_own_and_one_pointed_at_them_plays()
    {
        var data = _folder["data"];
        var services = Path.Combine(Path.GetDirectoryName(DesktopProgram.ProgramPath)!, "Tumbleberry.LocalServices.dll");
        string[] files = [_folder["services.out"], _folder["refused.out"], _folder["remote.log"]];

        var (exit, output) = await DesktopProgram.RunScriptAsync("beside-services", TimeSpan.FromMinutes(3), BesideServices, [services, data, .. files]);

        var why = $"{output}\n--- services\n{Read(files[0])}\n--- refused\n{Read(files[1])}\n--- remote\n{Read(files[2])}";
        Assert.True(exit == 0, why);
        Assert.Contains("refused exit 2", output, StringComparison.Ordinal);
        Assert.DoesNotContain("the refused game wrote its log", output, StringComparison.Ordinal);
        Assert.Equal($"The services of the data folder {data} are running in another process (services run on their own): "
            + "set TUMBLEBERRY_SERVICES to their address to play against them, or stop them first.", Assert.Single(Lines(Read(files[1]))));

        Assert.True(output.Contains("remote exit 0", StringComparison.Ordinal), why);
        Assert.Contains("Gameplay scene: level 1 started", Read(files[2]), StringComparison.Ordinal);
    }

    private static string Read(string path) => File.Exists(path) ? File.ReadAllText(path) : string.Empty;

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
