/*
 * Holds the settings of an effect and writes them onto a voice. AudioService tests CanSet before
 * it takes a voice from the pool, then calls SetAudioSource, and for one-shots waits ClipLength
 * before turning the voice off.
 */
using Tarnwell.Audio;
using Tumbleberry.Platform.Audio;

namespace Game.Audio;

/// <summary>One sound effect: its clip, the ranges its volume and pitch are drawn from, and how its voice is routed.</summary>
public class SfxData
{
    public SoundClip? AudioClip { get; set; }

    public float MinVolume { get; set; }

    public float MaxVolume { get; set; }

    public float MinPitch { get; set; } = 1f;

    public float MaxPitch { get; set; } = 1f;

    public int Priority { get; set; } = 128;

    public AudioSourceConfig? AudioSourceConfig { get; set; }

    public bool CanSet => AudioClip is not null && AudioSourceConfig is not null;

    public float ClipLength => AudioClip?.Length ?? 0f;

    public void SetAudioSource(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var random = source.Engine.Random;
        source.Clip = AudioClip;
        source.Volume = Draw(random, MinVolume, MaxVolume);
        source.Pitch = Draw(random, MinPitch, MaxPitch);
        source.Priority = Priority;
        AudioSourceConfig?.SetAudioSource(source);
    }

    /// <summary>
    /// Equal bounds return min without consuming a random number: the default pitch range of 1 to 1
    /// gives 1 and leaves the engine's sequence untouched.
    /// </summary>
    private static float Draw(Tumbleberry.Platform.Engine.SeededRandom random, float min, float max) =>
        MathF.Abs(min - max) < float.Epsilon ? min : random.Range(min, max);
}
