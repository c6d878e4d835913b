/*
 * Checks when a power-up effect view reports its strike and when it switches itself off, on an
 * engine stepped by hand at 60 frames a second. View builds the object inactive, so the clip is in
 * place before a test activates it and playback begins. Run then steps whole frames until the
 * engine's clock has moved by the asked span.
 */
using Game.Session;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Tests.GameSession.PowerUps;

public sealed class PowerUpFxUiViewTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = Frame });

    /// <summary>
    /// The events need not be in order: 0.4, 0.1, 0.3 gives the smallest, 0.1. A negative one is
    /// raised to 0, as is a missing or empty list.
    /// </summary>
    public static TheoryData<float[]?, float> Clips => new()
    {
        { null, 0f },
        { [], 0f },
        { [0.4f, 0.1f, 0.3f], 0.1f },
        { [-0.2f, 0.5f], 0f },
    };

    public void Dispose() => _engine.Dispose();

    [Theory]
    [MemberData(nameof(Clips))]
    public void The_trigger_time_is_the_clip_s_first_event(float[]? events, float expected)
    {
        var view = View(events is null ? null : new PowerUpFxClip { Length = 1f, EventTimes = [.. events] });

        Assert.Equal(expected, view.TriggerTime);
    }

    [Fact]
    public void Each_play_strikes_at_the_event_and_returns_the_view_to_its_pool_at_the_clip_s_end()
    {
        var view = View(new PowerUpFxClip { Length = 0.5f, EventTimes = [0.2f] });

        // The second pass reactivates the same object, so elapsed time or a trigger flag left over
        // from the first play would fail it.
        for (var play = 0; play < 2; play++)
        {
            view.SceneObject.SetActive(true);
            Run(0.15);
            Assert.False(view.IsTriggered);
            Run(0.1);
            Assert.True(view.IsTriggered);
            Assert.True(view.SceneObject.ActiveSelf);
            Run(0.3);
            Assert.False(view.SceneObject.ActiveSelf);
            Assert.False(view.IsTriggered);
        }
    }

    [Fact]
    public void A_view_without_a_clip_leaves_at_the_next_frame_not_while_it_is_being_handed_out()
    {
        var view = View(null);

        view.SceneObject.SetActive(true);
        Assert.True(view.SceneObject.ActiveSelf);
        Run(2 * Frame);

        Assert.False(view.SceneObject.ActiveSelf);
    }

    private PowerUpFxUiView View(PowerUpFxClip? clip)
    {
        var root = _engine.CreateObject("fx");
        root.SetActive(false);
        var view = root.AddComponent<PowerUpFxUiView>();
        view.Clip = clip;
        return view;
    }

    private void Run(double seconds)
    {
        var end = _engine.Time.Time + seconds;
        // The small margin absorbs rounding in the summed frame times, which could otherwise add
        // one frame too many.
        while (_engine.Time.Time + 1e-9 < end)
        {
            _engine.Step(Frame);
        }
    }
}
