using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Audio;

namespace Tarnwell.Audio;

/// <summary>How a voice is routed and spatialised.</summary>
public sealed class AudioSourceConfig
{
    /// <summary>The output group: what sends a UI sound to the UI group and a gameplay sound to the gameplay group.</summary>
    public MixerGroup? AudioMixerGroup { get; set; }

    public float SpatialBlend { get; set; }

    public RolloffMode RolloffMode { get; set; } = RolloffMode.Logarithmic;

    public float DistanceMin { get; set; } = 1f;

    public float DistanceMax { get; set; } = 500f;

    public AnimationCurve DistanceCurve { get; set; } = AnimationCurve.Linear(0f, 1f, 1f, 0f);

    public void SetAudioSource(SoundSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        source.Group = AudioMixerGroup;
        source.RolloffMode = RolloffMode;
        source.MinDistance = DistanceMin;
        source.MaxDistance = DistanceMax;
        source.SpatialBlend = SpatialBlend;
        if (RolloffMode == RolloffMode.Custom)
        {
            source.CustomRolloff = DistanceCurve;
        }
    }
}
