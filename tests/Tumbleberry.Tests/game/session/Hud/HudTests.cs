/*
 * Composes the gameplay HUD from its template in a small container, with the game's own model and
 * view model and simple doubles for power-up buttons, live events and effects. A test first fills
 * the power-up list and the event map, then calls Start, which registers everything and returns
 * the view. After that it changes model values or fires signals on the bus and reads the labels,
 * images and buttons. Frames are run by hand wherever a change takes time, and objects replaced in
 * between stay pending for destruction until then.
 */
using System.Numerics;
using CommandSystem;
using CommandSystem.Signals;
using CommandSystem.Utils;
using FeedbackSystem.Core;
using Game.DataBinding;
using Game.Ecs;
using Game.Meta.Models;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.UIEffects;
using Tumbleberry.Platform.Backend;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.GameEcs.PowerUps;

namespace Tumbleberry.Tests.GameSession.Hud;

public sealed class HudTests : IDisposable
{
    /// <summary>
    /// Each frame is 0.05 seconds, so 20 frames make one second and 30 make one and a half.
    /// </summary>
    private readonly GameEngine _engine = new(new EngineOptions { ManualFrameSeconds = 0.05 });
    private readonly IDisposable _context;
    private readonly DependencyContainer _container = new("Hud");
    private readonly GameConfigModel _configModel = new();
    /// <summary>
    /// This field, the model and the view model are set by Start and are null before it.
    /// </summary>
    private SignalBus _bus = null!;
    private GameplayModel _model = null!;
    /// <summary>
    /// Must be filled before Start, which copies the ids and registers the models once. The order
    /// of the list is the order of the buttons.
    /// </summary>
    private readonly List<(string Id, IPowerUpModel Model)> _powerUps = [];
    private readonly LiveEvents _liveEvents = new();
    private readonly DooberRecorder _vfx = new();
    private GameplayViewModel _viewModel = null!;

    /// <summary>
    /// The engine's context stays entered for the whole test, so the test's own code runs inside it
    /// until Dispose leaves it.
    /// </summary>
    public HudTests() => _context = _engine.EnterContext();

