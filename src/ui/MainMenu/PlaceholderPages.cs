using UiSystem;

namespace Game.MainMenuTabs;

/// <summary>The packs page: content only, nothing bound.</summary>
public sealed class PacksPageUiView : BaseUiView<PacksPageUiViewModel>, ILobbySubview
{
    public void OnSelected()
    {
    }

    protected override void BindFieldsToViewModel()
    {
    }
}

/// <summary>The team page: content only, nothing bound.</summary>
public sealed class TeamsUiView : BaseUiView<TeamsUiViewModel>, ILobbySubview
{
    public void OnSelected()
    {
    }

    protected override void BindFieldsToViewModel()
    {
    }
}

/// <summary>The scores page: content only, nothing bound.</summary>
public sealed class ScoresPageUiView : BaseUiView<ScoresPageUiViewModel>, ILobbySubview
{
    public void OnSelected()
    {
    }

    protected override void BindFieldsToViewModel()
    {
    }
}

/// <summary>The packs page carries no state.</summary>
public sealed class PacksPageUiViewModel;

/// <summary>The team page carries no state.</summary>
public sealed class TeamsUiViewModel;

/// <summary>The scores page carries no state.</summary>
public sealed class ScoresPageUiViewModel;

/// <summary>A page holder carries no state.</summary>
public sealed class MainMenuTabUiViewModel;
