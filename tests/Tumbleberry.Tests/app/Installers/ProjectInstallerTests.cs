using Game.Installers;
using Game.Services;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Di;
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
        using var project = new ProjectScope(
        [
            new EngineInstaller(engine),
            new ProjectInstaller(paths, new DefaultPlayerData()),
            new ProjectUiInstaller(new ProjectUiConfig()),
        ]);

        project.Run();

        Assert.Equal(ScreenEnum.None, project.Container.Resolve<PopupQueueService>().ActivePopupScreen);
    }

    private sealed class EngineInstaller(GameEngine engine) : IInstaller
    {
        public void InstallBindings(DependencyContainer container) => container.Instance(engine);
    }
}
