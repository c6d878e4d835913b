/*
 * Exercises the audio service through the fixture: volume to decibel mapping, stored and live mute
 * flags, and the life of pooled effect voices. Tests act through the service or by firing a signal
 * on the bus, then read the result from the mixer, the store, the playing sources or the pool.
 * Time moves only when a test runs frames, so every wait is an exact number of 0.1 s steps of the
 * engine.
 */
using System.Numerics;
using Game.Audio;
using Tarnwell.Audio;
using Tumbleberry.Platform.Audio;

namespace Tumbleberry.Tests.Ui.Audio;

public sealed class AudioServiceTests
{
    /// <summary>
    /// The expected values lie on two straight lines that meet at the authored level. From 0 to 1
    /// the level climbs from -80 to -10, so 0.5 gives -80 + 0.5 × 70 = -45. From 1 to 2 it climbs
    /// from -10 to 20, so 1.5 gives -10 + 0.5 × 30 = 5. Negative and non-finite volumes end at the
    /// -80 floor.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -45f)]
    [InlineData(1f, -10f)]
    [InlineData(2f, 20f)]
    [InlineData(-1f, -80f)]
    [InlineData(0f, -80f)]
    [InlineData(1.5f, 5f)]
    [InlineData(float.NaN, -80f)]
    [InlineData(float.PositiveInfinity, -80f)]
    [InlineData(float.NegativeInfinity, -80f)]
    public void Normalised_volumes_map_to_decibels_around_the_authored_level(float volume, float expected)
    {
        Assert.Equal(expected, AudioService.GetAttenuation(volume, -10f), 4);

        // The same figures are checked through the mixer, which shows that the setter uses the
        // authored level found there and not a fixed one.
        using var audio = new AudioFixture();
        audio.Service.SetSfxVolume(volume);
        Assert.Equal(expected, audio.Decibels(Mixer.SfxVolume), 4);
    }

    /// <summary>
    /// Pairs each stored key with the mixer parameter it silences; both mute theories run over
    /// these rows.
    /// </summary>
    public static TheoryData<string, string> MuteFlags => new()
    {
        { AudioService.KEY_SFX_MUTED, Mixer.SfxVolume },
        { AudioService.KEY_BGM_MUTED, Mixer.BgmVolume },
        { AudioService.KEY_UI_MUTED, Mixer.UiVolume },
    };

    [Theory]
    [MemberData(nameof(MuteFlags))]
    public void A_stored_mute_flag_silences_only_its_group_at_start(string key, string parameter)
    {
        using var audio = new AudioFixture(p => p.SetInt(key, 1, flush: false));

        foreach (var name in new[] { Mixer.BgmVolume, Mixer.SfxVolume, Mixer.UiVolume })
        {
            Assert.Equal(name == parameter ? -80f : AudioFixture.Authored, audio.Decibels(name), 4);
        }

        // Master is checked apart from the loop because no flag may touch it: lowering it would
        // silence all the groups.
        Assert.Equal(AudioFixture.Authored, audio.Decibels(Mixer.MasterVolume), 4);
    }

    [Theory]
    [MemberData(nameof(MuteFlags))]
    public void Toggling_a_mute_flag_stores_it_and_moves_its_group(string key, string parameter)
    {
        using var audio = new AudioFixture();
        // Maps a key to its property. The UI flag is the default branch, so a key added to
        // MuteFlags needs its own case or it would toggle the UI group.
        void Set(bool muted)
        {
            switch (key)
            {
                case AudioService.KEY_SFX_MUTED: audio.Service.IsMutedSfx = muted; break;
                case AudioService.KEY_BGM_MUTED: audio.Service.IsMutedBgm = muted; break;
                default: audio.Service.IsMutedUi = muted; break;
            }
        }

        Set(true);
        // The fallback of -1 tells a missing key from a stored 0, so the later check for 0 proves
        // that unmuting writes the flag and does not merely leave it absent.
        Assert.Equal(1, audio.Persistence.GetInt(key, -1));
        Assert.Equal(-80f, audio.Decibels(parameter), 4);

        Set(false);
        Assert.Equal(0, audio.Persistence.GetInt(key, -1));
        Assert.Equal(AudioFixture.Authored, audio.Decibels(parameter), 4);
    }

    [Fact]
    public void Muted_effects_play_nothing_and_loops_give_no_voice()
    {
        using var audio = new AudioFixture(p => p.SetInt(AudioService.KEY_SFX_MUTED, 1, flush: false));

        audio.Service.PlaySfx(AudioFixture.Effect(), Vector3.Zero);
        var loop = audio.Service.PlayContinuousSfx(AudioFixture.Effect(), Vector3.Zero, null);

        // A muted loop returns null, so callers must be ready to have no voice to stop. The pool's
        // template count of 0 shows that the mute is tested before any voice is taken.
        Assert.Null(loop);
        Assert.Empty(AudioSystem.Of(audio.Engine).PlayingSources);
        Assert.Equal(0, audio.SfxPool.TemplateCount);
    }

    [Fact]
    public void Incomplete_effects_are_skipped()
    {
        using var audio = new AudioFixture();

        // Three gaps are tried in turn: no effect at all, a configuration without a clip, and a
        // clip without a configuration. Each must be passed over without an exception.
        audio.Service.PlaySfx(null, Vector3.Zero);
        audio.Service.PlaySfx(new SfxData { AudioSourceConfig = new AudioSourceConfig() }, Vector3.Zero);
        audio.Service.PlaySfx(new SfxData { AudioClip = SoundClip.Tone("t", 440, 1) }, Vector3.Zero);

        Assert.Empty(AudioSystem.Of(audio.Engine).PlayingSources);
    }

