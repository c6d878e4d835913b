using System.Numerics;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Engine;

namespace Tarnwell.Audio;

/// <summary>
/// One pooled effect voice. Close to the listener it is heard flat; over a short range beyond its minimum
/// distance it blends into the spatial blend its config asked for, so nearby sounds do not jump between ears.
/// </summary>
public sealed class SfxComponent : Behaviour
{
    public const float DefaultSpatialisationInterpolationRange = 5f;

    private SoundSource? _audioSource;
    private AudioService? _audioService;
    private Transform? _audioListenerTransform;
    private float _targetSpatialBlend;
    private float _rangeDistance;
    private float _minDistance;
    private Action? _turnOff;

    public SoundSource AudioSource
    {
        get => _audioSource ??= SceneObject.GetComponent<SoundSource>() ?? SceneObject.AddComponent<SoundSource>();
        set => _audioSource = value;
    }

    public float SpatialisationInterpolationRange { get; set; } = DefaultSpatialisationInterpolationRange;

    /// <summary>Ends a one-shot effect's voice; one delegate for every effect the pooled voice plays.</summary>
    internal Action TurnOff => _turnOff ??= TurnOffAction(SceneObject);

    public float TargetSpatialBlend => _targetSpatialBlend;

    public void Setup(Transform listenerTransform, AudioService audioService)
    {
        _audioListenerTransform = listenerTransform;
        _audioService = audioService;
    }

    public void UpdateInternalVariablesWithAudioSource()
    {
        _minDistance = AudioSource.MinDistance;
        _rangeDistance = _minDistance + SpatialisationInterpolationRange;
        _targetSpatialBlend = AudioSource.SpatialBlend;
    }

    protected override void Update()
    {
        if (_audioService is null || _audioService.IsMutedSfx || _audioListenerTransform is null)
        {
            return;
        }

        var d = Vector3.Distance(_audioListenerTransform.Position, Transform.Position);
        var source = AudioSource;
        if (d <= _minDistance)
        {
            source.SpatialBlend = 0f;
        }
        else if (d >= _rangeDistance)
        {
            source.SpatialBlend = _targetSpatialBlend;
        }
        else
        {
            var m = source.MinDistance;
            var t = m == _rangeDistance ? 0f : Math.Clamp((d - m) / (_rangeDistance - m), 0f, 1f);
            source.SpatialBlend = _targetSpatialBlend * t;
        }
    }

    // Holds the object itself: the turn-off may come after the component has left it.
    private static Action TurnOffAction(SceneObject voice) => () =>
    {
        if (voice.IsAlive)
        {
            voice.SetActive(false);
        }
    };
}
