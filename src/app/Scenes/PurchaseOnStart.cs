using System.Collections;
using Game.Bootstrap;
using Game.Store;
using Tarnwell.Framework.Services.Store;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Game.Scenes;

/// <summary>
/// Buys one product of the store as soon as the store is up (the desktop's --purchase): the store is initialised with
/// that product (unless the store layer started it with the whole catalogue first) and asked to buy it, so the
/// purchase dialog comes over whatever the game shows. The store layer grants it as it grants any purchase.
/// </summary>
public static class PurchaseOnStart
{
    public const string FailedFormat = "Purchase on start: {0} not bought ({1})";

    public static void Start(GameEngine engine, TarnwellApp app, string productId)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(app);
        ArgumentException.ThrowIfNullOrEmpty(productId);
        engine.StartRoutine(BuyWhenUp(app, productId));
    }

    private static IEnumerator BuyWhenUp(TarnwellApp app, string productId)
    {
        IStoreService? store;
        while ((store = app.StoreService) is null)
        {
            yield return null;
        }

        store.AddInitializedHandler(_ => store.Purchase(productId));
        store.AddInitializeFailedHandler(reason => EngineConsole.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, FailedFormat, productId, reason)));
        store.AddPurchaseFailedHandler((id, reason) => EngineConsole.LogWarning(string.Format(System.Globalization.CultureInfo.InvariantCulture, FailedFormat, id, reason)));
        store.Initialize([new StoreProductDefinition(productId, StoreProductType.Consumable)]);
    }
}
