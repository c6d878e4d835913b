using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Purchasing;

/// <summary>Where the sandbox store is and whose purchases are asked for.</summary>
/// <param name="BaseUrl">The store's routes, ending in "/sandbox-store/v1".</param>
/// <param name="SessionToken">The player's backend auth token, read at each call: the store knows the player by the session it belongs to.</param>
public sealed record SandboxStoreSettings(Uri BaseUrl, Func<string?> SessionToken)
{
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How long to wait before the store is asked again for its unconfirmed purchases, after a purchase whose answer was lost.</summary>
    public TimeSpan PendingRetry { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>Asks the player about a purchase; the canvas dialog over the game when none is given.</summary>
    public IPurchaseDialog? Dialog { get; init; }
}

/// <summary>
/// The engine's purchasing: one per engine, over the sandbox store its host names, or unavailable when none is named
/// (purchasing then fails to start with <see cref="InitializationFailureReason.PurchasingUnavailable"/>).
/// </summary>
public sealed class PurchasingModule
{
    private PurchasingModule(GameEngine engine, SandboxStoreSettings? settings)
    {
        Engine = engine;
        Settings = settings;
    }

    public GameEngine Engine { get; }

    public SandboxStoreSettings? Settings { get; private set; }

    /// <summary>The engine's module; unavailable until <see cref="Use"/> names a store.</summary>
    public static PurchasingModule Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddExtension(e => new PurchasingModule(e, null));
    }

    /// <summary>Points the engine's purchasing at a sandbox store; purchasing started afterwards uses it.</summary>
    public static PurchasingModule Use(GameEngine engine, SandboxStoreSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var module = Of(engine);
        module.Settings = settings;
        return module;
    }
}

/// <summary>Starts purchasing.</summary>
public static class Purchasing
{
    /// <summary>Logged with the product and its order id (never its receipt) as a bought product goes to the listener.</summary>
    public const string HandedOverLine = "Purchasing: handed over ";

    /// <summary>
    /// Starts the builder's catalogue with <paramref name="listener"/>: later, on the engine's loop, the listener hears
    /// <see cref="IPurchaseListener.OnInitialized"/> or a failure, with every purchase an earlier run left unconfirmed
    /// handed to it first. Each call starts anew.
    /// </summary>
    public static void Initialize(IPurchaseListener listener, CatalogueBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(builder);
        var module = builder.Module;
        if (module.Settings is not { } settings)
        {
            module.Engine.SyncContext.Post(_ => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable, "No store is set up on this device."), null);
            return;
        }

        new SandboxStoreController(module.Engine, settings, listener, builder).Start();
    }
}
