using Game.Session;

namespace Game.MainMenu;

/// <summary>The home page's teaser of coming content: which unlock a teaser in a given place shows.</summary>
public sealed class ContentTelegraphViewModel
{
    private readonly ItemUnlockDataService _itemUnlockDataService;

    public ContentTelegraphViewModel(ItemUnlockDataService itemUnlockDataService)
    {
        _itemUnlockDataService = itemUnlockDataService ?? throw new ArgumentNullException(nameof(itemUnlockDataService));
    }

    /// <summary>The unlock <paramref name="siblingIndex"/> places after the next one; the default value when there is none.</summary>
    public LevelElement GetViewData(int siblingIndex) => _itemUnlockDataService.GetNextPlayerUnlocks(siblingIndex);
}
