namespace Game.MainMenuTabs;

/// <summary>The lobby tab bar's settings; the main-menu UI manager keeps it for the tab root.</summary>
public sealed class MainMenuTabNavigationConfig
{
    /// <summary>Horizontal gap between pages, in canvas units.</summary>
    public int GapBetweenSubViews { get; init; }

    /// <summary>The page shown first.</summary>
    public int DefaultTab { get; init; } = 2;

    /// <summary>Seconds the slide to another page takes.</summary>
    public float TimeForNavigationMovement { get; init; } = 0.3f;
}
