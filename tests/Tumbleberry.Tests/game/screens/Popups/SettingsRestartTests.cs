using Game.Installers;
using Game.UI;
using Tarnwell.Audio;
using Tarnwell.HapticFeedbackPlugin;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Paths;
using Tumbleberry.Platform.Preferences;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Testing;
using Tumbleberry.Tests.GameBoard;
using Tumbleberry.Tests.GameEcs.Runner;

namespace Tumbleberry.Tests.GameScreens.Popups;

[Collection(SharedContexts.Name)]
public sealed class SettingsRestartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_settings_switches_are_kept_over_a_restart_of_the_game()
    {
        Play(settings =>
        {
            Assert.Equal((false, false, false), (settings.IsBgmMuted, settings.IsSfxMuted, settings.AreHapticsDisabled));
            settings.IsBgmMuted = true;
            settings.IsSfxMuted = true;
            settings.AreHapticsDisabled = true;
        });

        Play(settings =>
        {
            Assert.Equal((true, true, true), (settings.IsBgmMuted, settings.IsSfxMuted, settings.AreHapticsDisabled));
            settings.IsSfxMuted = false;
        });

        Play(settings => Assert.Equal((true, false, true), (settings.IsBgmMuted, settings.IsSfxMuted, settings.AreHapticsDisabled)));
    }

    /// <summary>Starts the game offline on this test's data folder, hands its settings to <paramref name="use"/> and closes it as the desktop does.</summary>
    private void Play(Action<MainMenuSettingsViewModel> use)
    {
        var paths = new DataPaths(Path.Combine(_folder, "data"), BoardContent.RepositoryContent());
        paths.EnsureCreated();
        var preferences = DevicePreferences.Open(paths);
        using var engine = new GameEngine();
        using (var game = new GameDriver(engine, Game.Ecs.BoardDataLoader.Load(BoardContent.Catalogue()), paths, new GameplaySceneStarter.Settings
        {
            Preferences = preferences,
            Assets = BoardContent.Catalogue(),
        }))
        {
            using (engine.EnterContext())
            {
                var project = game.Project;
                var settings = new MainMenuSettingsViewModel(project.Resolve<AudioService>(), project.Resolve<HapticFeedbackService>(), project.Resolve<SignalBus>());
                use(settings);
            }
        }

        preferences.Save();
    }
}
