using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;

namespace Tarnwell.UIService;

/// <summary>Templates of the screens that several scenes share. A screen not built yet is left empty and stays unmapped.</summary>
public sealed class ProjectUiConfig
{
    public Template? ShopUiViewContextual { get; init; }

    public Template? ShopUiViewMainMenu { get; init; }

    public Template? UiPurchaseSuccessView { get; init; }

    public Template? UiPurchaseFailedView { get; init; }

    public Template? ShopComponentBundleViewDefault { get; init; }

    public Template? ShopComponentBundleViewBlue { get; init; }

    public Template? ShopComponentBundleViewPurple { get; init; }

    public Template? ShopResourcePackView { get; init; }

    public ShopCoinsIconConfig ShopCoinsIconConfig { get; init; } = new();
}

/// <summary>The cards' coin images, indexed by a store item's coin-pack and bundle icon indices.</summary>
public sealed class ShopCoinsIconConfig
{
    public List<Sprite> CoinPackIcons { get; init; } = [];

    public List<Sprite> BundleIcons { get; init; } = [];
}

/// <summary>The endless-mode popup's texts and picture; a plain asset that no code reads.</summary>
public sealed class EndlessModePopupConfig
{
    public string Title { get; init; } = string.Empty;

    public string TopText { get; init; } = string.Empty;

    public string EnabledButtonText { get; init; } = string.Empty;

    public string DisabledButtonText { get; init; } = string.Empty;

    public Sprite? MainImage { get; init; }
}
