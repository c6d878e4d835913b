/*
 * Builds live-ops views from their templates on an engine without a window and checks what they
 * show. The constructor prepares the engine, container and canvas that the tests use; tests of
 * whole screens then bind a view model, start the container and call Make, while the bar and the
 * single row are placed straight on the canvas. Time moves just when Step runs frames, so
 * animation and layout are checked after a known number of them.
 */
using Game.Analytics;
using Game.Meta.Models;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using UiSystem;
using static Tumbleberry.Tests.LiveOps.EventFixtures;

namespace Tumbleberry.Tests.LiveOps;

/// <summary>The event's bar, the reward tracker's rows and the event screen's rows, built from their templates on a headless engine.</summary>
public sealed class LiveOpsScreensTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly DependencyContainer _container = new("LiveOps screens");
    private readonly Canvas _canvas;

    /// <summary>
    /// Binds what the screens share. Both signals are declared as allowed to have no subscribers,
    /// because nothing here listens when a view fires them. The container is not started yet: a
    /// screen test still has to add its own view model first.
    /// </summary>
    public LiveOpsScreensTests()
    {
        _container.Instance(_engine);
        var bus = _container.InstallSignalBus();
        bus.Declare<OnButtonPressedSignal>().AllowNoSubscribers();
        bus.Declare<QueueRemovePopupSignal>().AllowNoSubscribers();
        _container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
        _canvas = UiBuilder.Canvas(_engine, "Screens");
    }

    public void Dispose()
    {
        // The container goes first, since it was handed the engine and may still need it while it
        // lets go of what it holds.
        _container.Dispose();
        _engine.Dispose();
    }

    [Theory]
    [InlineData(5, 10, false, 0.5f, "5/10")]
    [InlineData(10, 10, true, 1f, "MAX")]
    [InlineData(10, 10, false, 1f, "10/10")]
    [InlineData(0, 0, false, 0f, "0/0")]
    public void The_bar_shows_its_share_and_max_only_for_a_full_last_milestone(int achieved, int total, bool last, float fill, string text)
    {
        var bar = Bar();
        var called = false;

        // Without animation the bar takes its value directly and the callback stays silent, even
        // after 30 frames. A total of 0 must give an empty bar, where a plain 0/0 in floating
        // point would be NaN. MAX needs the last-milestone flag: a full 10/10 without it keeps its
        // numbers.
        bar.UpdateProgressBarAndText(achieved, total, false, last, () => called = true);
        Step(30);

        Assert.Equal((fill, text), (bar.ProgressBar!.FillAmount, bar.ProgressText!.Text));
        Assert.False(called);
    }

    [Fact]
    public void An_animated_bar_moves_at_its_speed_and_calls_back_on_arrival()
    {
        var bar = Bar();
        bar.Speed = 1f;
        var called = false;

        bar.UpdateProgressBarAndText(1, 2, true, false, () => called = true);
        // The target is 1/2 = 0.5. At speed 1, 15 frames are a quarter of a second and bring the
        // bar to about 0.25, with the range leaving room for rounding and frame order. The next 30
        // frames make 0.75 seconds in all, more than the half second it needs.
        Step(15);
        Assert.InRange(bar.ProgressBar!.FillAmount, 0.1f, 0.4f);
        Assert.False(called);
        Step(30);

        Assert.Equal(0.5f, bar.ProgressBar.FillAmount, 3);
        Assert.True(called);
    }

    [Fact]
    public void The_tracker_lays_its_rows_up_from_the_bottom_with_their_states_and_ends_the_bar_on_the_current_milestone()
    {
        var milestones = new List<BaseEventMilestoneModel>
        {
            Milestone(Sub("m1", 10, 10)), Milestone(Sub("m2", 4, 20)), Milestone(Sub("m3", 0, 30)), Milestone(Sub("m4", 0, 40)),
        };
        var model = Model("spring", milestones);
        _container.Instance<IRewardTrackerPopupViewModel>(new Tracker(model));
        _container.Start();

        var view = (RewardTrackerPopupView)Make(LiveOpsTemplates.RewardTracker, "spring");
        view.ItemHeight = 100;
        view.UpdateEventAchievements();
        Step(1);

        var rows = view.ContentTransform!.SceneObject.GetComponentsInChildren<RewardTrackerItemComponentView>();
        // Four rows of height 100 get a content height of 500, one row more than they fill. Row i
        // is centred at i * 100 + 50, counted from the bottom, so the first milestone is the
        // lowest.
        Assert.Equal(500, view.ContentTransform.SizeOffset.Y);
        Assert.Equal([50f, 150f, 250f, 350f], rows.Select(r => r.Root!.AnchoredPosition.Y));
        Assert.Equal([true, false, false, false], rows.Select(r => r.AchievedReward!.ActiveSelf));
        // In progress is the first milestone not yet full, m2 with 4 of 20, and it also feeds the
        // bar. The connecting lines stop at both ends: none below the first row, none above the
        // last.
        Assert.Equal([false, true, false, false], rows.Select(r => r.InProgressReward!.ActiveSelf));
        Assert.Equal([false, false, true, true], rows.Select(r => r.UnachievedReward!.ActiveSelf));
        Assert.False(rows[0].LowerLineLeftImage!.ActiveSelf);
        Assert.False(rows[3].UpperLineLeftImage!.ActiveSelf);
        Assert.Equal("4/20", view.EventProgressBarViewComponent!.ProgressText!.Text);
    }

    [Fact]
    public void A_row_sums_the_least_of_each_guaranteed_reward_and_takes_the_type_of_the_last()
    {
        var rewards = new AvailableRewards(new GuaranteedRewards(
            new Dictionary<string, RewardRange> { ["coins"] = new(50, 80) },
            new Dictionary<string, RewardRange>(),
            new Dictionary<string, EnergyRewardRange> { ["lives"] = new(1, 2) }));
        var sub = new SubAchievement("m1", 0, 10, 0, 0, rewards, null);

        var info = new RewardTrackerItemUIInfo(Milestone(sub));

        // The minimums are added across kinds, 50 coins + 1 life = 51, and the upper bounds 80 and
        // 2 play no part. The lives come last, so the type is HEART.
        Assert.Equal((51, ResourceType.HEART), (info.RewardCount, info.ResourceType));
    }

    /// <summary>
    /// Columns are count, maximum, claim time, label text, claimable and claimed. A claim time of 0
    /// means unclaimed, so the last two rows differ in nothing else.
    /// </summary>
    public static TheoryData<long, long, long, string, bool, bool> SubRows => new()
    {
        { 3, 5, 0, "3/5", false, false },
        { 5, 5, 0, "Claim!", true, false },
        { 5, 5, 1_700_000_000, "Claimed", false, true },
    };

    [Theory]
    [MemberData(nameof(SubRows))]
    public void A_sub_achievement_row_offers_its_claim_only_when_complete_and_unclaimed(long count, long max, long claimedAt, string counter, bool claimable, bool claimed)
    {
        var rewards = new AvailableRewards(new GuaranteedRewards(
            new Dictionary<string, RewardRange> { ["coins"] = new(1500, 1500) }, new Dictionary<string, RewardRange>(), new Dictionary<string, EnergyRewardRange>()));
        var row = _engine.Templates.Instantiate(LiveOpsTemplates.SubAchievementRow, default, 0f, _canvas.Transform).GetComponent<SubAchievementItemUI>()!;
        var clicks = new List<(string, string)>();
        row.StageClaimClicked += (id, text, _) => clicks.Add((id, text));

        row.Init(new SubAchievement("m1", count, max, count >= max ? 1 : 0, claimedAt, rewards, null));
        // Claim is called directly and raises the event in each of the three states; what a player
        // is offered depends on the button being shown. The button and the counter label swap
        // places, so the text Claim! is set on a label that is hidden at that moment. The reward
        // reads 1,500 with its thousands separator.
        row.Claim();

        Assert.Equal(counter, row.CounterLabel!.Text);
        Assert.Equal((claimable, !claimable), (row.ClaimButton!.SceneObject.ActiveSelf, row.CounterLabel.SceneObject.ActiveSelf));
        Assert.Equal(claimed ? row.ClaimedColour : row.ActiveColour, row.BackgroundImage!.Color);
        Assert.Equal([("m1", "1,500")], clicks);
    }

    [Fact]
    public async Task The_event_screen_follows_the_achievements_while_shown_and_lets_go_when_hidden()
    {
        await using var f = await Tumbleberry.Tests.GameMeta.Models.MetaBackendFixture.StartAsync();
        _container.Instance<ILiveOpsEventViewModel>(new LiveOpsEventUIViewModel(_container.Resolve<SignalBus>(), f.Achievements, f.Economy));
        _container.Start();

        var view = (LiveOpsEventUIView)Make(LiveOpsTemplates.EventScreen, "collect_attachable_object_event");
        Assert.True(view.IsObserving);
        Assert.Equal("collect_attachable_object_event", view.EventAchievement?.Id);
        Assert.Equal(5, view.EventGrid!.Transform.Children.Count);

        // Hiding the screen has to end its observing, or achievement updates would go on reaching
        // a view nobody sees. It is then shown again and given its payload anew before observing
        // is expected.
        view.SceneObject.SetActive(false);
        Assert.False(view.IsObserving);
        view.SceneObject.SetActive(true);
        view.SetPayload("collect_attachable_object_event");
        Assert.True(view.IsObserving);
    }

    private EventProgressBarViewComponent Bar() =>
        LiveOpsTemplates.Bar(_canvas.SceneObject.GetComponent<LayoutRect>()!, "Bar", new System.Numerics.Vector2(400, 44), default);

    /// <summary>
    /// The payload is the id of the event to show. Bind the view's model and start the container
    /// before calling this.
    /// </summary>
    private BaseUiView Make(Template template, object? payload) => _container.Resolve<BaseUiView.Factory>().Create(template, payload);

    /// <summary>
    /// Runs frames of a sixtieth of a second, so 30 of them are half a second.
    /// </summary>
    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.Step(1 / 60.0);
        }
    }

    /// <summary>
    /// Answers the tracker popup from the given model and fixed values: no achievements, no
    /// sprites, and 90 seconds left, which match the strings 1m and 30s.
    /// </summary>
    private sealed class Tracker(IEventModel model) : IRewardTrackerPopupViewModel
    {
        public IReadOnlyList<BaseEventMilestoneModel> Milestones => model.Milestones;

        public void Open()
        {
        }

        public void Close(BaseUiView view)
        {
        }

        public IReadOnlyList<Achievement> GetEventAchievements(string eventId) => [];

        public string GetEventName() => model.Id;

        public ResourceType GetResourceType(string resource) => ResourceType.SOFT_CURRENCY;

        public Sprite? GetSpriteFromResource(ResourceType resourceType) => null;

        public IEventModel? GetModel() => model;

        public TimeSpan UpdateTimeLeftInEvent() => TimeSpan.FromSeconds(90);

        public Game.Meta.Models.CountdownTimerStrings GetCountdownStrings(TimeSpan countdown) => new("0d", "0h", "1m", "30s", false);
    }
}
