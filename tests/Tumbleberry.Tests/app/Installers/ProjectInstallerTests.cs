using Game.Installers;
using Game.Services;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Tests.App.Installers;

[Collection(Tumbleberry.Tests.Ui.Haptics.PublishedHaptics.Name)]
public sealed class ProjectInstallerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tb-installer-").FullName;

    private readonly List<ProjectScope> scopes = [];

    public void Dispose()
    {
        foreach (var scope in scopes)
        {
            scope.Dispose();
        }

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Project_context_composes_and_starts_the_player_record()
    {
        using var engine = new GameEngine();
        var container = Compose(engine, "PlayerInstallerTest", Project());

        var record = container.Resolve<PlayerDataService>();
        Assert.NotNull(record.GetCurrentPlayerData());
        Assert.True(File.Exists(Path.Combine(folder, "player.dat")));
        Assert.Same(record, container.Resolve<PlayerDataService>());
        Assert.NotNull(container.Resolve<AudioService>());
    }

    [Fact]
    public void Project_ui_context_starts_the_popup_queue()
    {
        using var engine = new GameEngine();
        var container = Compose(engine, "UiInstallerTest", Project(), new ProjectUiInstaller(new ProjectUiConfig()));

        Assert.Equal(ScreenEnum.None, container.Resolve<PopupQueueService>().ActivePopupScreen);
    }

    /// <summary>Runs a project scope, failing on anything its services logged as a fault while starting.</summary>
    private DependencyContainer Compose(GameEngine engine, string name, params IInstaller[] installers)
    {
        var faults = new FaultSink($"'{name}'");
        EngineConsole.AddSink(faults);
        try
        {
            var project = new ProjectScope([new EngineAndLoadingSignals(engine), .. installers], name);
            scopes.Add(project);
            project.Run();
        }
        finally
        {
            EngineConsole.RemoveSink(faults);
        }

        // The container logs what a service throws at start; a composition that logs is a broken one.
        Assert.Empty(faults.Entries);
        return scopes[^1].Container;
    }

    private ProjectInstaller Project() => new(
        new DataPaths(folder, Path.Combine(folder, "content")),
        new DefaultPlayerData(),
        new PersistencyService(new MemoryStore()),
        new AudioProjectReferences());

    /// <summary>What the scene-loading installer brings that the popup queue listens to.</summary>
    private sealed class EngineAndLoadingSignals(GameEngine engine) : IInstaller
    {
        public void InstallBindings(DependencyContainer container)
        {
            container.Instance(engine);
            SignalCatalogue.DeclareLevelLoadingSignals(container);
        }
    }

    private sealed class MemoryStore : Tumbleberry.Tests.Persistence.MemoryAdapter
    {
    }

    private sealed class FaultSink(string containerMark) : IConsoleSink
    {
        private readonly List<string> entries = [];

        public IReadOnlyList<string> Entries
        {
            get
            {
                lock (entries)
                {
                    return [.. entries];
                }
            }
        }

        public void Write(ConsoleEntryKind kind, string text, Exception? exception)
        {
            if (kind is ConsoleEntryKind.Exception or ConsoleEntryKind.Error && text.Contains(containerMark, StringComparison.Ordinal))
            {
                lock (entries)
                {
                    entries.Add(text);
                }
            }
        }
    }
}
