/*
 * Drives the hard age gate through its view and checks its labels, its results and the event
 * tracked at its opening. xUnit builds a new instance for each test case, so a case starts with
 * its own world and with the clock at Start. A test opens the gate, may move _now and run frames,
 * then reads the view, the Journal of results or the Funnel of tracked events. Clock and frames
 * are separate inputs: the clock moves only when a test assigns _now, while frames carry frame
 * time.
 */
using Tarnwell.Framework.Core.Chrono;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Texts;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.HardAgeGate;

/// <summary>The hard age gate over the real root with a clock the test moves: the countdown, its end and the update button.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class HardAgeGateDialogTests : IDisposable
{
    /// <summary>
    /// Origin of the end times used here: Open adds its seconds to it, so 90 means the gate ends
    /// when _now reaches Start plus 90 seconds.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 29, 12, 0, 0, DateTimeKind.Utc);

    private readonly ViewsWorld _world = new();
    /// <summary>
    /// The lambda given to the view captures this field, not its value, so an assignment is seen
    /// the next time the view asks for the time.
    /// </summary>
    private DateTime _now = Start;

    /// <summary>
    /// Set before the gate opens, because the tracked opening and the first counter text already
    /// depend on the time.
    /// </summary>
    public HardAgeGateDialogTests() => View.UtcNow = () => _now;

    public void Dispose() => _world.Dispose();

    private HardAgeGateDialogView View => (HardAgeGateDialogView)_world.Root.GetHardAgeGateDialogView()!;

    private string Counter => View.HardAgeCounter.Text;

    /// <summary>
    /// The seconds are relative to Start and become an absolute time in epoch seconds. Null is
    /// passed on as no end time, which differs from 0, an end time of now. The last lambda gives
    /// the word that closes a journal line, as in "result Success update".
    /// </summary>
    private void Open(long? secondsFromNow) =>
        _world.Open<HardAgeGateDialog, IHardAgeGateDialogView, HardAgeGateDialogOptions, HardAgeGateDialogResult>(
            new HardAgeGateDialogOptions("player-1", secondsFromNow is { } s ? Start.ToEpochSeconds() + s : null),
            r => r.IsExpired ? "expired" : "update");

    [Fact]
    public void Without_an_end_time_the_update_button_shows_at_once_and_updating_is_a_success()
    {
        Open(null);
        // Without an end time, frames must bring no result: the journal stays empty until the
        // button is clicked.
        _world.Frames(8);

        Assert.False(View.ShowsCountdown);
        Assert.True(View.HardAgeUpdateAgeButton.SceneObject.ActiveSelf);
        Assert.False(View.HardAgeCounter.SceneObject.ActiveSelf);
        Assert.Equal(_world.Text(LocalizationKeys.AgeGate_HardAgeGate_UpdateAgeInfo), View.HardAgeUpdateAgeInfo.Text);
        Assert.Empty(_world.Journal);
        Assert.Equal(["uk_aadc_funnel screen=hard_age_gate type=visible"], _world.Funnel);

        ViewsWorld.Click(View.HardAgeUpdateAgeButton);
        _world.Frames();

        Assert.Equal(["result Success update"], _world.Journal);
    }

    [Theory]
    [InlineData(86_399, "23h 59m 59s")]
    [InlineData(90, "00h 01m 30s")]
    [InlineData(3_661, "01h 01m 01s")]
    public void The_countdown_shows_hours_minutes_and_seconds_in_two_digits(long secondsLeft, string shown)
    {
        // No frame is run, so the counter must be right from the opening itself. 3,661 seconds are
        // 3,600 + 60 + 1, and 86,399 is one second short of a full day.
        Open(secondsLeft);

        Assert.Equal(shown, Counter);
        Assert.True(View.HardAgeCounter.SceneObject.ActiveSelf);
        Assert.False(View.HardAgeUpdateAgeButton.SceneObject.ActiveSelf);
        Assert.Equal(_world.Text(LocalizationKeys.AgeGate_HardAgeGate_UpdateCounterInfo), View.HardAgeUpdateAgeInfo.Text);
    }

    [Fact]
    public void The_countdown_follows_the_clock_and_its_end_is_reported_deferred_with_the_gate_left_open()
    {
        Open(90);

        _now = Start.AddSeconds(1);
        _world.Frames();
        Assert.Equal("00h 01m 29s", Counter);

        // One second before the end nothing may be reported yet, which pins the expiry to the 90th
        // second.
        _now = Start.AddSeconds(89);
        _world.Frames();
        Assert.Equal("00h 00m 01s", Counter);
        Assert.Empty(_world.Journal);

        _now = Start.AddSeconds(90);
        _world.Frames(2);

        Assert.Equal("00h 00m 00s", Counter);
        Assert.Equal(["result Deferred expired"], _world.Journal);
        Assert.IsType<HardAgeGateDialog>(_world.Manager.Current);
        Assert.True(View.HardAgeUpdateAgeButton.SceneObject.ActiveSelf);
        Assert.False(View.HardAgeCounter.SceneObject.ActiveSelf);

        // The line above keeps the countdown's wording until the next localisation.
        Assert.Equal(_world.Text(LocalizationKeys.AgeGate_HardAgeGate_UpdateCounterInfo), View.HardAgeUpdateAgeInfo.Text);
        ViewsWorld.Click(View.HardAgeUpdateAgeButton);
        _world.Frames();
        // The click adds a second result to the first, and the frames run after the expiry have
        // not repeated it.
        Assert.Equal(["result Deferred expired", "result Success update"], _world.Journal);
    }

    [Fact]
    public void Frame_time_alone_does_not_shorten_the_gate_so_a_paused_window_or_a_long_frame_leaves_it_as_it_was()
    {
        // Ten seconds of frame time will pass with _now unchanged; a gate that counted frames
        // would show 00h 01m 20s.
        Open(90);

        // Forty frames of a quarter second each, while the clock stands still.
        _world.Frames(40);

        Assert.Equal("00h 01m 30s", Counter);
        Assert.Empty(_world.Journal);
    }

    [Fact]
    public void The_debug_speed_up_runs_the_countdown_faster_than_the_clock()
    {
        Open(90);
        // Only the pace above normal is taken from frame time: 1 s × (3 − 1) = 2 s, so 90 becomes
        // 88 with the clock at rest.
        View.TimeoutSpeedMultiplier = 3;

        // One second of frame time at three times the pace: two extra seconds.
        _world.Frames(4);

        Assert.Equal("00h 01m 28s", Counter);
        View.TimeoutSpeedMultiplier = 1;
    }

    [Theory]
    [InlineData(null, "hard_age_gate")]
    [InlineData(600L, "hard_age_gate")]
    [InlineData(0L, "age_gate_expired")]
    [InlineData(-30L, "age_gate_expired")]
    public void The_opening_is_tracked_as_expired_once_the_end_time_is_now_or_past(long? secondsFromNow, string screen)
    {
        // The screen name is settled at the opening, before a frame runs, and 0 seconds left
        // already counts as expired.
        Open(secondsFromNow);

        Assert.Equal(["uk_aadc_funnel screen=" + screen + " type=visible"], _world.Funnel);
    }

    [Fact]
    public void An_end_time_already_past_expires_on_the_first_frame()
    {
        Open(-30);
        _world.Frames(2);

        Assert.Equal(["result Deferred expired"], _world.Journal);
        Assert.True(View.HardAgeUpdateAgeButton.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_support_line_is_hidden_in_prototype_mode_and_every_link_is_tappable(bool prototype, bool supportShown)
    {
        _world.Manager.SetIsPrototype(prototype);
        Open(null);

        Assert.Equal(supportShown, View.HardAgeCustomerSupportAndInfo.SceneObject.ActiveSelf);
        Assert.Same(prototype ? _world.Root.PrototypeAgeGateLogo : _world.Root.DefaultAgeGateLogo, View.Logo.Sprite);
        // The support label is checked even when prototype mode hides it: its object is off, but
        // its click handler must still be there.
        Assert.All(
            new[] { View.HardAgeDeleteAccountAndInfo, View.HardAgeCustomerSupportAndInfo, View.HardAgePrivacyPolicy, View.HardAgeTermOfService },
            label => Assert.NotNull(label.SceneObject.GetComponent<TextClickHandler>()));
        // Single also demands exactly one link in each text, since none or two would throw.
        Assert.Equal(
            [DialogLinkHandler.AgeGateDeleteAccountLinkId, DialogLinkHandler.CustomerSupportLinkId, DialogLinkHandler.PrivacyPolicyLinkId, DialogLinkHandler.TOSLinkId],
            new[] { View.HardAgeDeleteAccountAndInfo, View.HardAgeCustomerSupportAndInfo, View.HardAgePrivacyPolicy, View.HardAgeTermOfService }.Select(l => l.Links.Single().Id));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("player-1", true)]
    public void Options_need_a_user_id(string? userId, bool valid)
    {
        // Null and empty ids are refused with the same message, while a null end time is no
        // obstacle, as the valid case shows.
        Assert.Equal(valid, new HardAgeGateDialogOptions(userId, null).IsValid(out var message));
        Assert.Equal(valid ? string.Empty : "UserId is not set.", message);
    }
}
