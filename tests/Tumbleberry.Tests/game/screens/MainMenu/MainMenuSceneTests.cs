using Game.MainMenu;
using Game.MainMenuTabs;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tumbleberry.Tests.GameEcs.Runner;
using Tumbleberry.Tests.GameSession.LevelSession;
using static Tumbleberry.Tests.GameSession.LevelSession.ComposedLevel;

namespace Tumbleberry.Tests.GameScreens.MainMenu;

/// <summary>The main-menu scene composed for real, headless, on a local backend.</summary>
[Collection(SharedContexts.Name)]
public sealed class MainMenuSceneTests
{
    [Fact]
    public async Task The_main_menu_scene_opens_on_the_home_page_with_every_lobby_page_in_its_holder()
    {
        await using var game = await StartAsync([], data => data.LevelSets.LevelConfigA!.LevelConfigs = [Level(data, "first", objectives: Make(1))]);
        game.Starter.Fire(new RequestLoadSceneSignal(SceneType.MainMenu));
        Assert.True(game.RunUntil(() => game.Engine.Scenes.FindComponent<MainMenuUiView>() is { IsActiveAndEnabled: true }));
        var root = game.Engine.Scenes.FindComponent<MainMenuRootForTabsView>()!;
        game.RunSeconds(0.5);
        Assert.Equal("1", game.Engine.Scenes.FindComponent<MainMenuUiView>()!.CurrentLevelText.ReferencedComponent!.Text);
        Assert.Equal(-2 * 1080f, root.ContainerRect!.AnchoredPosition.X);
    }
}
