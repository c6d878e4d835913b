/*
 * Covers the event model over in-memory milestones: which milestone is current, how progress adds
 * up, what a refresh changes, and how the factory builds a model. The current milestone follows
 * from the completion of the milestones in list order, so a refresh that completes one also moves
 * the index. Failures such as an empty milestone list or a wrong type are expected as console
 * messages, not exceptions.
 */
using Game.Meta.Models;
using Game.Session;
using Game.Signals;
using Game.Utils;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Tests.Framework.Core;
using static Tumbleberry.Tests.LiveOps.EventFixtures;

namespace Tumbleberry.Tests.LiveOps;

public sealed class EventModelTests
{
    [Theory]
    [InlineData(new[] { true, true, false, false }, 2)]
    [InlineData(new[] { true, true, true, true }, 3)]
    [InlineData(new[] { false, true }, 0)]
    public void The_current_milestone_is_the_first_not_reached_or_else_the_last(bool[] reached, int expected)
    {
        // Reached milestones get 5 of 5 and the others 1 of 5. True, true, false, false gives
        // index 2, while four reached ones stay on the last index, 3.
        var milestones = reached.Select((done, i) => Milestone(Sub("m0" + i, done ? 5 : 1, 5))).ToList();

        var model = Model("spring", milestones);

        Assert.Equal(expected, model.CurrentMilestoneIndex.Value);
        Assert.Same(milestones[expected], model.CurrentMilestone);
    }

    [Fact]
    public void An_event_without_milestones_has_no_current_milestone_and_no_total()
    {
        // Opened before the model is built, so a message written during construction is caught as
        // well as one from the total.
        using var console = new ConsoleCapture();

        var model = Model("spring", []);

        Assert.Equal(0, model.CurrentMilestoneIndex.Value);
        Assert.Null(model.CurrentMilestone);
        Assert.Equal(0, model.EventTotalProgress());
        Assert.NotEmpty(console.Containing(BaseEventModel<CollectAttachableObjectEventRulesData>.EmptyMilestonesMessage));
        Assert.NotEmpty(console.Containing(BaseEventModel<CollectAttachableObjectEventRulesData>.EmptyTotalMessage));
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, true)]
    [InlineData(4, 5, false)]
    public void A_metagame_milestone_is_reached_at_its_maximum_or_beyond(long count, long max, bool reached)
    {
        var milestone = Milestone(Sub("m01", count, max));

        Assert.Equal(reached, milestone.IsCompleted.Value);
        // Progress is not cut at the maximum: 6 of 5 stays 6.
        Assert.Equal((int)count, milestone.MilestoneCurrentProgress.Value);
        Assert.Equal((int)max, milestone.MilestoneRequiredProgress.Value);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void A_milestone_is_rewarded_once_its_sub_achievement_was_claimed(long claimTime, bool rewarded) =>
        Assert.Equal(rewarded, Milestone(Sub("m01", 5, 5, claimTime)).IsRewarded.Value);

    [Fact]
    public void The_total_is_the_sum_of_the_milestones_progress()
    {
        var model = Model("spring", [Milestone(Sub("m01", 10, 10)), Milestone(Sub("m02", 10, 10)), Milestone(Sub("m03", 3, 10))]);

        // 10 + 10 + 3 gives 23; the unfinished milestone adds its partial progress.
        Assert.Equal(23, model.EventTotalProgress());
    }

    [Fact]
    public void A_refresh_missing_a_sub_achievement_updates_the_others_and_moves_the_current_milestone()
    {
        var first = Milestone(Sub("m01", 2, 10));
        var second = Milestone(Sub("m02", 0, 10));
        var model = Model("spring", [first, second]);
        // Only m01 is present, now at 10 of 10 with a claim time above zero. It becomes completed
        // and rewarded in place, m02 keeps its 0, and the current index moves from 0 to 1.
        var fresh = Achievement("spring", Sub("m01", 10, 10, claimTime: 7));

        model.RefreshModelData(fresh);

        Assert.Same(fresh, model.AchievementData.Value);
        Assert.True(first.IsCompleted.Value);
        Assert.True(first.IsRewarded.Value);
        Assert.Equal(0, second.MilestoneCurrentProgress.Value);
        Assert.Equal(1, model.CurrentMilestoneIndex.Value);
    }

    [Fact]
    public void A_refresh_with_anything_but_an_achievement_changes_nothing()
    {
        var achievement = Achievement("spring", Sub("m01", 2, 10));
        var model = Model("spring", [Milestone(Sub("m01", 2, 10))], achievement);

        // The call accepts a value of another type, and must neither throw nor replace the
        // achievement it holds.
        model.RefreshModelData("not an achievement");

        Assert.Same(achievement, model.AchievementData.Value);
    }

    [Fact]
    public void The_factory_builds_a_model_with_the_given_values_and_the_containers_collaborators()
    {
        var container = new DependencyContainer();
        container.InstallSignalBus();
        container.DeclareSignal<RequestAddEcsSystemSignal>();
        // Nothing in this test subscribes to this signal, so it is declared to allow that.
        container.DeclareSignal<OnLevelInitialiseCompleteSignal>().AllowNoSubscribers();
        container.Factory<BaseAwaitableStep.Factory>().MadeBy<AwaitableStepFactory>();
        container.Single<GameplayInitialisationStepsService>();
        container.Factory<IEventModel.Factory>().MadeBy<EventModelFactory>();
        var rules = new CollectAttachableObjectEventRulesData { MinAmountPerLevel = 2 };
        var achievement = Achievement("spring");
        var requested = new List<RequestAddEcsSystemSignal>();
        // Subscribed before the model exists, so the request raised by AddCustomEcsSystems further
        // down is recorded.
        container.Resolve<SignalBus>().Subscribe<RequestAddEcsSystemSignal>(requested.Add);

        // The theme is passed as null, yet the model must still expose a theme that is not null.
        var model = container.Resolve<IEventModel.Factory>().Create(typeof(CollectAttachableObjectEventModel), "spring", [], null, rules, achievement);

        var made = Assert.IsType<CollectAttachableObjectEventModel>(model);
        Assert.Equal("spring", made.Id);
        Assert.Same(rules, made.RulesData);
        Assert.Same(achievement, made.AchievementData.Value);
        Assert.NotNull(made.ThemeData);
        made.AddCustomEcsSystems();
        Assert.Equal(typeof(AddEventScoreOnCollectEventObjectDestroyedSystem), Assert.Single(requested).SystemType);
    }

    [Fact]
    public void The_factory_refuses_a_type_that_is_no_event_model()
    {
        using var console = new ConsoleCapture();
        // An empty container is enough here: the refused type yields null and a message, with
        // nothing to resolve.
        var factory = new EventModelFactory(new DependencyContainer());

        Assert.Null(factory.Create(typeof(string), "spring", [], null, new CollectAttachableObjectEventRulesData(), Achievement("spring")));
        Assert.NotEmpty(console.Containing("is not an event model"));
    }
}
