using System.Numerics;
using FeedbackSystem.Core;
using Game.Ecs;
using Game.Session;
using Game.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.GameSession.Hud;

public sealed class HudTests : IDisposable
{
    private readonly GameEngine engine = new(new EngineOptions { ManualFrameSeconds = 0.05 });
    private readonly IDisposable context;
    private readonly DependencyContainer container = new("Hud");
    private readonly GameConfigModel configModel = new();
    private SignalBus bus = null!;
    private GameplayModel model = null!;
    private GameplayViewModel viewModel = null!;

    public HudTests() => context = engine.EnterContext();

    public void Dispose()
    {
        container.Dispose();
        context.Dispose();
        engine.Dispose();
    }

    private GameplayUiView Start(int moveLimit = 20, float timeLimit = -1f, params BaseObjective[] objectives)
    {
        var level = new LevelConfigData { Name = "level_001" };
        level.EndConditionConfig.IsMovesLimited = timeLimit < 0f && moveLimit >= 0;
        level.EndConditionConfig.MoveLimit = moveLimit;
        level.EndConditionConfig.IsTimeLimited = timeLimit >= 0f;
        level.EndConditionConfig.TimeLimit = timeLimit;
        configModel.LoadedConfigData.Value = level;
        container.Instance(engine);
        container.Instance(engine.Time);
        bus = container.InstallSignalBus();
        bus.Declare<OnNextDropGeneratedSignal>();
        bus.Declare<OnLowMovesSignal>();
        bus.Declare<RequestPowerUpInputLockSignal>();
        bus.Declare<AddAttractorParticleSignal>();
        bus.Declare<OnObjectiveFailedSignal>();
        container.Instance(configModel);
        container.Instance(new DropPointService.Config());
        container.Single<GameplayModel>().ExposeSelf();
        container.Single<ObjectiveComponentUiViewFactory>().ExposeSelf();
        container.Single<GameplayViewModel>().ExposeInterfacesAndSelf().AtStart();
        container.Start();
        model = container.Resolve<GameplayModel>();
        model.ActiveObjectives.AddRange(objectives.Select(o => new RuntimeObjective(o)));
        viewModel = container.Resolve<GameplayViewModel>();
        return container.InstantiateTemplate(HudTemplates.Gameplay).GetComponent<GameplayUiView>()!;
    }

    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy;

    [Fact]
    public void A_move_limited_level_shows_its_moves_and_score_and_follows_them()
    {
        var hud = Start(moveLimit: 20);

        Assert.Equal("20", hud.MovesLabel.ReferencedComponent!.Text);
        Assert.True(Shown(hud.MovesLabel.ReferencedComponent));
        Assert.False(hud.InfinityImage!.ActiveInHierarchy);
        Assert.False(hud.ScoreBarContainer!.ActiveInHierarchy);

        model.RemainingMoves.Value = 19;
        model.GameScore.Value = 1500;

        Assert.Equal("19", hud.MovesLabel.ReferencedComponent.Text);
        Assert.Equal("1,500", hud.ScoreLabel.ReferencedComponent!.Text);
    }

    [Fact]
    public void Without_a_move_limit_the_infinity_mark_replaces_the_number()
    {
        var hud = Start(moveLimit: -1);

        Assert.True(hud.InfinityImage!.ActiveInHierarchy);
        Assert.False(Shown(hud.MovesLabel.ReferencedComponent));
    }

