using Tumbleberry.Platform.Engine;

namespace Tarnwell.UIService;

/// <summary>Templates of the screens that several scenes share. A screen not built yet is left empty and stays unmapped.</summary>
public sealed class ProjectUiConfig
{
    public Template? ShopUiViewContextual { get; init; }

    public Template? ShopUiViewMainMenu { get; init; }

    public Template? UiPurchaseSuccessView { get; init; }

    public Template? UiPurchaseFailedView { get; init; }
}
