namespace Tarnwell.UIEffects;

/// <summary>A clip with the volume it is meant to play at.</summary>
public sealed class Sound
{
    public Tumbleberry.Platform.Audio.SoundClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;
}
