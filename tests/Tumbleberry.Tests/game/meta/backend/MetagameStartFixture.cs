/*
 * Runs a metagame start inside a test, with an optional local backend, an engine stepped by hand
 * and device preferences kept under a temporary folder. A test awaits StartAsync, may sign a
 * device in and store its session, then calls Install and steps frames through RunUntil or Run.
 * The server, the installer and the direct client share one manual clock, whose time changes only
 * when it is set. MetagameInstaller.Initialized outlives a fixture, so it is cleared both at the
 * start and on disposal.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Game.Meta.Backend;
using Tumbleberry.LocalServices.Backend;
using Tumbleberry.LocalServices.Hosting;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Preferences;

namespace Tumbleberry.Tests.GameMeta;

/// <summary>The metagame start touches a process-wide flag and the console; its tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MetagameStart
{
    public const string Name = "metagame start";
}

internal sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

internal sealed class FixedAccounts(string userId, string? playerId) : IMetagameAccountSources
{
    public string GetUserId() => userId;

    public Task<string?> GetPlayerIdAsync() => Task.FromResult(playerId);
}

internal sealed class ConsoleCapture : IConsoleSink, IDisposable
{
    public ConcurrentQueue<(ConsoleEntryKind Kind, string Text)> Entries { get; } = new();

    /// <summary>
    /// Registration is static, so the capture takes entries from the whole process until Dispose
    /// removes it; the queue accepts writes from several threads.
    /// </summary>
    public ConsoleCapture() => EngineConsole.AddSink(this);

    public void Write(ConsoleEntryKind kind, string text, Exception? exception) => Entries.Enqueue((kind, text));

    public void Dispose() => EngineConsole.RemoveSink(this);
}

/// <summary>A real local backend, an engine, device preferences in a temporary folder, and a project container with the installer.</summary>
internal sealed class MetagameStartFixture : IAsyncDisposable
{
    public const string ServerKey = "gameserverkey001";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-meta-" + Guid.NewGuid().ToString("N"));

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 5, 4, 12, 0, 0, TimeSpan.Zero));

    public GameEngine Engine { get; } = new();

    public LocalServicesHost? Server { get; private set; }

    public DevicePreferences Preferences { get; private set; } = null!;

    public DependencyContainer Container { get; private set; } = null!;

    public static async Task<MetagameStartFixture> StartAsync(bool withServer = true)
    {
        var fixture = new MetagameStartFixture();
        Directory.CreateDirectory(fixture._folder);
        fixture.Preferences = new DevicePreferences(Path.Combine(fixture._folder, DevicePreferences.FileName));
        if (withServer)
        {
            fixture.Server = await LocalServicesHost.StartAsync(new LocalServicesOptions
            {
                DataFolder = Path.Combine(fixture._folder, "services"),
                Clock = fixture.Clock,
                Backend = new BackendSettings { ServerKey = ServerKey },
            });
        }

        MetagameInstaller.Initialized = false;
        return fixture;
    }

    /// <summary>
    /// Without a server the endpoint is still well formed, so Install can be called; requests then
    /// go to a loopback port this fixture does not serve.
    /// </summary>
    public BackendEndpoint Endpoint => Server is null
        ? new BackendEndpoint("http", "127.0.0.1", 9, ServerKey)
        : BackendEndpoint.FromUri(Server.BaseUrl, ServerKey);

    /// <summary>Builds the project container with the installer and starts it on the engine's loop.</summary>
    public void Install(IMetagameAccountSources accounts)
    {
        Container = new DependencyContainer();
        var installer = new MetagameInstaller(Preferences, accounts, new MetagameBackendSettings(Endpoint)
        {
            CallbackContext = Engine.SyncContext,
            Clock = Clock,
            Timeout = TimeSpan.FromSeconds(2),
        });
        installer.InstallBindings(Container);
        // Starting inside the engine's context lets awaits begun here resume on the engine's loop,
        // which moves only when Step is called.
        using (Engine.EnterContext())
        {
            Container.Start();
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; false when it did not within the time.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 60)
    {
        // The limit is measured in real time, so it still ends the wait while the manual clock
        // stands still. A condition that already holds returns true without a single step.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            // Each pass advances the engine by a sixtieth of a second, while the short sleep gives
            // network work on other threads real time to finish.
            Engine.Step(1 / 60.0);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Starts work on the engine's loop and steps frames until it completes.</summary>
    public T Run<T>(Func<Task<T>> start)
    {
        Task<T> task;
        using (Engine.EnterContext())
        {
            task = start();
        }

        // Blocking on the task here could hang, because its continuations may need the loop this
        // thread steps.
        if (!RunUntil(() => task.IsCompleted))
        {
            throw new TimeoutException("The work did not complete on the loop.");
        }

        // GetResult on the completed task rethrows its own exception, not an AggregateException
        // around it.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Signs a device in straight at the backend, as an earlier run of the game would have.</summary>
    public BackendSession SignInEarlier(string deviceId)
    {
        using var client = new BackendClient(Endpoint, Clock);
        return client.AuthenticateDeviceAsync(deviceId).GetAwaiter().GetResult();
    }

    public void Store(BackendSession session)
    {
        Preferences.SetString(MetagameInstaller.DevicePrefsKeyAuthToken, session.AuthToken);
        Preferences.SetString(MetagameInstaller.DevicePrefsKeyRefreshToken, session.RefreshToken);
    }

    public async ValueTask DisposeAsync()
    {
        // The container is null when Install was not called. The server goes before the folder,
        // because its data lives inside it.
        Container?.Dispose();
        Engine.Dispose();
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        MetagameInstaller.Initialized = false;
        try
        {
            // A file still in use leaves the folder behind instead of failing the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