    [Fact]
    public void An_effect_voice_goes_back_to_its_pool_after_the_clip_length_of_game_time_and_is_reused()
    {
        using var audio = new AudioFixture();
        var effect = AudioFixture.Effect(seconds: 2f);
        // Pitch 2 would play the 2 s clip in 1 s, yet the voice is still expected to be active at
        // 1.9 s: its return is timed by clip length, not by pitch.
        effect.MinPitch = effect.MaxPitch = 2f;

        audio.Bus.Fire(new PlaySfxSignal(effect, new Vector3(1, 2, 0)));
        var voice = Assert.Single(AudioSystem.Of(audio.Engine).PlayingSources);
        Assert.Equal(new Vector3(1, 2, 0), voice.Transform.Position);
        Assert.Equal(0.5f, voice.Volume);

        // With the time scale at 0, three seconds of frames add no game time, so the voice must
        // not go back early.
        audio.Engine.Time.TimeScale = 0f;
        audio.Engine.RunSeconds(3);
        Assert.True(voice.SceneObject.ActiveSelf);

        audio.Engine.Time.TimeScale = 1f;
        // Game time reaches 1.9 s and then 2.1 s, one check on each side of the 2 s clip length.
        audio.Engine.RunSeconds(1.9);
        Assert.True(voice.SceneObject.ActiveSelf);
        audio.Engine.RunSeconds(0.2);
        Assert.False(voice.SceneObject.ActiveSelf);

        audio.Service.PlaySfx(effect, Vector3.Zero);
        // The object seen earlier becomes active again, which shows reuse; a newly created voice
        // would leave it inactive.
        Assert.True(voice.SceneObject.ActiveSelf);
        Assert.Equal(1, audio.SfxPool.TemplateCount);
    }

    [Fact]
    public void Volume_and_pitch_are_drawn_within_their_bounds_and_equal_bounds_give_that_value()
    {
        using var audio = new AudioFixture();
        var source = audio.Engine.CreateObject("voice").AddComponent<SoundSource>();
        var fixedVolume = AudioFixture.Effect(minVolume: 0.7f, maxVolume: 0.7f);
        var ranged = AudioFixture.Effect(minVolume: 0.2f, maxVolume: 0.4f);
        ranged.MinPitch = 0.5f;
        ranged.MaxPitch = 1.5f;

        fixedVolume.SetAudioSource(source);
        Assert.Equal(0.7f, source.Volume);
        Assert.Equal(1f, source.Pitch);
        // Draws are random, so the check is repeated fifty times to give a value outside the
        // bounds a fair chance to show.
        for (var i = 0; i < 50; i++)
        {
            ranged.SetAudioSource(source);
            Assert.InRange(source.Volume, 0.2f, 0.4f);
            Assert.InRange(source.Pitch, 0.5f, 1.5f);
        }
    }

    /// <summary>
    /// The effect asks for a blend of 0.8. At 0.5 the voice is still inside its minimum distance
    /// and stays at 0, at 3.5 it is half way along the ramp (0.8 × 0.5 = 0.4), and at 20 it holds
    /// the full value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(3.5f, 0.4f)]
    [InlineData(20f, 0.8f)]
    public void A_voice_blends_into_its_spatial_blend_over_the_range_past_its_minimum_distance(float distance, float expected)
    {
        using var audio = new AudioFixture();
        var effect = AudioFixture.Effect(spatialBlend: 0.8f);

        audio.Service.PlaySfx(effect, new Vector3(distance, 0, 0));
        audio.Engine.RunFrames(1);

        var voice = Assert.Single(AudioSystem.Of(audio.Engine).PlayingSources);
        Assert.Equal(expected, voice.SpatialBlend, 4);
    }

    [Fact]
    public void A_looping_effect_follows_its_parent_until_stopped_and_then_returns_to_the_pool()
    {
        using var audio = new AudioFixture();
        var parent = audio.Engine.CreateObject("board object");
        parent.Transform.Position = new Vector3(5, 0, 0);

        var loop = audio.Service.PlayContinuousSfx(AudioFixture.Effect(seconds: 0.5f), new Vector3(5, 1, 0), parent.Transform);
        Assert.NotNull(loop);
        Assert.True(loop.Loop);
        Assert.Same(parent.Transform, loop.Transform.Parent);
        // The requested position is a world position: read as local to the parent at x = 5, it
        // would have put the voice at x = 10.
        Assert.Equal(new Vector3(5, 1, 0), loop.Transform.Position);

        // Two seconds is four times the 0.5 s clip, so a voice returned by clip length, as
        // one-shot effects are, would have stopped by now.
        audio.Engine.RunSeconds(2);
        Assert.True(loop.IsPlaying);

        audio.Service.StopContinuousSfx(loop);
        // Stopping must undo both the parent and the loop flag, or the next effect to reuse this
        // voice would follow the old object or never end.
        Assert.Null(loop.Transform.Parent);
        Assert.False(loop.Loop);
        Assert.False(loop.SceneObject.ActiveSelf);
        Assert.Equal(0, audio.SfxPool[loop.SceneObject.Template]!.ActiveCount);
    }
}
