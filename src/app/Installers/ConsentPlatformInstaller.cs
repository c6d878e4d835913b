using Tarnwell.Framework.Core.Services;
using Tarnwell.Framework.Services.CMP;
using Tumbleberry.Platform.Compliance.Consent;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;

namespace Game.Installers;

/// <summary>
/// The consent platform in the composition: the engine's platform pointed at the services' settings with the player's
/// choices in the data folder, and an interim prompt, standing in for the GDPR regime's use of it, that shows its
/// consent screen at start to a player who has not answered.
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

    /// <summary>What the framework's init-completed registers, with the interim prompt after it.</summary>
    public static Func<IDictionary<Type, IService?>> WithInterimPrompt(Func<IDictionary<Type, IService?>>? services, Func<ServiceLocator?> locator)
    {
        ArgumentNullException.ThrowIfNull(locator);
        return () =>
        {
            var all = services?.Invoke() ?? new Dictionary<Type, IService?>();
            all[typeof(InterimConsentPlatformPrompt)] = new InterimConsentPlatformPrompt(locator);
            return all;
        };
    }
}

/// <summary>
/// Interim stand-in for the GDPR regime's use of the consent platform: once the framework has started it loads the
/// platform's service as the compliance facade would (when nobody has), initialises it and shows its consent screen
/// when the platform says consent must be collected.
/// </summary>
public sealed class InterimConsentPlatformPrompt(Func<ServiceLocator?> locator) : AbstractService, IService
{
    public const string ScreenClosedLine = "Consent platform: the consent screen was answered";
    public const string FeaturesLine = "Consent platform: feature update, accepted ";

    public void Awake()
    {
    }

    public void Start()
    {
        if (locator() is not { } services)
        {
            return;
        }

        if (!services.HasService<ICMPService>())
        {
            services.LoadServices(new Dictionary<Type, IService?> { [typeof(ICMPService)] = new CMPService() });
        }

        if (!services.HasService<ICMPService>())
        {
            EngineConsole.LogWarning("Consent platform: its service did not start; nobody is asked.");
            return;
        }

        var platform = services.GetService<ICMPService>();
        platform.OnUpdateFeaturesAvailability += (_, e) =>
            EngineConsole.Log(FeaturesLine + (e.Availability.Value?.Count(f => f.Status) ?? 0) + " of " + (e.Availability.Value?.Length ?? 0));
        platform.Initialize(ok =>
        {
            if (!ok)
            {
                EngineConsole.LogWarning("Consent platform: it did not initialise; nobody is asked.");
                return;
            }

            if (platform.ShouldCollectConsent)
            {
                platform.ShowConsentDialog(() => EngineConsole.Log(ScreenClosedLine), () => EngineConsole.LogWarning("Consent platform: the consent screen could not be shown."));
            }
        });
    }

    public void Destroy()
    {
    }
}
