using Raylib_cs;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Diagnostics;
using Rl = Raylib_cs.Raylib;

namespace Tumbleberry.Platform.Raylib.Audio;

/// <summary>
/// Plays voices on the sound card: one loaded sound per short clip, an alias of it per voice so a clip can overlap
/// itself; a long file (the music) is streamed from its file by each voice that plays it, rather than held decoded.
/// Without a sound card the native init fails at once; the game then runs on the null device.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Files at least this long are streamed: decoded whole, a minute of music is tens of megabytes.</summary>
    internal const float StreamFromSeconds = 8f;

    private static bool _reportedMissing;
    private readonly Dictionary<SoundClip, Sound?> _sounds = [];
    private readonly HashSet<PlayingVoice> _voices = [];

    private RaylibAudioDevice()
    {
    }

    public string Name => "sound card";

    /// <summary>The sound card, or the null device (said once per process) when there is none.</summary>
    public static IAudioDevice Open()
    {
        NativeLogs.Install();
        Rl.InitAudioDevice();
        if (Rl.IsAudioDeviceReady())
        {
            return new RaylibAudioDevice();
        }

        if (!_reportedMissing)
        {
            _reportedMissing = true;
            EngineConsole.LogWarning("No sound device: the game runs silent.");
        }

        return new NullAudioDevice();
    }

    public void Start(PlayingVoice voice)
    {
        if (voice.Clip is { FilePath: { } file, Length: >= StreamFromSeconds })
        {
            Stream(voice, file);
            return;
        }

        if (Load(voice.Clip) is not { } sound)
        {
            return;
        }

        var alias = Rl.LoadSoundAlias(sound);
        voice.DeviceData = alias;
        _voices.Add(voice);
        Apply(voice, alias);
        Rl.PlaySound(alias);
    }

    public void Update(PlayingVoice voice)
    {
        if (voice.DeviceData is Music music)
        {
            if (music.Looping != voice.Loop)
            {
                music.Looping = voice.Loop;
                voice.DeviceData = music;
            }

            // The stream's buffers are refilled from the file as they play out.
            Apply(voice, music);
            Rl.UpdateMusicStream(music);
            return;
        }

        if (voice.DeviceData is not Sound alias)
        {
            return;
        }

        Apply(voice, alias);
        // A native sound plays once; a looping voice starts again when it ran out.
        if (voice.Loop && !Rl.IsSoundPlaying(alias))
        {
            Rl.PlaySound(alias);
        }
    }

    public void Stop(PlayingVoice voice)
    {
        if (voice.DeviceData is Music music)
        {
            Rl.StopMusicStream(music);
            Rl.UnloadMusicStream(music);
        }
        else if (voice.DeviceData is Sound alias)
        {
            Rl.StopSound(alias);
            Rl.UnloadSoundAlias(alias);
        }

        voice.DeviceData = null;
        _voices.Remove(voice);
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray())
        {
            Stop(v);
        }

        foreach (var s in _sounds.Values)
        {
            if (s is { } sound)
            {
                Rl.UnloadSound(sound);
            }
        }

        _sounds.Clear();
        Rl.CloseAudioDevice();
    }

    private void Stream(PlayingVoice voice, string file)
    {
        var music = Rl.LoadMusicStream(file);
        if (!Rl.IsMusicValid(music))
        {
            EngineConsole.LogWarning($"Sound '{voice.Clip.Name}' could not be streamed; it plays silent.");
            return;
        }

        // A looping voice loops in the stream itself; one that does not ends where the file does.
        music.Looping = voice.Loop;
        voice.DeviceData = music;
        _voices.Add(voice);
        Apply(voice, music);
        Rl.PlayMusicStream(music);
    }

    private static void Apply(PlayingVoice voice, Music music)
    {
        Rl.SetMusicVolume(music, voice.Gain);
        Rl.SetMusicPitch(music, Math.Max(0.01f, voice.Pitch));
        Rl.SetMusicPan(music, Math.Clamp(0.5f - (voice.Pan / 2), 0f, 1f));
    }

    private static void Apply(PlayingVoice voice, Sound alias)
    {
        Rl.SetSoundVolume(alias, voice.Gain);
        Rl.SetSoundPitch(alias, Math.Max(0.01f, voice.Pitch));
        Rl.SetSoundPan(alias, Math.Clamp(0.5f - (voice.Pan / 2), 0f, 1f));
    }

    private Sound? Load(SoundClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known))
        {
            return known;
        }

        Sound? made = null;
        if (clip.Samples is not null)
        {
            var wave = Rl.LoadWaveFromMemory(".wav", clip.ToWav());
            made = Rl.LoadSoundFromWave(wave);
            Rl.UnloadWave(wave);
        }
        else if (clip.FilePath is { } path)
        {
            made = Rl.LoadSound(path);
        }

        if (made is { } s && s.FrameCount == 0)
        {
            EngineConsole.LogWarning($"Sound '{clip.Name}' could not be loaded; it plays silent.");
            made = null;
        }

        _sounds[clip] = made;
        return made;
    }
}
