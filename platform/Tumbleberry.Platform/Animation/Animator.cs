using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Animation;

/// <summary>A named event of a clip, raised with its text once the clip's time passes <see cref="Time"/> seconds.</summary>
public readonly record struct AnimationEvent(float Time, string Name);

/// <summary>What an object's animator calls, on each of its components that takes it, when a clip passes an event.</summary>
public interface IAnimationEventReceiver
{
    void AnimationEvent(string eventName);
}

/// <summary>
/// A clip: how long it lasts, what it does to its object at each point (a fraction from 0 to 1) and its named
/// events. It plays once and holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }

    public float Length { get; init; }

    public Action<float>? Sample { get; init; }

    public List<AnimationEvent> Events { get; } = [];
}

/// <summary>
/// Plays one clip on its object's one layer from the moment it is enabled, in scaled or unscaled time. Every event
/// the clip's time passes goes, with its text, to the object's <see cref="IAnimationEventReceiver"/> components, in
/// time order, also when a jump passes several at once.
/// </summary>
public sealed class Animator : Behaviour
{
    public const string BaseLayerName = "Base Layer";

    public AnimationClip? Clip { get; set; }

    public bool PlayOnEnable { get; set; } = true;

    public bool UnscaledTime { get; set; }

    /// <summary>Seconds into the clip, at most its length.</summary>
    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The layer's index, 0 for <see cref="BaseLayerName"/>; -1 for a layer this animator does not have.</summary>
    public static int GetLayerIndex(string layerName) => string.Equals(layerName, BaseLayerName, StringComparison.Ordinal) ? 0 : -1;

    /// <summary>The length of the state the layer is in; 0 for a layer this animator does not have.</summary>
    public float CurrentStateLength(int layerIndex) => layerIndex == 0 ? Clip?.Length ?? 0f : 0f;

    /// <summary>Starts the clip from its beginning; an event at time 0 is raised at once.</summary>
    public void Play()
    {
        Time = 0f;
        IsPlaying = Clip is not null;
        if (Clip is { } clip)
        {
            clip.Sample?.Invoke(0f);
            Raise(clip, float.NegativeInfinity, 0f);
            IsPlaying = clip.Length > 0f;
        }
    }

    /// <summary>Moves the clip on by <paramref name="seconds"/>, raising the events passed; past its end it stops there.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || Clip is not { } clip || seconds <= 0f)
        {
            return;
        }

        var from = Time;
        Time = Math.Min(clip.Length, Time + seconds);
        clip.Sample?.Invoke(clip.Length > 0f ? Time / clip.Length : 1f);
        if (Time >= clip.Length)
        {
            IsPlaying = false;
        }

        Raise(clip, from, Time);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void Update() => Advance(UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);

    private void Raise(AnimationClip clip, float after, float upTo)
    {
        foreach (var e in clip.Events.Where(e => e.Time > after && e.Time <= upTo).OrderBy(e => e.Time).ToList())
        {
            foreach (var receiver in SceneObject.GetComponents<IAnimationEventReceiver>())
            {
                receiver.AnimationEvent(e.Name);
            }
        }
    }
}
