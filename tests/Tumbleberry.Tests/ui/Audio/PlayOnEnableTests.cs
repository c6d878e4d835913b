/*
 * Checks the components that start effects or music when their object is enabled. Each test
 * creates the object inactive, adds and fills the component, and only then activates it, so that
 * enabling finds the audio service and the data in place. Results are read from the playing
 * sources, the captured console or the service's current track.
 */
using Game.Audio;
using Tarnwell.Audio;
using Tumbleberry.Platform.Audio;
using Tumbleberry.Platform.Diagnostics;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Ui.Audio;

public sealed class PlayOnEnableTests
{
    /// <summary>
    /// A delay of 0.5 s is five frames of 0.1 s. The loop checks for silence before each of those
    /// five frames, and the sounds must be there after a sixth; without a delay one frame is
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(PlayMode.All, 0f, 3, 0)]
    [InlineData(PlayMode.Random, 0f, 1, 0)]
    [InlineData(PlayMode.None, 0f, 0, 0)]
    [InlineData(PlayMode.All, 0.5f, 3, 5)]
    public void Enabling_plays_the_bag_by_its_mode_after_its_delay_of_game_time(PlayMode mode, float delay, int sounds, int framesBefore)
    {
        using var audio = new AudioFixture();
        var o = audio.Engine.CreateObject("chest");
        // Added to an active object, the component could be enabled before Construct has handed it
        // the service.
        o.SetActive(false);
        var player = o.AddComponent<PlaySfxOnEnable>();
        player.Construct(audio.Service);
        player.SfxDataBag = [AudioFixture.Effect(), AudioFixture.Effect(), AudioFixture.Effect()];
        player.PlayMode = mode;
        player.InitialDelay = delay;

        o.SetActive(true);
        for (var i = 0; i < framesBefore; i++)
        {
            Assert.Empty(AudioSystem.Of(audio.Engine).PlayingSources);
            audio.Engine.RunFrames(1);
        }

        audio.Engine.RunFrames(1);
        Assert.Equal(sounds, AudioSystem.Of(audio.Engine).PlayingSources.Count);
    }

    [Fact]
    public void An_empty_bag_is_skipped_with_a_warning()
    {
        using var audio = new AudioFixture();
        using var console = new ConsoleCapture();
        // The random suffix makes the name unique, so searching the console for it finds only this
        // object's entries.
        var o = audio.Engine.CreateObject("silent-" + Guid.NewGuid().ToString("N")[..8]);
        o.SetActive(false);
        // The bag is left unset, which is the case under test.
        o.AddComponent<PlaySfxOnEnable>().Construct(audio.Service);

        o.SetActive(true);

        var warning = Assert.Single(console.Containing(o.Name));
        Assert.Equal(ConsoleEntryKind.Warning, warning.Kind);
        Assert.Contains("[Play Sfx on Enable] Object " + o.Name + " has a null/empty sfx bag! Skipping.", warning.Text, StringComparison.Ordinal);
        Assert.Empty(AudioSystem.Of(audio.Engine).PlayingSources);
    }

    [Fact]
    public void Enabling_the_music_object_requests_its_track()
    {
        using var audio = new AudioFixture();
        var o = audio.Engine.CreateObject("menu music");
        o.SetActive(false);
        var music = o.AddComponent<PlayBgmOnEnable>();
        music.Construct(audio.Service);
        music.BgmData = AudioFixture.Track("menu", 0.5f);
        // Without a fade-in the track plays at once, so the checks need no frames.
        music.TransitionData = new BgmTransitionData { FadeInTime = 0 };

        o.SetActive(true);

        Assert.Same(music.BgmData, audio.Service.CurrentBgm);
        Assert.True(audio.Service.BgmPrimarySource.IsPlaying);
    }
}
