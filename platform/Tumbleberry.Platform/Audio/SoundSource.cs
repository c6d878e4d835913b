using System.Numerics;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Audio;

public enum RolloffMode
{
    Logarithmic = 0,
    Linear = 1,
    Custom = 2,
}

/// <summary>Where the sounds are heard from; the first enabled listener counts.</summary>
public sealed class SoundListener : Behaviour
{
    protected internal override void OnEnable() => AudioSystem.Of(Engine).AddListener(this);

    protected internal override void OnDisable() => AudioSystem.Of(Engine).RemoveListener(this);
}

/// <summary>
/// A voice: plays a clip through a mixer group with a volume, pitch, loop and priority, heard in 2D or, by its
/// spatial blend, faded over distance from the listener by its roll-off. Disabling it stops it.
/// </summary>
public sealed class SoundSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private int _priority = 128;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    public SoundClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed; 0 pauses the voice's time.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>0 is the most important, 256 the least; the least important go quiet first when voices run out.</summary>
    public int Priority
    {
        get => _priority;
        set => _priority = Math.Clamp(value, 0, 256);
    }

    /// <summary>0 plays flat (2D), 1 fully by distance (3D).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public RolloffMode RolloffMode { get; set; } = RolloffMode.Logarithmic;

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? Math.Max(0.01f, value) : 500f;
    }

    /// <summary>Gain over distance divided by <see cref="MaxDistance"/> (0..1), for <see cref="RolloffMode.Custom"/>.</summary>
    public AnimationCurve? CustomRolloff { get; set; }

    /// <summary>The group the voice plays through; the mixer's Master when none.</summary>
    public MixerGroup? Group { get; set; }

    public bool AutoPlay { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>The gain the voice was last given (volume, groups and distance); 0 while culled for lack of voices.</summary>
    public float LastGain { get; internal set; }

    internal PlayingVoice? Voice { get; set; }

    public void Play()
    {
        if (!IsAlive || Clip is null)
        {
            return;
        }

        if (!IsActiveAndEnabled)
        {
            Diagnostics.EngineConsole.LogWarning($"Audio source on '{SceneObject.Name}' cannot play while disabled.");
            return;
        }

        Time = 0;
        IsPlaying = true;
        IsPaused = false;
        AudioSystem.Of(Engine).Start(this);
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        if (IsAlive)
        {
            AudioSystem.Of(Engine).Stop(this);
        }
    }

    public void Pause()
    {
        if (IsPlaying)
        {
            IsPlaying = false;
            IsPaused = true;
            AudioSystem.Of(Engine).Stop(this);
        }
    }

    public void Resume()
    {
        if (IsPaused && IsActiveAndEnabled)
        {
            IsPaused = false;
            IsPlaying = true;
            AudioSystem.Of(Engine).Start(this);
        }
    }

    /// <summary>Distance gain before the spatial blend: 1 within the minimum distance.</summary>
    public float RolloffGain(float distance)
    {
        if (RolloffMode == RolloffMode.Custom)
        {
            var curve = CustomRolloff;
            return curve is null ? 1f : Math.Clamp(curve.Evaluate(Math.Clamp(distance / _maxDistance, 0f, 1f)), 0f, 1f);
        }

        if (distance <= _minDistance)
        {
            return 1f;
        }

        if (RolloffMode == RolloffMode.Linear)
        {
            return _maxDistance <= _minDistance ? 0f : Math.Clamp(1f - ((distance - _minDistance) / (_maxDistance - _minDistance)), 0f, 1f);
        }

        // Inverse distance, held at its value from the maximum distance on.
        return _minDistance <= 0 ? 0f : _minDistance / Math.Min(distance, Math.Max(_maxDistance, _minDistance));
    }

    /// <summary>The gain at a listener position: volume × groups × distance as far as the spatial blend asks.</summary>
    public float GainAt(Vector3 listener, Mixer mixer)
    {
        var d = Vector3.Distance(listener, Transform.Position);
        var spatial = 1f + ((RolloffGain(d) - 1f) * _spatialBlend);
        return _volume * (Group ?? mixer.Master).EffectiveGain * spatial;
    }

    internal void Ended()
    {
        IsPlaying = false;
        Time = 0;
    }

    protected internal override void Awake()
    {
        if (AutoPlay)
        {
            AudioSystem.Of(Engine).PlayWhenEnabled(this);
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
