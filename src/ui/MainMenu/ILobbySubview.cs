namespace Game.MainMenuTabs;

/// <summary>A lobby page: told when its tab is selected.</summary>
public interface ILobbySubview
{
    void OnSelected();
}
