/*
 * Checks the sound service by firing session signals and reading the names of the clips that
 * started, in order. The constructor builds a fresh world and service for each test and
 * initializes the service before any signal is fired. Each configured sound has its own name, so a
 * clip list shows which group and which note was picked.
 */
using System.Numerics;
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;

namespace Tumbleberry.Tests.GameSession.Feedback;

public sealed class GameplaySfxServiceTests : IDisposable
{
    private readonly SessionWorld _world = new();
    private readonly GameplaySfxService _service;

    public GameplaySfxServiceTests()
    {
        _service = new GameplaySfxService(_world.Bus, _world.Audio, new GeneralSfxReferences
        {
            SfxFruitDrops = [SessionWorld.Sound("drop")],
            SfxFruitMergeScale = [SessionWorld.Sound("note-0"), SessionWorld.Sound("note-1"), SessionWorld.Sound("note-2")],
            SfxLevelWin = SessionWorld.Sound("win"),
            SfxWinFireWorks = [SessionWorld.Sound("firework")],
            SfxLevelLose = SessionWorld.Sound("lose"),
        }, _world.Engine);
        _service.Initialize();
    }

    /// <summary>
    /// The service goes first because it holds the world's bus, audio and engine.
    /// </summary>
    public void Dispose()
    {
        _service.Dispose();
        _world.Dispose();
    }

    private void Merge() => _world.Bus.Fire(new OnSuccessfulMergeSignal(0, null!, null!, null!, Vector3.Zero));

    [Fact]
    public void Merges_climb_the_scale_from_its_second_note_wrap_round_and_start_again_when_a_combo_ends()
    {
        _world.Bus.Fire(new OnObjectDroppedSignal());
        Merge();
        Merge();
        Merge();
        Merge();
        // The notes so far are 1, 2, 0 and 1. Running on would give note-2, so the final note-1
        // proves the restart.
        _world.Bus.Fire(new OnComboEndedSignal(4));
        Merge();

        Assert.Equal(["drop", "note-1", "note-2", "note-0", "note-1", "note-1"], _world.Sounds.Clips);
    }

    [Theory]
    [InlineData(ScreenEnum.LevelLost, "lose")]
    [InlineData(ScreenEnum.OutOfMoves, "lose")]
    [InlineData(ScreenEnum.OutOfTime, "lose")]
    [InlineData(ScreenEnum.GameMode, null)]
    public void A_defeat_screen_plays_the_lose_sound_and_other_screens_play_nothing(ScreenEnum screen, string? sound)
    {
        _world.Bus.Fire(new OnUiNavigationApprovedSignal(screen));
        // Leaves time for a delayed sound, so an empty list really means silence.
        _world.RunSeconds(1);

        Assert.Equal(sound is null ? [] : [sound], _world.Sounds.Clips);
    }

    [Fact]
    public void The_level_complete_screen_plays_the_win_sound_then_two_fireworks_a_fifth_of_a_second_apart()
    {
        var opened = _world.Now;
        _world.Bus.Fire(new OnUiNavigationApprovedSignal(ScreenEnum.LevelComplete));
        _world.RunSeconds(1);

        Assert.Equal(["win", "firework", "firework"], _world.Sounds.Clips);
        // Times count from the opening of the screen. Only the win sound's start and the gap
        // between the fireworks are fixed, not the wait before the first firework.
        var times = _world.Sounds.Started.Select(s => s.Time - opened).ToArray();
        Assert.Equal(0.0, times[0], 3);
        Assert.Equal(0.2, times[2] - times[1], 3);
    }
}