    [Fact]
    public void A_timed_level_counts_down_in_minutes_toasts_once_at_twenty_seconds_and_flashes_from_ten()
    {
        var hud = Start(timeLimit: 120f);
        var flashes = new List<int>();
        hud.TimerLabel.PostUpdateFeedbacks = new FeedbacksClass([new Flash(() => flashes.Add(model.RemainingTimeSeconds.Value))]);
        var toasts = new List<string>();
        viewModel.OnLowTimeAction += n => toasts.Add(hud.ToastNumberLabel!.Text + " " + hud.ToastCaptionLabel!.Text);

        Assert.Equal("2:00", hud.TimerLabel.ReferencedComponent!.Text);
        Assert.Equal(GameplayUiView.TimeCaption, hud.EndConditionCaptionLabel!.Text);
        foreach (var t in new[] { 75, 21, 20, 19, 11, 10, 9 })
        {
            model.RemainingTimeSeconds.Value = t;
        }

        Assert.Equal("0:09", hud.TimerLabel.ReferencedComponent.Text);
        Assert.Equal(["20 seconds left!"], toasts);
        Assert.Equal([10, 9], flashes);
    }

    [Fact]
    public void The_preview_shows_the_object_after_the_one_now_held_with_its_scale()
    {
        var hud = Start();
        var held = Config("blueberry", Sprite.FromKey("sprites/icons/fruits/blueberry", 128, 128), 0.5f);
        var next = Config("apple", Sprite.FromKey("sprites/icons/fruits/apple", 128, 128), 0.8f);

        bus.Fire(new OnNextDropGeneratedSignal(held, next));
        engine.RunFrames(20);

        var image = hud.NextObjectPreview.ReferencedComponent!;
        Assert.Same(next.Thumbnail, image.Sprite);
        Assert.True(image.Enabled);
        Assert.Equal(new Vector3(0.8f), image.Transform.Parent!.LocalScale);
    }

    [Fact]
    public void Low_moves_play_the_toast_with_the_moves_left()
    {
        var hud = Start();

        bus.Fire(new OnLowMovesSignal(5));

        Assert.Equal("5", hud.ToastNumberLabel!.Text);
    }

    [Fact]
    public void An_objective_count_changes_when_its_particle_arrives_and_the_check_mark_replaces_it_at_zero()
    {
        var hud = Start(objectives: new ObjectiveMake { TargetQuantity = 2, ObjectiveSprite = Sprite.FromKey("sprites/icons/fruits/pear", 128, 128) });
        engine.RunFrames(1);
        var entry = Assert.Single(hud.Objectives);
        var runtime = model.ActiveObjectives[0];
        Assert.Equal("2", entry.CounterText!.Text);
        Assert.Same(runtime.ObjectiveTemplate.ObjectiveSprite, entry.ObjectiveTypeImage!.Sprite);

        runtime.UpdateProgress(1);
        Assert.Equal("2", entry.CounterText.Text);
        var pulse = entry.Pulse();
        engine.RunFrames(30);
        Assert.True(pulse.IsCompleted);
        Assert.Equal("1", entry.CounterText.Text);

        runtime.UpdateProgress(1);
        pulse = entry.Pulse();
        engine.RunFrames(30);
        Assert.True(pulse.IsCompleted);
        Assert.Equal("1", entry.CounterText.Text);
        Assert.True(entry.CompletionCheckMark!.ActiveInHierarchy);
        Assert.False(entry.CounterText.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Showing_the_hud_again_rebuilds_its_objective_entries()
    {
        var hud = Start(objectives: new ObjectiveMake { TargetQuantity = 3 });
        var first = Assert.Single(hud.Objectives);

        hud.SceneObject.SetActive(false);
        hud.SceneObject.SetActive(true);

        var second = Assert.Single(hud.Objectives);
        Assert.NotSame(first, second);
        Assert.Single(hud.ObjectivesContainer!.Children, c => !c.SceneObject.IsDestroyPending);
    }

    private static BoardObjectConfig Config(string id, Sprite thumbnail, float scale)
    {
        var config = new BoardObjectConfig { Id = id, ComponentPrototypes = [new InfoComponentPrototype { Thumbnail = thumbnail, ThumbnailScale = scale }] };
        config.ValidateAndPopulateDictionaries();
        return config;
    }

    private sealed class Flash(Action onPlay) : FeedbackBase
    {
        public override void PlayFeedback(object? payload) => onPlay();
    }
}
