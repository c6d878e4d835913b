using Tumbleberry.Platform.Ui;
using UiSystem;

namespace Game.MainMenuTabs;

/// <summary>The lobby root (the <c>Lobby</c> screen): the tab holders go under its <see cref="ContainerRect"/>.</summary>
public class MainMenuRootForTabsView : BaseUiView
{
    /// <summary>The strip that holds the tab holders side by side; the template sets it.</summary>
    public LayoutRect? ContainerRect { get; set; }
}
