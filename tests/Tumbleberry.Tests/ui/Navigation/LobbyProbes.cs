using System.Numerics;
using Game.MainMenuTabs;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Tumbleberry.Tests.Ui.Navigation;

/// <summary>The lobby root with the strip its tab holders go under.</summary>
internal sealed class ProbeLobbyRoot : MainMenuRootForTabsView
{
    public static Template Register(GameEngine engine) =>
        engine.Templates.Register("lobby.root", root =>
        {
            var view = root.AddComponent<ProbeLobbyRoot>();
            view.Screen = ScreenEnum.Lobby;
            view.Layer = ScreenLayer.Main;
            view.ShouldCacheView = true;
            root.AddComponent<LayoutRect>();
            view.ContainerRect = UiBuilder.Element(root.GetComponent<LayoutRect>()!, "Container");
        });
}

/// <summary>A tab holder that records the tab numbers it was set up for.</summary>
internal sealed class ProbeTabHolder : MainMenuTabUiView
{
    public List<int> SetUpFor { get; } = [];

    public static Template Register(GameEngine engine) =>
        engine.Templates.Register("lobby.holder", root =>
        {
            root.AddComponent<ProbeTabHolder>();
            root.AddComponent<LayoutRect>();
        });

    public override Task Setup(int newTabNumber)
    {
        SetUpFor.Add(newTabNumber);
        return Task.CompletedTask;
    }
}

/// <summary>A lobby page that counts its selections; made scaled and offset, so fitting it to its holder shows.</summary>
internal sealed class ProbeLobbyPage : BaseUiView, ILobbySubview
{
    public int Selected { get; private set; }

    public static Template Register(GameEngine engine, ScreenEnum screen) =>
        engine.Templates.Register("lobby.page." + screen, root =>
        {
            var view = root.AddComponent<ProbeLobbyPage>();
            view.Screen = screen;
            view.Layer = ScreenLayer.Main;
            view.ShouldCacheView = true;
            var rect = root.AddComponent<LayoutRect>();
            rect.SetAnchors(AnchorPreset.StretchAll);
            rect.OffsetMin = new Vector2(10, 20);
            rect.OffsetMax = new Vector2(-30, -40);
            root.Transform.LocalScale = new Vector3(2, 2, 2);
        });

    public void OnSelected() => Selected++;
}
