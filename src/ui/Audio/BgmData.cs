using Tumbleberry.Platform.Audio;

namespace Tarnwell.Audio;

/// <summary>One music track and the volume it plays at.</summary>
public sealed class BgmData
{
    public SoundClip? AudioClip { get; set; }

    public float Volume { get; set; }
}

/// <summary>How a new track replaces the current one.</summary>
public sealed class BgmTransitionData
{
    public float FadeInTime { get; set; } = 0.3f;

    public float PreviousTrackFadeOutTime { get; set; } = 0.3f;

    public float TimeBetweenInAndOutFadeStart { get; set; }
}
