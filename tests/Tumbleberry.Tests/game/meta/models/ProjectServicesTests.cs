/*
 * Checks two small services that act on the engine: FrameRateService, which sets the target rate
 * and the physics step when constructed, and GeneralSfxService, which turns button signals into
 * sounds. The first is judged by the engine's time settings, the second by the sources left
 * playing after signals were fired on the audio fixture's bus.
 */
using System.Numerics;
using Game.Ecs;
using Game.Meta.Models;
using Tarnwell.UIService;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Tests.Ui.Audio;

namespace Tumbleberry.Tests.GameMeta.Models;

// Button presses of unknown kinds are logged on the console, which other suites watch for faults.
[Collection(MetagameStart.Name)]
public sealed class ProjectServicesTests
{
    /// <summary>
    /// The result is the smaller of the given step and one frame, with the rate capped at 60. A
    /// rate of 120 still gives 1/60. At 30 a frame lasts about 0.033, so a step of 0.02 is kept and
    /// 0.05 is cut to 1/30.
    /// </summary>
    [Theory]
    [InlineData(60, 0.02f, 1f / 60)]
    [InlineData(120, 0.02f, 1f / 60)]
    [InlineData(30, 0.02f, 0.02f)]
    [InlineData(30, 0.05f, 1f / 30)]
    public void The_fixed_step_is_kept_no_longer_than_one_frame_at_the_target_rate_capped_at_60(int rate, float step, float expected)
    {
        using var engine = new GameEngine(new EngineOptions { FixedDeltaTime = step });

        // The instance is discarded because its constructor does all the work under test.
        _ = new FrameRateService(rate, engine);

        Assert.Equal(expected, engine.Time.FixedDeltaTime, 6);
        Assert.Equal(rate, TargetFrameRate.Of(engine).FramesPerSecond);
    }

    [Fact]
    public void A_rate_that_is_not_positive_is_refused()
    {
        using var engine = new GameEngine();

        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameRateService(0, engine));
        // The refusal has to come before anything is changed, so the engine keeps its default
        // step.
        Assert.Equal(0.02f, engine.Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void Each_button_kind_plays_its_sound_once_and_none_plays_nothing()
    {
        using var audio = new AudioFixture();
        audio.Bus.Declare<OnButtonPressedSignal>();
        var sounds = new GeneralSfxReferences { SfxGenericButton = AudioFixture.Effect(), SfxPlayButton = AudioFixture.Effect(), SfxCloseButton = AudioFixture.Effect() };
        // Distinct clip names are what later identifies which sound was played.
        sounds.SfxGenericButton.AudioClip = SoundClip.Tone("generic", 440, 2);
        sounds.SfxPlayButton.AudioClip = SoundClip.Tone("play", 440, 2);
        sounds.SfxCloseButton.AudioClip = SoundClip.Tone("close", 440, 2);
        using var service = new GeneralSfxService(audio.Bus, audio.Service, sounds);
        service.Initialize();

        // None and the undefined value 9 must both stay silent, so five presses leave three
        // sounds, in firing order.
        foreach (var kind in new[] { ButtonType.ButtonPlay, ButtonType.None, ButtonType.ButtonDefault, ButtonType.ButtonClose, (ButtonType)9 })
        {
            audio.Bus.Fire(new OnButtonPressedSignal(kind));
        }

        service.Dispose();
        // A press after disposal must not add a second "play" to the list.
        audio.Bus.Fire(new OnButtonPressedSignal(ButtonType.ButtonPlay));

        var playing = AudioSystem.Of(audio.Engine).PlayingSources;
        Assert.Equal(["play", "generic", "close"], playing.Select(s => s.Clip!.Name));
        Assert.All(playing, s => Assert.Equal(Vector3.Zero, s.Transform.Position));
    }
}
