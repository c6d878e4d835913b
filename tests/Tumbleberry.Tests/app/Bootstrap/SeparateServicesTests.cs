using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Game.Installers;
using Game.Meta.Models;
using Game.Signals;
using Microsoft.Data.Sqlite;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.App.Bootstrap;

/// <summary>
/// The game's start-up against the services run as a process of their own, found through the variables that point
/// the desktop at remote services; the process is given the game's data folder, as the desktop's own services use it.
/// </summary>
[Collection(SharedContexts.Name)]
public sealed class SeparateServicesTests
{
    private const string ServerKey = "separateserverkey";

    // Relative, so a refused start that made it anyway would leave it in the working folder.
    private const string RefusedFolder = "refused-services-data";

    private static readonly Dictionary<string, string> Secrets = new()
    {
        [ServicesLocation.ServerKeyVariable] = ServerKey,
        [ServicesLocation.KeyValueSecretVariable] = "separatestoresecret",
    };

    [Fact]
    public async Task A_new_player_reaches_level_one_against_the_services_in_their_own_process_which_then_stop_cleanly()
    {
        await using var world = await StartUpWorld.StartAsync(services: false);
        var data = world.Paths.PersistentDataPath;
        await using var services = await ServicesProcess.StartAsync(data, Secrets);

        world.Start(s => Against(Located(services), s));

        Assert.Equal(SceneType.Gameplay, world.RunToFirstScene());
        Assert.True(world.RunUntil(() => Count(data, "users") == 1, 10), "the game made no account with the services' process:\n" + services.Output);
        world.Stop();
        Assert.Equal(0, await services.StopAsync());
    }

    [Fact]
    public async Task A_data_folder_the_games_own_services_used_keeps_its_player_when_they_run_on_their_own()
    {
        await using var world = await StartUpWorld.StartAsync(services: false);
        var data = world.Paths.PersistentDataPath;
        // Where the desktop keeps its in-process services' databases.
        await using (var own = await LocalServicesHost.StartAsync(new LocalServicesOptions
        {
            DataFolder = Path.Combine(data, LocalServicesHost.FolderName),
            Backend = new BackendSettings { ServerKey = ServerKey },
        }))
        {
            var first = world.Start(s => Against(new ServicesLocation(own.BaseUrl, ServerKey, null), s));
            world.RunToFirstScene();
            var update = first.Project.Resolve<LevelProgressionModel>().SetLevel(1);
            Assert.True(world.RunUntil(() => update.IsCompletedSuccessfully, 10));
            world.Stop();
        }

        await using var services = await ServicesProcess.StartAsync(data, Secrets);

        var again = world.Start(s => Against(Located(services), s));

        Assert.Equal(SceneType.MainMenu, world.RunToFirstScene());
        // The backend keeps the lives: the one the first start spent shows the process serves the same player.
        var lives = again.Project.Resolve<EnergyModel>();
        Assert.True(world.RunUntil(() => lives.CurrentLivesAmount.Value == lives.MaxLivesAmount.Value - 1, 10),
            $"{lives.CurrentLivesAmount.Value} of {lives.MaxLivesAmount.Value} lives:\n{services.Output}");
        Assert.Equal(1, Count(data, "users"));
    }

