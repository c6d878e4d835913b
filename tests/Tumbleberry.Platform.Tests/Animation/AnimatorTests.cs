using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    private sealed class Recorder : Behaviour, IAnimationEventReceiver
    {
        public List<string> Events { get; } = [];

        public void AnimationEvent(string eventName) => Events.Add(eventName);
    }

    private static (GameEngine Engine, Animator Animator, Recorder Recorder, List<float> Samples) Start(float length = 1f)
    {
        var engine = new GameEngine();
        var samples = new List<float>();
        var clip = new AnimationClip { Name = "open", Length = length, Sample = samples.Add };
        clip.Events.Add(new AnimationEvent(length, "finished"));
        clip.Events.Add(new AnimationEvent(0f, "started"));
        clip.Events.Add(new AnimationEvent(length / 2f, "half"));
        var holder = engine.CreateObject("chest");
        holder.SetActive(false);
        var recorder = holder.AddComponent<Recorder>();
        var animator = holder.AddComponent<Animator>();
        animator.Clip = clip;
        holder.SetActive(true);
        return (engine, animator, recorder, samples);
    }

    [Fact]
    public void A_clip_played_through_raises_each_event_once_in_time_order_and_holds_its_last_pose()
    {
        var (engine, animator, recorder, samples) = Start();
        using (engine)
        {
            for (var i = 0; i < 90; i++)
            {
                engine.Step(1.0 / 60.0);
            }

            Assert.Equal(["started", "half", "finished"], recorder.Events);
            Assert.Equal(1f, samples[^1]);
            Assert.False(animator.IsPlaying);
            Assert.Equal(1f, animator.Time);
        }
    }

    [Fact]
    public void A_jump_by_the_states_length_raises_every_event_it_passes_and_a_second_jump_raises_none()
    {
        var (engine, animator, recorder, _) = Start(1.5f);
        using (engine)
        {
            engine.Step(0.1);
            animator.Advance(animator.CurrentStateLength(Animator.GetLayerIndex(Animator.BaseLayerName)));
            animator.Advance(1.5f);

            Assert.Equal(["started", "half", "finished"], recorder.Events);
            Assert.Equal((0f, -1), (animator.CurrentStateLength(Animator.GetLayerIndex("Other Layer")), Animator.GetLayerIndex("Other Layer")));
        }
    }

    [Fact]
    public void Playing_again_starts_the_clip_and_its_events_over()
    {
        var (engine, animator, recorder, _) = Start();
        using (engine)
        {
            animator.Advance(2f);
            animator.Play();
            animator.Advance(0.6f);

            Assert.Equal(["started", "half", "finished", "started", "half"], recorder.Events);
        }
    }
}
