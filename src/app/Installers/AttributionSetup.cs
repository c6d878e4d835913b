using Tumbleberry.Platform.Attribution;
using Tumbleberry.Platform.Engine;

namespace Game.Installers;

/// <summary>Where the engine's attribution SDK reports: the attribution service the settings name.</summary>
public static class AttributionSetup
{
    /// <param name="attribution">The service's routes, ending in "/attribution/v1".</param>
    public static void UseService(GameEngine engine, Uri attribution)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(attribution);
        AttributionSdk.Use(engine, new AttributionSdkSettings(attribution));
    }
}
