using System.Numerics;
using Game.DataBinding;
using Tumbleberry.Platform.Engine;

namespace Game.MainMenuTabs;

/// <summary>What the lobby root reads and asks of the strip.</summary>
public interface IMainMenuRootForTabsViewModel
{
    (Vector2 Size, Vector2 Pivot, Vector2 StartPosition) SetupRootView(Transform transform);

    MainMenuTabNavigationConfig GetMainMenuTabNavigationConfig();

    /// <summary>The strip's x position that shows <paramref name="page"/>.</summary>
    float NavigateToPage(int page);

    BindableProperty<int> CurrentTargetPage { get; set; }

    /// <summary>Selects <paramref name="page"/>, telling the scene; selecting the selected page does nothing.</summary>
    void ChangeTargetPage(int page);

    void InitializedRootForTabs();
}
