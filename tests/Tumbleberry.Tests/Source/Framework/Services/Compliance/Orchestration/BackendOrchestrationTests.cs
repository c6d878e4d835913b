using Tumbleberry.LocalServices.Consent;
using Tumbleberry.LocalServices.Hosting;

namespace Tumbleberry.Tests.Compliance.Orchestration;

/// <summary>Tests of an orchestration world against the real local consent backend, which each test starts afresh.</summary>
public abstract class BackendOrchestrationTests : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-orchestration-" + Guid.NewGuid().ToString("N"));

    private protected LocalServicesHost Host { get; private set; } = null!;

    private protected OrchestrationWorld World { get; set; } = null!;

    public async Task InitializeAsync() =>
        Host = await LocalServicesHost.StartAsync(new LocalServicesOptions { DataFolder = _folder, Consent = new ConsentSettings { SharedSecret = OrchestrationWorld.Secret } });

    public async Task DisposeAsync()
    {
        World?.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(_folder, true);
    }

    /// <summary>Runs the start's frames, with the backend's answers let in between, until <paramref name="done"/>.</summary>
    private protected async Task<bool> FramesUntil(Func<bool> done, int frames = 2000)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            World.Start.Frames(1);
            await Task.Delay(5);
        }

        return done();
    }
}
