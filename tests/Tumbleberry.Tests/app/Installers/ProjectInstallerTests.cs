using Game.Installers;
using Game.Services;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Tumbleberry.Tests.App.Installers;

public sealed class ProjectInstallerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tb-installer-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Project_context_composes_and_starts_the_player_record()
    {
        var paths = new DataPaths(folder, Path.Combine(folder, "content"));
        using var project = new ProjectScope([new ProjectInstaller(paths, new DefaultPlayerData())]);

        project.Run();

        var record = project.Container.Resolve<PlayerDataService>();
        Assert.NotNull(record.GetCurrentPlayerData());
        Assert.True(File.Exists(Path.Combine(folder, "player.dat")));
        Assert.Same(record, project.Container.Resolve<PlayerDataService>());
    }

    [Fact]
    public void Project_ui_context_starts_the_popup_queue()
    {
        using var engine = new GameEngine();
        var paths = new DataPaths(folder, Path.Combine(folder, "content"));
        var faults = new FaultSink("'UiInstallerTest'");
        EngineConsole.AddSink(faults);
        try
        {
            using var project = new ProjectScope(
                [
                    new EngineAndLoadingSignals(engine),
                    new ProjectInstaller(paths, new DefaultPlayerData()),
                    new ProjectUiInstaller(new ProjectUiConfig()),
                ],
                "UiInstallerTest");

            project.Run();

            Assert.Equal(ScreenEnum.None, project.Container.Resolve<PopupQueueService>().ActivePopupScreen);
        }
        finally
        {
            EngineConsole.RemoveSink(faults);
        }

        // The container logs what a service throws at start; a composition that logs is a broken one.
        Assert.Empty(faults.Entries);
    }

    /// <summary>What the scene-loading installer brings that the popup queue listens to.</summary>
    private sealed class EngineAndLoadingSignals(GameEngine engine) : IInstaller
    {
        public void InstallBindings(DependencyContainer container)
        {
            container.Instance(engine);
            SignalCatalogue.DeclareLevelLoadingSignals(container);
        }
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