    /// <summary>
    /// Releases in reverse order of dependence: the container's objects use the engine, and the
    /// context belongs to it.
    /// </summary>
    public void Dispose()
    {
        _container.Dispose();
        _context.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// A negative limit means none, and a time limit wins over moves. The defaults give 20 moves; a
    /// time limit of 120 gives a timed level although the move limit is still 20; a move limit of
    /// -1 alone gives neither limit.
    /// </summary>
    private GameplayUiView Start(int moveLimit = 20, float timeLimit = -1f, params BaseObjective[] objectives)
    {
        var level = new LevelConfigData { Name = "level_001" };
        level.EndConditionConfig.IsMovesLimited = timeLimit < 0f && moveLimit >= 0;
        level.EndConditionConfig.MoveLimit = moveLimit;
        level.EndConditionConfig.IsTimeLimited = timeLimit >= 0f;
        level.EndConditionConfig.TimeLimit = timeLimit;
        // Set before the container starts, so the level is there when the models are built from
        // it.
        _configModel.LoadedConfigData.Value = level;
        _container.Instance(_engine);
        _container.Instance(_engine.Time);
        _bus = _container.InstallSignalBus();
        // A test that fires another kind of signal should add its declaration here.
        _bus.Declare<OnNextDropGeneratedSignal>();
        _bus.Declare<TutorialUIElementRequestHighlightSignal>();
        _bus.Declare<OnLowMovesSignal>();
        _bus.Declare<RequestPowerUpInputLockSignal>();
        _bus.Declare<AddAttractorParticleSignal>();
        _bus.Declare<OnObjectiveFailedSignal>();
        _bus.Declare<RequestCreateHudScoreViewInstanceSignal>();
        _bus.Declare<OnEventObjectDestroyedSignal>();
        _container.Instance(_configModel);
        _container.Instance(new DropPointService.Config());
        // The ids listed here must be the same ones the models are registered under in the loop
        // below, since they are what links a button to its model.
        _container.Instance(new PowerUpDataProvider { PowerUpIds = [.. _powerUps.Select(p => p.Id)] });
        foreach (var (id, powerUp) in _powerUps)
        {
            _container.Instance(powerUp).WithId(id);
        }

        _container.Instance<ILiveOpsEventManager>(_liveEvents);
        _container.Instance<IVfxService>(_vfx);
        // Transient, so each button gets its own view model. A shared one would make all buttons
        // show the last power-up set on it.
        _container.Transient<ButtonViewModel>().ExposeInterfaces();
        _container.Single<GameplayModel>().ExposeSelf();
        _container.Single<ObjectiveComponentUiViewFactory>().ExposeSelf();
        _container.Single<PowerUpComponentUiViewFactory>().ExposeSelf();
        _container.Single<GameObjectFactory>().ExposeSelf();
        _container.Single<GameplayViewModel>().ExposeInterfacesAndSelf().AtStart();
        _container.Start();
        _model = _container.Resolve<GameplayModel>();
        // Added after the container has built the model but before the view is created, so the
        // view finds the objectives when it makes its entries.
        _model.ActiveObjectives.AddRange(objectives.Select(o => new RuntimeObjective(o)));
        _viewModel = _container.Resolve<GameplayViewModel>();
        return _container.InstantiateTemplate(HudTemplates.Gameplay).GetComponent<GameplayUiView>()!;
    }

    /// <summary>
    /// Asks for activity in the hierarchy, so a component under a hidden parent counts as not
    /// shown, and so does a missing one.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy;

    [Fact]
    public void A_move_limited_level_shows_its_moves_and_score_and_follows_them()
    {
        var hud = Start(moveLimit: 20);

        Assert.Equal("20", hud.MovesLabel.ReferencedComponent!.Text);
        Assert.True(Shown(hud.MovesLabel.ReferencedComponent));
        Assert.False(hud.InfinityImage!.ActiveInHierarchy);
        Assert.False(hud.ScoreBarContainer!.ActiveInHierarchy);

        // No frame runs between these changes and the checks, so the labels must follow the
        // model's values at once.
        _model.RemainingMoves.Value = 19;
        _model.GameScore.Value = 1500;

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
        // Takes the place of the timer's own feedback and notes the seconds left at each play.
        hud.TimerLabel.PostUpdateFeedbacks = new FeedbacksClass([new Flash(() => flashes.Add(_model.RemainingTimeSeconds.Value))]);
        var toasts = new List<string>();
        // Reads the labels and not the argument, so the toast text must already be written when
        // this later subscriber is called.
        _viewModel.OnLowTimeAction += n => toasts.Add(hud.ToastNumberLabel!.Text + " " + hud.ToastCaptionLabel!.Text);

        Assert.Equal("2:00", hud.TimerLabel.ReferencedComponent!.Text);
        Assert.Equal(GameplayUiView.TimeCaption, hud.EndConditionCaptionLabel!.Text);
        // Only the step to 20 may raise the toast; 19 must not repeat it. The step to 11 is still
        // too early for a flash, while 10 and 9 each give one.
        foreach (var t in new[] { 75, 21, 20, 19, 11, 10, 9 })
        {
            _model.RemainingTimeSeconds.Value = t;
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

        _bus.Fire(new OnNextDropGeneratedSignal(held, next));
        // Gives the preview one second to finish its change before it is read.
        _engine.RunFrames(20);

        var image = hud.NextObjectPreview.ReferencedComponent!;
        Assert.Same(next.Thumbnail, image.Sprite);
        Assert.True(image.Enabled);
        // The scale sits on the image's parent. A value of 0.5 here would mean that the held
        // object was shown.
        Assert.Equal(new Vector3(0.8f), image.Transform.Parent!.LocalScale);
    }

    [Fact]
    public void Low_moves_play_the_toast_with_the_moves_left()
    {
        var hud = Start();

        _bus.Fire(new OnLowMovesSignal(5));

        Assert.Equal("5", hud.ToastNumberLabel!.Text);
    }

    [Fact]
    public void An_objective_count_changes_when_its_particle_arrives_and_the_check_mark_replaces_it_at_zero()
    {
        var hud = Start(objectives: new ObjectiveMake { TargetQuantity = 2, ObjectiveSprite = Sprite.FromKey("sprites/icons/fruits/pear", 128, 128) });
        _engine.RunFrames(1);
        var entry = Assert.Single(hud.Objectives);
        var runtime = _model.ActiveObjectives[0];
        Assert.Equal("2", entry.CounterText!.Text);
        Assert.Same(runtime.ObjectiveTemplate.ObjectiveSprite, entry.ObjectiveTypeImage!.Sprite);

        // Progress alone leaves the label at 2. The entry's pulse, which stands for the particle's
        // arrival, needs frames to complete and brings the label to 1.
        runtime.UpdateProgress(1);
        Assert.Equal("2", entry.CounterText.Text);
        var pulse = entry.Pulse();
        _engine.RunFrames(30);
        Assert.True(pulse.IsCompleted);
        Assert.Equal("1", entry.CounterText.Text);

        // The remaining count goes from 1 to 0, but the label is hidden with its old "1" and never
        // shows a zero.
        runtime.UpdateProgress(1);
        pulse = entry.Pulse();
        _engine.RunFrames(30);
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

        // Switching the object off and on is how the HUD is shown again without a new Start.
        hud.SceneObject.SetActive(false);
        hud.SceneObject.SetActive(true);

        var second = Assert.Single(hud.Objectives);
        Assert.NotSame(first, second);
        // No frame has run since the rebuild, so the old entry may still be a child that only
        // waits for destruction; it is left out of the count.
        Assert.Single(hud.ObjectivesContainer!.Children, c => !c.SceneObject.IsDestroyPending);
    }

    [Fact]
    public void The_hud_shows_one_button_per_power_up_in_order_and_locks_and_unlocks_them_together()
    {
        // The button view model unlocks up to level 1, so levels 0, 9 and 1 give open, locked and
        // open.
        var hammer = PowerUp(TapActionType.HAMMER, unlockLevel: 0);
        var shake = PowerUp(TapActionType.SHAKE, unlockLevel: 9);
        var fertilizer = PowerUp(TapActionType.FERTILIZE, unlockLevel: 1);
        _powerUps.AddRange([("powerup_hammer", hammer), ("powerup_shake", shake), ("powerup_fertilizer", fertilizer)]);
        var hud = Start();

        Assert.Equal([Picture(hammer), Picture(shake), Picture(fertilizer)], hud.PowerUpButtons.Select(b => b.PowerUpImage!.Sprite));
        // Comparing with the container's children checks the order on screen and also that nothing
        // else sits among the buttons.
        Assert.Equal(hud.PowerUpButtons.Select(b => b.Transform), hud.PowerUpContainer!.Children);
        Assert.Equal([true, false, true], Interactable(hud));

        _bus.Fire(new RequestPowerUpInputLockSignal(true));
        Assert.Equal([false, false, false], Interactable(hud));

        // Shown again in the middle of a lock, the new buttons wait for the lock to end like the old ones.
        var first = hud.PowerUpButtons.ToList();
        hud.SceneObject.SetActive(false);
        hud.SceneObject.SetActive(true);
        Assert.Equal(3, hud.PowerUpButtons.Count);
        Assert.Empty(hud.PowerUpButtons.Intersect(first));
        Assert.Equal([false, false, false], Interactable(hud));

        // Ending the lock gives each button back its own state: the shake stays disabled because
        // it was never unlocked.
        _bus.Fire(new RequestPowerUpInputLockSignal(false));
        Assert.Equal([true, false, true], Interactable(hud));
        // The old buttons were copied to a separate list before the rebuild, so they can still be
        // checked after the HUD has dropped them.
        Assert.All(first, b => Assert.True(b.SceneObject.IsDestroyPending));
    }

    [Fact]
    public void Each_power_up_button_carries_its_power_ups_tutorial_tag_so_a_tutorial_can_point_at_it()
    {
        var hammer = PowerUp(TapActionType.HAMMER, unlockLevel: 0);
        hammer.TutorialTag.Value = TutorialUITagType.Hammer;
        var fertilizer = PowerUp(TapActionType.FERTILIZE, unlockLevel: 0);
        fertilizer.TutorialTag.Value = TutorialUITagType.Fertilise;
        var shake = PowerUp(TapActionType.SHAKE, unlockLevel: 0);
        _powerUps.AddRange([("powerup_hammer", hammer), ("powerup_fertilizer", fertilizer), ("powerup_shake", shake)]);

        var hud = Start();

        // The shake keeps the tag it was created with, which must read as None. A button without
        // the component would give null and fail, so an untagged button still has to carry it.
        Assert.Equal([TutorialUITagType.Hammer, TutorialUITagType.Fertilise, TutorialUITagType.None],
            hud.PowerUpButtons.Select(b => b.SceneObject.GetComponent<TutorialMaskComponent>()?.TagType));
    }

    // Event active, flying icons, the count shown once the event's own object is collected.
    [Theory]
    [InlineData(true, false, "4")]
    [InlineData(true, true, "4")]
    [InlineData(false, false, "0")]
    public void A_live_ops_counter_counts_its_own_event_objects_alone(bool active, bool withIcons, string counted)
    {
        var spring = new LiveEvent();
        spring.TransientEventProgress.Value = 3;
        var other = new LiveEvent();
        _liveEvents.Map["other"] = other;
        // The spring event always exists, but it is active only when it is in the map; otherwise
        // its counter must stay at 0 whatever its progress.
        if (active)
        {
            _liveEvents.Map["spring"] = spring;
        }

        var hud = Start();
        _bus.Fire(new RequestCreateHudScoreViewInstanceSignal("spring", HudTemplates.EventScore, withIcons ? new DooberConfigData() : null));

        var counter = Assert.Single(hud.LiveOpsContainer!.Children).SceneObject.GetComponent<EventHudScoreView>()!;
        Assert.Equal(active ? "3" : "0", counter.ScoreText!.Text);

        // Both events move on before any signal is sent. The label must stay at 3 after the other
        // event's object is destroyed, and a 9 would mean that the wrong event was read.
        spring.TransientEventProgress.Value = 4;
        other.TransientEventProgress.Value = 9;
        _bus.Fire(new OnEventObjectDestroyedSignal("other", new Vector3(1, 2, 0)));
        Assert.Equal(active ? "3" : "0", counter.ScoreText.Text);
        Assert.Empty(_vfx.Doobers);

        _bus.Fire(new OnEventObjectDestroyedSignal("spring", new Vector3(1, 2, 0)));
        // With icons the count waits for the flight: the label holds 3 until the recorded callback
        // is called, then shows 4. Without icons the signal alone brings it up to date.
        if (withIcons)
        {
            var doober = Assert.Single(_vfx.Doobers);
            Assert.Equal((new Vector3(1, 2, 0), counter.ParticleAttractionPoint!.Position), (doober.From, doober.To));
            Assert.Equal("3", counter.ScoreText.Text);
            doober.Arrived!();
        }

        Assert.Equal(counted, counter.ScoreText.Text);
    }

    private static StandInPowerUp PowerUp(TapActionType action, int unlockLevel)
    {
        var powerUp = new StandInPowerUp(action);
        powerUp.UnlockLevel.Value = unlockLevel;
        return powerUp;
    }

    /// <summary>
    /// Looks in the same table as the button view model, so both sides of a comparison hold the
    /// same sprite.
    /// </summary>
    private static Sprite Picture(IPowerUpModel powerUp) => ButtonViewModel.Pictures[powerUp.ActionType];

    private static bool[] Interactable(GameplayUiView hud) => [.. hud.PowerUpButtons.Select(b => b.Button!.Interactable)];

    private static BoardObjectConfig Config(string id, Sprite thumbnail, float scale)
    {
        var config = new BoardObjectConfig { Id = id, ComponentPrototypes = [new InfoComponentPrototype { Thumbnail = thumbnail, ThumbnailScale = scale }] };
        // Called last, once the prototypes it works on are in place.
        config.ValidateAndPopulateDictionaries();
        return config;
    }

    private sealed class Flash(Action onPlay) : FeedbackBase
    {
        public override void PlayFeedback(object? payload) => onPlay();
    }

    /// <summary>A button's view model that unlocks power-ups up to level 1 and shows each kind's own picture.</summary>
    private sealed class ButtonViewModel : IPowerUpComponentViewModel
    {
        /// <summary>
        /// Holds the three kinds the tests use; looking up another action type throws, so a test
        /// with a new kind needs an entry here.
        /// </summary>
        public static readonly Dictionary<TapActionType, Sprite> Pictures = new()
        {
            [TapActionType.HAMMER] = Sprite.FromKey("sprites/ui/icons/hammer", 128, 128),
            [TapActionType.SHAKE] = Sprite.FromKey("sprites/ui/icons/shake", 128, 128),
            [TapActionType.FERTILIZE] = Sprite.FromKey("sprites/ui/icons/fertilizer", 128, 128),
        };

        public BindableProperty<int> PowerUpCount { get; } = new(0);

        public BindableProperty<bool> IsUnlocked { get; } = new(false);

        public BindableProperty<bool> IsPowerUpActive { get; } = new(false);

        public BindableProperty<Sprite?> PowerUpImage { get; } = new(null);

        /// <summary>
        /// Copies the model's values once and does not follow later changes, so a test must set the
        /// unlock level before Start.
        /// </summary>
        public void SetPowerUpModel(IPowerUpModel powerUpModel)
        {
            IsUnlocked.Value = powerUpModel.UnlockLevel.Value <= 1;
            PowerUpCount.Value = powerUpModel.Amount.Value;
            PowerUpImage.Value = Pictures[powerUpModel.ActionType];
        }

        /// <summary>
        /// Does nothing, since these tests only read the buttons and do not press them.
        /// </summary>
        public void TogglePowerUp()
        {
        }
    }

    /// <summary>
    /// Each instance passes "spring" to its base, even the one stored under "other", so it is the
    /// map's key that tells events apart.
    /// </summary>
    private sealed class LiveEvent() : BaseEventModel<CollectAttachableObjectEventRulesData>("spring", [], new ThemeData(), new CollectAttachableObjectEventRulesData(),
        new Achievement("spring", "spring", string.Empty, "spring", true, 0, 0, 0, 0, 0, AvailableRewards.Empty, null, new Dictionary<string, SubAchievement>()));

    private sealed class LiveEvents : ILiveOpsEventManager
    {
        public Dictionary<string, IEventModel> Map { get; } = [];

        /// <summary>
        /// The same dictionary that the tests fill, so an event added there counts as active at
        /// once.
        /// </summary>
        public IReadOnlyDictionary<string, IEventModel> ActiveEventMap => Map;
    }

    /// <summary>Takes the reward icons' flights; the test lands them.</summary>
    private sealed class DooberRecorder : IVfxService
    {
        public List<(Vector3 From, Vector3 To, Action? Arrived)> Doobers { get; } = [];

        public SceneObject? ShowVfx(Template? template, Vector3 position, float lifetime) => null;

        public SceneObject? ShowUiVfx(Template? template, Vector3 position, float lifetime) => null;

        public FloatingTextVfxView? ShowFloatingTextVfx(Template? template, VfxTextSetupData setupData, float lifetime) => null;

        /// <summary>
        /// Keeps only the two positions and the callback, and does not call it. The count therefore
        /// stays where it is until the test lands the icon itself.
        /// </summary>
        public void ShowUiDoober(DooberConfigData config, Vector3 startPosition, Vector3 endPosition, Action? callback = null,
            Template? customTemplate = null, int customAmount = 0) => Doobers.Add((startPosition, endPosition, callback));

        public ParticleAttractorView? SetParticleAttractor(Vector3 attractorPosition, UiParticleSystem? particleSystem, Action? callback) => null;
    }
}
