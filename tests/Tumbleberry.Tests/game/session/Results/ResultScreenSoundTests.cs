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
    private readonly UiWorld world = new();
    private readonly SessionWorld.SoundRecorder sounds;
    private readonly SignalBus levelBus;
    private readonly GameplaySfxService sfx;

    public ResultScreenSoundTests()
    {
        world.SwitchTo(SceneType.Gameplay);
        sounds = new SessionWorld.SoundRecorder(world.Engine);
        AudioSystem.Of(world.Engine).Device = sounds;
        var audio = new AudioService(new AudioProjectReferences(), new PoolService(world.Engine), world.Bus, new PersistencyService(new MemoryAdapter()), world.Engine);
        audio.Initialize();

        // The board's own signals, which the sound service also follows, belong to a level of its own.
        levelBus = new SignalBus(world.Bus, "Level");
        levelBus.Declare<OnObjectDroppedSignal>();
        levelBus.Declare<OnSuccessfulMergeSignal>();
        levelBus.Declare<OnComboEndedSignal>();
        sfx = new GameplaySfxService(levelBus, audio, new GeneralSfxReferences
        {
            SfxLevelWin = SessionWorld.Sound("win"),
            SfxWinFireWorks = [SessionWorld.Sound("firework")],
            SfxLevelLose = SessionWorld.Sound("lose"),
            SfxStarsEarned = SessionWorld.Sound("star"),
        }, world.Engine);
        sfx.Initialize();
    }

    public void Dispose()
    {
        sfx.Dispose();
        levelBus.Dispose();
        world.Dispose();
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
        using var _ = world.Engine.EnterContext();
        Assert.Equal(GameMode, world.Ui(UiWorld.Gameplay).ActiveScreen);

        foreach (var screen in screens)
        {
            world.Navigate(screen);
            world.Engine.RunSeconds(1);
            Assert.Equal(screen, world.Ui(UiWorld.Gameplay).ActiveScreen);
        }

        Assert.Equal(played, sounds.Clips);
    }
}
