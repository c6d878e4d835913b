using System.Numerics;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Audio;

/// <summary>What the system asks of a sound device for one playing source.</summary>
public sealed class PlayingVoice
{
    internal PlayingVoice(SoundSource source, SoundClip clip)
    {
        Source = source;
        Clip = clip;
    }

    public SoundSource Source { get; }

    public SoundClip Clip { get; }

    public float Gain { get; internal set; }

    public float Pitch { get; internal set; } = 1f;

    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get; internal set; }

    public bool Loop { get; internal set; }

    /// <summary>Seconds into the clip where the device should start.</summary>
    public float StartTime { get; internal set; }

    /// <summary>The device's own handle for the voice.</summary>
    public object? DeviceData { get; set; }
}

/// <summary>A place sounds are played. The system keeps time itself, so a device that plays nothing changes no game logic.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    void Start(PlayingVoice voice);

    /// <summary>Gain, pitch, pan or loop changed.</summary>
    void Update(PlayingVoice voice);

    void Stop(PlayingVoice voice);
}

/// <summary>Plays nothing: for tests and machines without a sound card.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "none";

    public int StartCount { get; private set; }

    public void Start(PlayingVoice voice) => StartCount++;

    public void Update(PlayingVoice voice)
    {
    }

    public void Stop(PlayingVoice voice)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>
/// The engine's audio: the mixer, the listener, the playing sources and the device. Each frame (after late update)
/// it advances every voice by real time × pitch, ends clips that ran out, sets each voice's gain and pan, and when
/// more voices play than <see cref="MaxVoices"/> silences the least important (highest priority number, then quietest).
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const int DefaultMaxVoices = 32;

    private readonly GameEngine _engine;
    private readonly List<SoundSource> _playing = [];
    private readonly List<SoundListener> _listeners = [];
    private readonly List<SoundSource> _pendingPlay = [];
    private readonly List<SoundSource> _pendingScratch = [];
    private readonly IDisposable _hook;
    private IAudioDevice _device = new NullAudioDevice();

    public AudioSystem(GameEngine engine)
    {
        this._engine = engine;
        _hook = engine.Loop.Add(FrameOrder.Audio, Step);
    }

    public static AudioSystem Of(GameEngine engine) => engine.GetOrAddExtension(e => new AudioSystem(e));

    public Mixer Mixer { get; } = new();

    public int MaxVoices { get; set; } = DefaultMaxVoices;

    /// <summary>The device voices go to; a null device until the driver opens a real one.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var s in _playing)
            {
                if (s.Voice is { } v)
                {
                    _device.Stop(v);
                }
            }

            _device = value;
            foreach (var s in _playing)
            {
                if (s.Voice is { } v)
                {
                    v.StartTime = s.Time;
                    Guard(_device, v, start: true);
                }
            }
        }
    }

    public SoundListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>The listener's position, or the origin with none.</summary>
    public Vector3 ListenerPosition => Listener?.Transform.Position ?? Vector3.Zero;

    public IReadOnlyList<SoundSource> PlayingSources => _playing;

    public void Dispose()
    {
        _hook.Dispose();
        foreach (var s in _playing)
        {
            if (s.Voice is { } v)
            {
                _device.Stop(v);
            }
        }

        _playing.Clear();
        _device.Dispose();
    }

    internal void AddListener(SoundListener l)
    {
        if (!_listeners.Contains(l))
        {
            _listeners.Add(l);
        }
    }

    internal void RemoveListener(SoundListener l) => _listeners.Remove(l);

    internal void PlayWhenEnabled(SoundSource s) => _pendingPlay.Add(s);

    internal void Start(SoundSource s)
    {
        if (s.Voice is { } old)
        {
            _device.Stop(old);
        }

        var voice = new PlayingVoice(s, s.Clip!) { StartTime = s.Time };
        s.Voice = voice;
        Fill(voice, ListenerPosition);
        if (!_playing.Contains(s))
        {
            _playing.Add(s);
        }

        Guard(_device, voice, start: true);
    }

    internal void Stop(SoundSource s)
    {
        _playing.Remove(s);
        if (s.Voice is { } v)
        {
            Guard(_device, v, start: false);
        }

        s.Voice = null;
    }

    private void Fill(PlayingVoice v, Vector3 listener)
    {
        var s = v.Source;
        v.Gain = s.GainAt(listener, Mixer);
        v.Pitch = s.Pitch;
        v.Loop = s.Loop;
        var offset = s.Transform.Position - listener;
        var d = offset.Length();
        v.Pan = d <= 1e-6f ? 0 : Math.Clamp(offset.X / Math.Max(d, s.MinDistance), -1f, 1f) * s.SpatialBlend;
    }

    private void Step()
    {
        // Copied first as a play may queue another; the copy's list is kept so a frame makes nothing.
        _pendingScratch.AddRange(_pendingPlay);
        foreach (var s in _pendingScratch)
        {
            if (s.IsAlive && s.IsActiveAndEnabled && !s.IsPlaying)
            {
                s.Play();
            }
        }

        _pendingScratch.Clear();
        _pendingPlay.Clear();

        var dt = _engine.Time.UnscaledDeltaTime;
        var listener = ListenerPosition;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            var clip = s.Voice?.Clip;
            if (clip is null || !s.IsAlive)
            {
                _playing.RemoveAt(i);
                continue;
            }

            s.Time += dt * s.Pitch;
            var length = clip.Length;
            if (s.Time >= length)
            {
                if (s.Loop && length > 0)
                {
                    s.Time %= length;
                }
                else
                {
                    var v = s.Voice!;
                    _playing.RemoveAt(i);
                    s.Voice = null;
                    s.Ended();
                    Guard(_device, v, start: false);
                    continue;
                }
            }
        }

        foreach (var s in _playing)
        {
            Fill(s.Voice!, listener);
        }

        if (_playing.Count > MaxVoices)
        {
            var ranked = _playing.OrderBy(s => s.Priority).ThenByDescending(s => s.Voice!.Gain).ToList();
            for (var i = MaxVoices; i < ranked.Count; i++)
            {
                ranked[i].Voice!.Gain = 0;
            }
        }

        foreach (var s in _playing)
        {
            s.LastGain = s.Voice!.Gain;

            // Guarded in place: a delegate per playing voice would be garbage every frame.
            try
            {
                _device.Update(s.Voice);
            }
            catch (Exception e)
            {
                EngineConsole.LogException(e, "audio device");
            }
        }
    }

    private static void Guard(IAudioDevice device, PlayingVoice voice, bool start)
    {
        try
        {
            if (start)
            {
                device.Start(voice);
            }
            else
            {
                device.Stop(voice);
            }
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e, "audio device");
        }
    }
}
