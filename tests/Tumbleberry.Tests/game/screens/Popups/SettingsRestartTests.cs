/*
 * Checks that the music, sound and haptics switches survive a kill by playing three sessions, each
 * started from the folder the one before left behind. Play builds a GameDriver on that folder,
 * lets the test read or change the settings through their view model, and copies the folder while
 * the game is still alive. The sessions share nothing but these copies, so a value seen in the
 * next one must have reached the disk at once.
 */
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
    /// <summary>
    /// A fresh GUID in the name keeps parallel or earlier runs from sharing the folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tb-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cleaning up is best effort: a folder that is missing or still held open raises an
        // IOException, which must not fail a test that has passed.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_settings_switches_are_kept_over_a_kill_right_after_they_are_switched()
    {
        var first = Play("first", null, settings =>
        {
            Assert.Equal((false, false, false), (settings.IsBgmMuted, settings.IsSfxMuted, settings.AreHapticsDisabled));
            settings.IsBgmMuted = true;
            settings.IsSfxMuted = true;
            settings.AreHapticsDisabled = true;
        });

        var second = Play("second", first, settings =>
        {
            Assert.Equal((true, true, true), (settings.IsBgmMuted, settings.IsSfxMuted, settings.AreHapticsDisabled));
            // Switching one setting back shows that a loaded value can be overwritten and that the
            // other two stay as they were.
            settings.IsSfxMuted = false;
        });

        Play("third", second, settings => Assert.Equal((true, false, true), (settings.IsBgmMuted, settings.IsSfxMuted, settings.AreHapticsDisabled)));
    }

    /// <summary>
    /// Starts the game offline on a data folder made from what <paramref name="killed"/> held at its kill, hands its
    /// settings to <paramref name="use"/>, and returns the folder as a kill right then leaves it: a copy taken while the
    /// game still runs, before anything of its quit (a save, a dispose) could write.
    /// </summary>
    private string Play(string name, string? killed, Action<MainMenuSettingsViewModel> use)
    {
        var data = Path.Combine(_folder, name);
        if (killed is not null)
        {
            CopyFolder(killed, data);
        }

        var paths = new DataPaths(data, BoardContent.RepositoryContent());
        paths.EnsureCreated();
        var preferences = DevicePreferences.Open(paths);
        var left = Path.Combine(_folder, name + "-killed");
        using var engine = new GameEngine();
        using var game = new GameDriver(engine, Game.Ecs.BoardDataLoader.Load(BoardContent.Catalogue()), paths, new GameplaySceneStarter.Settings
        {
            Preferences = preferences,
            Assets = BoardContent.Catalogue(),
        });
        using (engine.EnterContext())
        {
            var project = game.Project;
            use(new MainMenuSettingsViewModel(project.Resolve<AudioService>(), project.Resolve<HapticFeedbackService>(), project.Resolve<SignalBus>()));
        }

        // The copy has to stay inside the method body, because the using declarations dispose the
        // game and then the engine as soon as it returns.
        CopyFolder(data, left);
        return left;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy does not overwrite, so each session needs a name not used before in this
            // folder.
            File.Copy(file, target);
        }
    }
}
