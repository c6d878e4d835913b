/*
 * Opens result screens by navigating in the gameplay scene and compares the clip names that reach
 * a recording audio device. The constructor switches to that scene, puts the recorder in place of
 * the engine's audio device, and then starts the audio service and the GameplaySfxService that
 * plays on it. The theory walks through a list of screens from the HUD and checks the sounds of
 * the whole walk at the end.
 */
using Game.Audio;
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.Audio;
using Tarnwell.Framework.Services.Persistence;
using Tarnwell.PoolService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Persistence;
using Tumbleberry.Tests.Ui.Navigation;
using static Tarnwell.UIService.Enum.ScreenEnum;

namespace Tumbleberry.Tests.GameSession.Results;

/// <summary>The level scene's own navigation opening its result screens, with the level's sounds listening.</summary>
public sealed class ResultScreenSoundTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly SessionWorld.SoundRecorder _sounds;
    private readonly SignalBus _levelBus;
    private readonly GameplaySfxService _sfx;

    public ResultScreenSoundTests()
    {
        _world.SwitchTo(SceneType.Gameplay);
        _sounds = new SessionWorld.SoundRecorder(_world.Engine);
        // Set before the audio service is built, so whatever the services play from their start
        // goes to the recorder.
        AudioSystem.Of(_world.Engine).Device = _sounds;
        var audio = new AudioService(new AudioProjectReferences(), new PoolService(_world.Engine), _world.Bus, new PersistencyService(new MemoryAdapter()), _world.Engine);
        audio.Initialize();

        // The board's own signals, which the sound service also follows, belong to a level of its own.
        _levelBus = new SignalBus(_world.Bus, "Level");
        _levelBus.Declare<OnObjectDroppedSignal>();
        _levelBus.Declare<OnSuccessfulMergeSignal>();
        _levelBus.Declare<OnComboEndedSignal>();
        // The clips have different names, so a recorded name tells which setting was played. No
        // row expects "star", so a star sound from this service would fail the comparison.
        _sfx = new GameplaySfxService(_levelBus, audio, new GeneralSfxReferences
        {
            SfxLevelWin = SessionWorld.Sound("win"),
            SfxWinFireWorks = [SessionWorld.Sound("firework")],
            SfxLevelLose = SessionWorld.Sound("lose"),
            SfxStarsEarned = SessionWorld.Sound("star"),
        }, _world.Engine);
        _sfx.Initialize();
    }

    public void Dispose()
    {
        // The listener goes first, then the level bus it listens on, and last the world that owns
        // the parent bus and the engine.
        _sfx.Dispose();
        _levelBus.Dispose();
        _world.Dispose();
    }

    // The screens the session opens in turn from the HUD, and every sound that follows.
    public static TheoryData<ScreenEnum[], string[]> Openings => new()
    {
        { [LevelComplete], ["win", "firework", "firework"] },
        { [LevelLost], ["lose"] },
        { [OutOfTime], ["lose"] },
        { [OutOfMoves, GameMode, OutOfMoves], ["lose", "lose"] },
        { [OutOfMoves, GameMode, LevelLost], ["lose", "lose"] },
        { [PowerUpPurchase, LevelComplete], ["win", "firework", "firework"] },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Each_result_screen_plays_its_sound_once_as_it_opens(ScreenEnum[] screens, string[] played)
    {
        using var _ = _world.Engine.EnterContext();
        // The walk has to start on the HUD, because the sounds are expected from screens opened
        // after it.
        Assert.Equal(GameMode, _world.Ui(UiWorld.Gameplay).ActiveScreen);

        foreach (var screen in screens)
        {
            _world.Navigate(screen);
            // One second lets the screen finish opening and gives later sounds, such as the second
            // firework, time to be played.
            _world.Engine.RunSeconds(1);
            Assert.Equal(screen, _world.Ui(UiWorld.Gameplay).ActiveScreen);
        }

        // Returning to GameMode adds no sound, so OutOfMoves, GameMode, OutOfMoves gives "lose"
        // twice from three steps. A missing, repeated or extra clip changes the list and fails.
        Assert.Equal(played, _sounds.Clips);
    }
}
