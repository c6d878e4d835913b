using Game.Ecs;
using Game.Installers;
using Game.Signals;
using Tarnwell.UIService;
using Tumbleberry.Platform.Assets;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Signals;

namespace Tumbleberry.Desktop;

/// <summary>
/// The level scene in the window (the default, or --scene gameplay --level N): the game composed through its installers against
/// the backend, playing level N of the player's level set, or the level the player's progress gives; after a result it goes on as the main menu's play would.
/// </summary>
internal static class GameplayScene
{
    // Long enough to be seen, and to be in a screenshot taken a few seconds in.
    private const float ToastSeconds = 30f;

    /// <returns>The host, which lives until the window closes.</returns>
    /// <exception cref="ArgumentOutOfRangeException">The player's level set has no level of that number.</exception>
    public static GameplaySceneStarter Start(GameEngine engine, AssetCatalogue assets, DataPaths paths, DevicePreferences preferences,
        ServiceAddresses services, int? level, string? toast = null)
    {
        var starter = new GameplaySceneStarter(engine, BoardDataLoader.Load(assets), paths, new GameplaySceneStarter.Settings
        {
            Backend = services.Backend,
            TimeEndpoint = services.TimeUrl,
            KeyValueStore = services.KeyValue,
            Suite = services.Suite,
            RegisterFrameworkServices = true,
            Preferences = preferences,
            Assets = assets,
            PlayOnFromMainMenu = true,
        });
        try
        {
            foreach (var text in new[] { services.Notice, toast })
            {
                if (text is not null)
                {
                    ToastOnFirstStart(starter, text);
                }
            }

            if (level is { } number)
            {
                starter.LoadLevel(number);
            }
            else
            {
                starter.PlayFromProgress();
            }
        }
        catch
        {
            starter.Dispose();
            throw;
        }

        return starter;
    }

    private static void ToastOnFirstStart(GameplaySceneStarter starter, string text)
    {
        var signals = starter.Project.Resolve<SignalBus>();
        void OnStarted()
        {
            signals.TryUnsubscribe<OnGameStartedSignal>(OnStarted);
            starter.Fire(new RequestToastNotificationSignal(text, ToastSeconds, null));
        }

        signals.Subscribe<OnGameStartedSignal>(OnStarted);
    }
}
