using Tumbleberry.Platform.Compliance.Consent;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Game.Installers;

/// <summary>
/// The consent platform in the composition: the engine's platform pointed at the services' settings with the player's
/// choices in the data folder. The GDPR regime asks through it at start.
/// </summary>
public static class ConsentPlatformInstaller
{
    /// <summary>Points the engine's consent platform at the services (their root) and keeps the choices in the data folder.</summary>
    public static void UseServices(GameEngine engine, Uri servicesUrl, DataPaths paths, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(servicesUrl);
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(clock);
        ConsentSdk.Use(engine, new ConsentPlatformSettings(servicesUrl, Path.Combine(paths.PersistentDataPath, ConsentPlatformSettings.DefaultFileName), clock));
    }
}