    public static TheoryData<string[], bool, string> Refusals => new()
    {
        { ["--urls", "http://127.0.0.1:0", "--data", RefusedFolder, "--port", "1"], true, "unknown flag '--port'" },
        { ["--urls", "https://127.0.0.1:5080", "--data", RefusedFolder], true, "one http address" },
        { ["--urls", "http://0.0.0.0:5080", "--data", RefusedFolder], true, "loopback only" },
        { ["--urls", "http://127.0.0.1:5080/kv", "--data", RefusedFolder], true, "no path" },
        { ["--urls", "http://127.0.0.1:5080"], true, "--data is missing" },
        { ["--urls", "http://127.0.0.1:5080", "--data", " "], true, "--data needs a folder" },
        { ["--urls", "http://127.0.0.1:5080", "--data", RefusedFolder], false, ServicesLocation.ServerKeyVariable + " is not set" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_flag_or_a_missing_secret_is_refused_with_its_reason_and_the_usage_before_anything_starts(string[] args, bool secrets, string reason)
    {
        var (exit, output) = await ServicesProcess.RunToExitAsync(args, secrets ? Secrets : new Dictionary<string, string>());

        Assert.Equal(2, exit);
        Assert.Contains(reason, output, StringComparison.Ordinal);
        Assert.Contains("usage:", output, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(RefusedFolder), "a refused start made its data folder");
    }

    // Read as the desktop reads its environment, with the process's address added to the secrets it was started with.
    private static ServicesLocation Located(ServicesProcess services)
    {
        var variables = new Dictionary<string, string>(Secrets) { [ServicesLocation.AddressVariable] = services.Address.ToString() };
        var location = ServicesLocation.FromEnvironment(variables.GetValueOrDefault);
        Assert.NotNull(location);
        return location;
    }

    private static GameplaySceneStarter.Settings Against(ServicesLocation location, GameplaySceneStarter.Settings s) => new()
    {
        Backend = BackendEndpoint.FromUri(location.BaseUrl, location.ServerKey!),
        TimeEndpoint = location.TimeUrl,
        BackendTimeout = s.BackendTimeout,
        Assets = s.Assets,
        StartUp = true,
        ProjectInstalled = s.ProjectInstalled,
    };

    private static long Count(string dataFolder, string table)
    {
        var file = Path.Combine(dataFolder, LocalServicesHost.FolderName, BackendDatabase.FileName);
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM " + table;
        return (long)command.ExecuteScalar()!;
    }
}

/// <summary>
/// The services' build run with "dotnet" as a process of its own on a free loopback port, ready once it answers.
/// Disposing stops it as a shell would, and kills it with its children if it does not stop.
/// </summary>
internal sealed partial class ServicesProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<Uri> _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServicesProcess(Process process) => _process = process;

    public Uri Address { get; private set; } = null!;

    /// <summary>Both streams as far as they came, for a failure's message.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public static async Task<ServicesProcess> StartAsync(string dataFolder, IReadOnlyDictionary<string, string> environment)
    {
        var services = new ServicesProcess(new Process { StartInfo = StartInfo(["--urls", "http://127.0.0.1:0", "--data", dataFolder], environment), EnableRaisingEvents = true });
        try
        {
            await services.StartAsync();
        }
        catch
        {
            await services.DisposeAsync();
            throw;
        }

        return services;
    }

    /// <summary>Runs the program to its end, for the starts it refuses; its exit code and both streams.</summary>
    public static async Task<(int Exit, string Output)> RunToExitAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        await using var services = new ServicesProcess(new Process { StartInfo = StartInfo(args, environment) });
        services._process.OutputDataReceived += (_, e) => services.Take(e.Data);
        services._process.ErrorDataReceived += (_, e) => services.Take(e.Data);
        services._process.Start();
        services._process.BeginOutputReadLine();
        services._process.BeginErrorReadLine();
        using var wait = new CancellationTokenSource(StartWait);
        await services._process.WaitForExitAsync(wait.Token);
        return (services._process.ExitCode, services.Output);
    }

    /// <summary>Sends the terminate signal and waits for the process to end; its exit code.</summary>
    public async Task<int> StopAsync()
    {
        if (!_process.HasExited)
        {
            using var signal = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await signal.WaitForExitAsync();
            using var wait = new CancellationTokenSource(StopWait);
            try
            {
                await _process.WaitForExitAsync(wait.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync();
            }
        }

        return _process.ExitCode;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await StopAsync();
        }
        catch (InvalidOperationException)
        {
            // Never started: nothing to stop.
        }
        finally
        {
            _process.Dispose();
        }
    }

    private async Task StartAsync()
    {
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.Exited += (_, _) => _ready.TrySetException(new InvalidOperationException("The services' process ended before it served:\n" + Output));
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Address = await _ready.Task.WaitAsync(StartWait);

        // Said is not served: the address must answer.
        using var client = new HttpClient();
        Assert.Equal("ok", await client.GetStringAsync(Address));
    }

    private void Take(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }

        if (ServingLine().Match(line) is { Success: true } serving)
        {
            _ready.TrySetResult(new Uri(serving.Groups[1].Value));
        }
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, IReadOnlyDictionary<string, string> environment)
    {
        // The build the tests reference holds the program, its runtime settings beside it.
        var start = new ProcessStartInfo(DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(LocalServicesHost).Assembly.Location);
        foreach (var argument in args)
        {
            start.ArgumentList.Add(argument);
        }

        // Only the secrets the test gives: a developer's own settings must not reach the process.
        start.Environment.Remove(ServicesLocation.ServerKeyVariable);
        start.Environment.Remove(ServicesLocation.KeyValueSecretVariable);
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        return start;
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    [GeneratedRegex(@"^Services on (http://\S+) ")]
    private static partial Regex ServingLine();
}
