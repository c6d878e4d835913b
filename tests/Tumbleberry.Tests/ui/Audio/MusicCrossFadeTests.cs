/*
 * Exercises the change of music between the service's two voices, its primary and secondary
 * source. Each test requests tracks with SetBgm, lets frames run and then checks which voice is
 * primary, what it plays and how loud. The voices swap roles on a change, so a test that follows
 * the old track keeps its own reference to that voice before asking for the next one.
 */
using Tarnwell.Audio;

namespace Tumbleberry.Tests.Ui.Audio;

/// <summary>Fades run on unscaled time: these run with the game paused to show it.</summary>
public sealed class MusicCrossFadeTests
{
    [Fact]
    public void A_new_track_fades_in_on_one_voice_while_the_old_fades_out_on_the_other_with_the_game_paused()
    {
        using var audio = new AudioFixture();
        audio.Engine.Time.TimeScale = 0f;
        var menu = AudioFixture.Track("menu", 0.8f);
        var level = AudioFixture.Track("level", 0.6f);
        var transition = new BgmTransitionData { FadeInTime = 0.5f, PreviousTrackFadeOutTime = 0.5f };

        audio.Service.SetBgm(menu, transition);
        audio.Engine.RunSeconds(1);
        // Held in a local because BgmPrimarySource points to the other voice once the next track
        // is requested.
        var menuVoice = audio.Service.BgmPrimarySource;
        Assert.True(menuVoice.IsPlaying);
        Assert.Equal(0.8f, menuVoice.Volume, 4);

        audio.Service.SetBgm(level, transition);
        var levelVoice = audio.Service.BgmPrimarySource;
        Assert.NotSame(menuVoice, levelVoice);
        Assert.Same(level.AudioClip, levelVoice.Clip);

        // At 0.3 s of a 0.5 s fade both voices must be between silence and full volume. An even
        // fade would put them near 0.6 × 0.6 = 0.36 and 0.8 × 0.4 = 0.32; the wide ranges leave
        // room for another curve.
        audio.Engine.RunSeconds(0.3);
        Assert.InRange(levelVoice.Volume, 0.1f, 0.5f);
        Assert.InRange(menuVoice.Volume, 0.2f, 0.7f);

        // That makes 0.8 s in all, past the end of both fades, so the old voice must have stopped
        // as well as reached zero.
        audio.Engine.RunSeconds(0.5);
        Assert.Equal(0.6f, levelVoice.Volume, 4);
        Assert.True(levelVoice.IsPlaying);
        Assert.False(menuVoice.IsPlaying);
        Assert.Equal(0f, menuVoice.Volume);
    }

    [Fact]
    public void The_current_track_asked_again_changes_nothing_even_with_another_transition()
    {
        using var audio = new AudioFixture();
        var menu = AudioFixture.Track("menu", 0.8f);
        audio.Service.SetBgm(menu, new BgmTransitionData { FadeInTime = 0 });
        var voice = audio.Service.BgmPrimarySource;

        // The two-second fades differ from the first request on purpose. If the service restarted
        // the track, three frames would leave the volume away from 0.8 or the voices swapped.
        audio.Service.SetBgm(menu, new BgmTransitionData { FadeInTime = 2f, PreviousTrackFadeOutTime = 2f });
        audio.Engine.RunFrames(3);

        Assert.Same(voice, audio.Service.BgmPrimarySource);
        Assert.Equal(0.8f, voice.Volume);
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void Without_fades_the_track_plays_at_once_and_the_previous_one_keeps_playing()
    {
        using var audio = new AudioFixture();
        // A fade-out time of 0 means no fade-out at all, not an instant stop: the previous voice
        // goes on playing at its full 0.8 beside the new one.
        var cut = new BgmTransitionData { FadeInTime = 0, PreviousTrackFadeOutTime = 0 };
        audio.Service.SetBgm(AudioFixture.Track("menu", 0.8f), cut);
        var menuVoice = audio.Service.BgmPrimarySource;

        audio.Service.SetBgm(AudioFixture.Track("level", 0.6f), cut);

        Assert.Equal(0.6f, audio.Service.BgmPrimarySource.Volume);
        Assert.True(audio.Service.BgmPrimarySource.IsPlaying);
        audio.Engine.RunSeconds(1);
        Assert.True(menuVoice.IsPlaying);
        Assert.Equal(0.8f, menuVoice.Volume);
    }

    [Fact]
    public void A_newer_track_during_the_wait_between_fades_means_the_older_one_never_fades_in()
    {
        using var audio = new AudioFixture();
        var wait = new BgmTransitionData { FadeInTime = 0.2f, PreviousTrackFadeOutTime = 0.2f, TimeBetweenInAndOutFadeStart = 0.5f };
        var first = AudioFixture.Track("first", 0.7f);
        var second = AudioFixture.Track("second", 0.9f);

        audio.Service.SetBgm(first, wait);
        var firstVoice = audio.Service.BgmPrimarySource;
        audio.Engine.RunSeconds(0.2);
        // Asked 0.2 s after the first track, so still within the 0.5 s wait. The first track's
        // pending fade-in must be dropped, or it would come up later over the second.
        audio.Service.SetBgm(second, wait);
        // Two seconds outlast the 0.5 s wait and the 0.2 s fade, so a late fade-in of the first
        // track would show by now.
        audio.Engine.RunSeconds(2);

        Assert.False(firstVoice.IsPlaying);
        Assert.Same(second.AudioClip, audio.Service.BgmPrimarySource.Clip);
        Assert.Equal(0.9f, audio.Service.BgmPrimarySource.Volume, 4);
        Assert.True(audio.Service.BgmPrimarySource.IsPlaying);
    }

    [Fact]
    public void Two_quick_track_changes_leave_the_newest_track_playing()
    {
        using var audio = new AudioFixture();
        var fades = new BgmTransitionData { FadeInTime = 0.5f, PreviousTrackFadeOutTime = 0.5f };
        audio.Service.SetBgm(AudioFixture.Track("menu", 0.8f), fades);
        audio.Engine.RunSeconds(1);

        audio.Service.SetBgm(AudioFixture.Track("level", 0.6f), fades);
        // Only 0.1 s into a 0.5 s cross-fade, both voices are in motion when the third track is
        // requested. It has to take over one of them, and fades left from the earlier change must
        // not stop it or pull its volume down.
        audio.Engine.RunSeconds(0.1);
        var last = AudioFixture.Track("menu again", 0.7f);
        audio.Service.SetBgm(last, fades);
        audio.Engine.RunSeconds(1);

        var primary = audio.Service.BgmPrimarySource;
        Assert.Same(last.AudioClip, primary.Clip);
        Assert.True(primary.IsPlaying);
        Assert.Equal(0.7f, primary.Volume, 4);
        // The other voice must end up stopped too, whichever of the earlier tracks it was
        // carrying.
        Assert.False(audio.Service.BgmSecondarySource.IsPlaying);
    }
}
