using UiSystem;

namespace Game.MainMenuTabs;

/// <summary>
/// The holder of one lobby page: the main-menu UI manager makes five, places them under the lobby root and starts
/// their set-up without waiting for it; the page is then fitted inside.
/// </summary>
public class MainMenuTabUiView : BaseUiView
{
    /// <summary>Lays the holder out for tab <paramref name="newTabNumber"/> (0 to 4); the base has nothing to lay out.</summary>
    public virtual Task Setup(int newTabNumber) => Task.CompletedTask;
}
