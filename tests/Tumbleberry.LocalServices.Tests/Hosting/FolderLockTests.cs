using System.Diagnostics;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.LocalServices.Tests.Hosting;

/// <summary>
/// One process over a folder's databases: the lock itself, and the services run on their own (the built program,
/// started as a player starts it) refusing a folder another process runs the services over.
/// </summary>
public sealed class FolderLockTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tb-lock-" + Guid.NewGuid().ToString("N"));
    private readonly List<Process> _started = [];

    private string ServicesFolder => Path.Combine(_data, LocalServicesHost.FolderName);

    public void Dispose()
    {
        foreach (var process in _started)
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }

            process.Dispose();
        }

        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void A_held_folder_is_refused_to_a_second_holder_without_a_change_until_the_first_lets_go()
    {
        var first = FolderLock.TryTake(_data, FolderLock.GameFileName);
        Assert.NotNull(first);
        var before = Snapshot(_data);

        // Refused in the same process too: the lock belongs to the open file, not to the process.
        Assert.Null(FolderLock.TryTake(_data, FolderLock.GameFileName));
        Assert.Equal(before, Snapshot(_data));

        first.Dispose();
        using var next = FolderLock.TryTake(_data, FolderLock.GameFileName);
        Assert.NotNull(next);
    }

    public static TheoryData<string> Holders => ["services run on their own", "a game running its own services"];

    [Theory]
    [MemberData(nameof(Holders))]
    public async Task Services_started_over_a_folder_another_process_runs_the_services_over_exit_2_with_one_line_and_write_nothing(string holder)
    {
        Process? running = null;
        FolderLock? gameHold = null;
        if (holder == "services run on their own")
        {
            running = Start();
            await ServingAsync(running);
        }
        else
        {
            // What the game takes before its own services open the folder's databases.
            gameHold = FolderLock.TryTake(ServicesFolder, FolderLock.ServicesFileName);
            Assert.NotNull(gameHold);
        }

        var before = Snapshot(_data);
        var refused = Start();
        var (output, errors) = await EndAsync(refused);

        Assert.True(refused.ExitCode == Program.FolderInUse, $"exit {refused.ExitCode}\n{output}{errors}");
        Assert.Equal(Program.InUseLine(ServicesFolder), Assert.Single(Lines(errors)));
        Assert.Empty(Lines(output));
        Assert.Equal(before, Snapshot(_data));

        // A kill leaves nothing to clear: the next start serves over the folder.
        if (running is not null)
        {
            running.Kill();
            await running.WaitForExitAsync();
        }

        gameHold?.Dispose();
        await ServingAsync(Start());
    }

    private Process Start()
    {
        var start = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { typeof(FolderLock).Assembly.Location, "--urls", "http://127.0.0.1:0", "--data", _data })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment[ServicesLocation.ServerKeyVariable] = "lock-test-key";
        start.Environment[ServicesLocation.KeyValueSecretVariable] = "lock-test-secret";
        var process = Process.Start(start)!;
        _started.Add(process);
        return process;
    }

    // Up once it names its address; a limit that a loaded machine does not reach, not a wait of its own.
    private static async Task ServingAsync(Process process)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            if (line.StartsWith("Services on ", StringComparison.Ordinal))
            {
                return;
            }
        }

        Assert.Fail($"the services ended (exit {process.ExitCode}) without serving: {await process.StandardError.ReadToEndAsync()}");
    }

    private static async Task<(string Output, string Errors)> EndAsync(Process process)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var output = process.StandardOutput.ReadToEndAsync(limit.Token);
        var errors = process.StandardError.ReadToEndAsync(limit.Token);
        await process.WaitForExitAsync(limit.Token);
        return (await output, await errors);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    // Every entry under the folder with its size and last write, the folders' own included: a file made and removed shows.
    private static string[] Snapshot(string folder) =>
        [.. new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories).Append(new DirectoryInfo(folder))
            .Select(e => $"{e.FullName} {(e is FileInfo f ? f.Length : -1)} {e.LastWriteTimeUtc.Ticks}").Order(StringComparer.Ordinal)];

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
}
