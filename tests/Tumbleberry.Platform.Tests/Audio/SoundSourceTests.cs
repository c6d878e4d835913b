/*
 * Checks how sound sources compute their loudness, how long they play and how clips are read. Each
 * test case gets its own engine, stepped by hand at 0.1 seconds a frame, and an audio system whose
 * device is a null one, so no sound hardware is needed and timing does not hang on the real clock.
 * The Source helper makes an object with a generated tone; tests play it, run frames and look at
 * its state. The clip tests at the end use no engine time, only bytes in memory or in a temporary
 * folder.
 */
using System.Numerics;
using Tumbleberry.Platform.Animation;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Platform.Engine;

namespace Tumbleberry.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly GameEngine _engine;
    private readonly AudioSystem _audio;
    private readonly NullAudioDevice _device = new();

    public AudioSourceTests()
    {
        EngineConsole.StandardStreamsEnabled = false;
        // Each frame counts as 0.1 seconds, so RunFrames(6) is 0.6 seconds of playback.
        _engine = new GameEngine(new EngineOptions { ManualFrameSeconds = 0.1 });
        _audio = AudioSystem.Of(_engine);
        _audio.Device = _device;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The tone lasts the given seconds and the object stands at the origin unless a position is
    /// given.
    /// </summary>
    private SoundSource Source(string name, float seconds = 1f, Vector3? at = null)
    {
        var o = _engine.CreateObject(name);
        o.Transform.Position = at ?? Vector3.Zero;
        var s = o.AddComponent<SoundSource>();
        s.Clip = SoundClip.Tone(name, 440, seconds, sampleRate: 8000);
        return s;
    }

    public static TheoryData<RolloffMode, float, float> RolloffCases => new()
    {
        // min 2, max 10
        { RolloffMode.Logarithmic, 1, 1f },
        { RolloffMode.Logarithmic, 4, 0.5f },
        { RolloffMode.Logarithmic, 10, 0.2f },
        { RolloffMode.Logarithmic, 50, 0.2f },
        { RolloffMode.Linear, 2, 1f },
        { RolloffMode.Linear, 6, 0.5f },
        { RolloffMode.Linear, 12, 0f },
        // The custom curve falls from 1 at 0 to 0 at the maximum distance.
        { RolloffMode.Custom, 0, 1f },
        { RolloffMode.Custom, 2.5f, 0.75f },
        { RolloffMode.Custom, 20, 0f },
    };

    /// <summary>
    /// Logarithmic gain is min / distance, so 2 / 4 = 0.5, and beyond the maximum it holds at 2 /
    /// 10 = 0.2. Linear gain is (10 − 6) / (10 − 2) = 0.5 at 6 and reaches 0 at 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(RolloffCases))]
    public void Roll_off_fades_with_distance_by_its_mode(RolloffMode mode, float distance, float gain)
    {
        var s = Source("s");
        s.RolloffMode = mode;
        s.MinDistance = 2;
        s.MaxDistance = 10;
        // The curve runs over distance divided by the maximum: 2.5 / 10 = 0.25 gives 0.75.
        s.CustomRolloff = AnimationCurve.Linear(0, 1, 1, 0);

        Assert.Equal(gain, s.RolloffGain(distance), 4);
    }

    [Fact]
    public void Spatial_blend_mixes_flat_and_distance_gain_through_the_output_group()
    {
        // At distance 4 with minimum 2, the roll-off is 0.5. Flat gain is volume 0.8 × group 0.5 =
        // 0.4, fully spatial gain is half that, 0.2, and a blend of 0.5 lies midway at 0.3.
        var s = Source("s", at: new Vector3(4, 0, 0));
        s.MinDistance = 2;
        s.MaxDistance = 10;
        s.Volume = 0.8f;
        s.Group = _audio.Mixer.Effects;
        _audio.Mixer.SetDecibels(Mixer.SfxVolume, -6.0206f);

        s.SpatialBlend = 0;
        Assert.Equal(0.4f, s.GainAt(Vector3.Zero, _audio.Mixer), 4);
        s.SpatialBlend = 1;
        Assert.Equal(0.2f, s.GainAt(Vector3.Zero, _audio.Mixer), 4);
        s.SpatialBlend = 0.5f;
        Assert.Equal(0.3f, s.GainAt(Vector3.Zero, _audio.Mixer), 4);
    }

    [Fact]
    public void A_clip_ends_after_its_length_divided_by_pitch_and_a_loop_does_not()
    {
        var once = Source("once", 1f);
        var fast = Source("fast", 1f);
        var loop = Source("loop", 1f);
        fast.Pitch = 2;
        loop.Loop = true;
        once.Play();
        fast.Play();
        loop.Play();

        // After 0.6 seconds the source at pitch 2 has passed its 0.5 seconds, while the normal one
        // has 0.4 left.
        _engine.RunFrames(6);
        Assert.False(fast.IsPlaying);
        Assert.True(once.IsPlaying);

        _engine.RunFrames(5);
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        // 1.1 seconds into a 1-second loop, the position has wrapped to 0.1.
        Assert.Equal(0.1f, loop.Time, 3);
        // One start per source: wrapping round does not start the loop again on the device.
        Assert.Equal(3, _device.StartCount);
    }

    [Fact]
    public void Game_time_scale_does_not_stop_sound()
    {
        var s = Source("s", 0.5f);
        s.Play();
        _engine.Time.TimeScale = 0;
        // The 0.5-second clip ends within these 0.6 seconds although game time stands still.
        _engine.RunFrames(6);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void With_more_voices_than_allowed_the_least_important_go_quiet()
    {
        _audio.MaxVoices = 2;
        var music = Source("music");
        var hit = Source("hit");
        var ambient = Source("ambient");
        // The lower the number, the more important the source.
        music.Priority = 0;
        hit.Priority = 128;
        ambient.Priority = 200;
        // Played from least to most important, so favouring whoever started first would give the
        // wrong result.
        foreach (var s in new[] { ambient, hit, music })
        {
            s.Play();
        }

        _engine.RunFrames(1);

        Assert.Equal((1f, 1f, 0f), (music.LastGain, hit.LastGain, ambient.LastGain));
        // Losing its voice only mutes a source; it goes on playing.
        Assert.True(ambient.IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it()
    {
        var a = Source("a");
        var b = Source("b");
        a.Play();
        b.Play();

        a.Enabled = false;
        SceneObject.DestroyImmediate(b.SceneObject);
        // The list of playing sources is checked after a frame, when the system has had a chance
        // to drop both.
        _engine.RunFrames(1);

        Assert.False(a.IsPlaying);
        Assert.Empty(_audio.PlayingSources);
    }

    [Fact]
    public void Generated_samples_round_trip_through_an_in_memory_wav()
    {
        var clip = SoundClip.Tone("beep", 1000, 0.25f, sampleRate: 22050);
        var wav = clip.ToWav();

        Assert.True(SoundClip.TryReadWav(wav, out var channels, out var rate, out var frames));
        Assert.Equal((1, 22050, clip.Frames), (channels, rate, frames));
        // 0.25 × 22050 = 5512.5 is not a whole number of frames, so the length can only be
        // compared to three decimals.
        Assert.Equal(0.25f, clip.Length, 3);
    }

    [Fact]
    public void Clip_lengths_are_read_from_wav_and_ogg_headers_and_other_files_refused()
    {
        var dir = Directory.CreateTempSubdirectory("tumbleberry-audio");
        try
        {
            var wav = Path.Combine(dir.FullName, "tone.wav");
            // 16000 samples in 2 channels are 8000 frames, which last 1 second at 8000 Hz.
            File.WriteAllBytes(wav, SoundClip.FromSamples("x", new float[16000], 2, 8000).ToWav());
            Assert.Equal(1f, SoundClip.FromFile(wav).Length, 3);

            var ogg = Path.Combine(dir.FullName, "song.ogg");
            // 96000 frames at 48000 Hz last 2 seconds.
            File.WriteAllBytes(ogg, OggWithLength(channels: 2, rate: 48000, frames: 96000));
            var song = SoundClip.FromFile(ogg);
            Assert.Equal((2, 48000, 2f), (song.Channels, song.SampleRate, song.Length));

            // The extension alone does not make a sound: the content is checked and refused.
            var junk = Path.Combine(dir.FullName, "junk.wav");
            File.WriteAllText(junk, "not a sound");
            Assert.Throws<InvalidDataException>(() => SoundClip.FromFile(junk));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Two Ogg pages: the Vorbis identification header, then a last page carrying the final granule position.</summary>
    private static byte[] OggWithLength(int channels, int rate, long frames)
    {
        // Builds a page from the 27-byte fixed header, a table with one segment length, and the
        // packet. The granule position is at byte 6, the segment count at 26. A single length byte
        // limits the packet to 254 bytes, as 255 would mean that it continues. Serial number and
        // checksum stay zero.
        static byte[] Page(long granule, byte[] packet)
        {
            var page = new byte[27 + 1 + packet.Length];
            "OggS"u8.CopyTo(page);
            BitConverter.GetBytes(granule).CopyTo(page, 6);
            page[26] = 1;
            page[27] = (byte)packet.Length;
            packet.CopyTo(page, 28);
            return page;
        }

        // Packet type 1 and the word vorbis take 7 bytes, and a 4-byte version, left at 0,
        // follows. That puts the channel count at 11 and the sample rate at 12.
        var id = new byte[30];
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = (byte)channels;
        BitConverter.GetBytes(rate).CopyTo(id, 12);
        return [.. Page(0, id), .. Page(frames, new byte[8])];
    }
}
