/*
 * Checks how the tutorial overlay reacts to bus signals, with no command chain or game scene
 * behind it. The constructor wires a signal bus, a container and an engine, instantiates the
 * overlay through the container, and each test then fires a signal and reads the resulting view
 * state. Visibility, layout, triggers and pooled frames are read from the views themselves, while
 * trigger signals sent by the overlay are collected in a list. Signals take effect during the fire
 * call; only results that depend on layout need a stepped frame first.
 */
using System.Numerics;
using CommandSystem.Signals;
using CommandSystem.Triggers;
using CommandSystem.Utils;
using Tarnwell.Framework.Tutorial;
using Tarnwell.PoolService;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Rendering;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;

namespace Tumbleberry.Tests.GameTutorial;

/// <summary>The overlay template on a portrait canvas of its own, injected as a scene context would.</summary>
public sealed class TutorialOverlayTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions());
    private readonly SignalBus _bus = new();
    private readonly DependencyContainer _container = new();
    private readonly GameplayTutorialView _overlay;
    private readonly PointerReceiver _receiver;
    /// <summary>
    /// Trigger signals in the order they were fired, held as objects because the string and int
    /// variants are different types.
    /// </summary>
    private readonly List<object> _sent = [];

    /// <summary>
    /// Order matters here: signal types are declared first, then the bus, engine and pool are
    /// registered, and only then is the overlay instantiated, since its components are injected
    /// from that container while it is being built.
    /// </summary>
    public TutorialOverlayTests()
    {
        foreach (var declare in new Action[]
        {
            () => _bus.Declare<ToggleTutorialElementVisibilitySignal>(), () => _bus.Declare<TutorialElementArrowSignal>(),
            () => _bus.Declare<TutorialElementImageSignal>(), () => _bus.Declare<TutorialElementTooltipSignal>(),
            () => _bus.Declare<TutorialElementHandSignal>(), () => _bus.Declare<TutorialElementHighlightSignal>(),
            () => _bus.Declare<TutorialElementClickableAreaSignal>(), () => _bus.Declare<TutorialGameComponentHighlightSignal>(),
            () => _bus.Declare<TutorialUIElementShowHighlightSignal>(), () => _bus.Declare<HideTutorialUIVisibilitySignal>(),
            () => _bus.Declare<SendTriggerSignal<string>>(), () => _bus.Declare<SendTriggerSignal<int>>(), () => _bus.Declare<SendTriggerSignal<float>>(),
        })
        {
            declare();
        }

        // String and int triggers are recorded. The float variant is declared above but has no
        // recorder, so a float trigger would not show up in the list.
        _bus.Subscribe<SendTriggerSignal<string>>(s => _sent.Add(s));
        _bus.Subscribe<SendTriggerSignal<int>>(s => _sent.Add(s));
        _container.Instance(_bus);
        _container.Instance(_engine);
        _container.Instance(new PoolService(_engine));
        var canvas = UiBuilder.Canvas(_engine, "Tutorial");
        _receiver = canvas.SceneObject.AddComponent<PointerReceiver>();
        var root = _engine.Templates.Instantiate(TutorialOverlayTemplate.Overlay, Vector3.Zero, 0f, canvas.Transform, _container.InjectObject);
        _overlay = root.GetComponent<GameplayTutorialView>()!;
        // The receiver sits on the canvas, outside the instantiated template, so it is handed over
        // by hand. The first frame runs after this, and the tests then read the receiver's Enabled
        // flag to see whether the overlay takes pointer input.
        _overlay.TutorialGraphicRaycaster = _receiver;
        Step();
    }

    [Fact]
    public void Every_element_starts_hidden_and_the_canvas_then_takes_no_pointer()
    {
        Assert.All(_overlay.TutorialViews, v => Assert.False(v.IsShown));
        Assert.False(_receiver.Enabled);
    }

    /// <summary>
    /// Three elements are shown, then two are hidden through one combined flag value. The receiver
    /// stays on while the tooltip is visible and goes off only with the last element, so it follows
    /// the whole set and not a single view. The tooltip answers to the DIALOGUE flag.
    /// </summary>
    [Fact]
    public void A_visibility_request_addresses_only_the_elements_whose_flags_it_names()
    {
        PlaceTooltip(TooltipTailType.NONE);
        PlaceHand(loops: 50);
        _bus.Fire(new TutorialElementArrowSignal(UIAnchorPresets.MiddleCenter, Vector2.Zero, 0, new Vector2(50, 50), false));
        Assert.True(_receiver.Enabled);

        _bus.Fire(new ToggleTutorialElementVisibilitySignal(TutorialElementType.HAND | TutorialElementType.ARROW, false));
        Assert.False(View<TutorialElementHandView>().IsShown);
        Assert.False(View<TutorialElementArrowView>().IsShown);
        Assert.True(View<TutorialElementTooltipView>().IsShown);

        _bus.Fire(new ToggleTutorialElementVisibilitySignal(TutorialElementType.DIALOGUE, false));
        Assert.False(_receiver.Enabled);
    }

    [Theory]
    [InlineData(TooltipTailType.UP | TooltipTailType.RIGHT, new[] { TooltipTailType.UP, TooltipTailType.RIGHT })]
    [InlineData(TooltipTailType.DOWN, new[] { TooltipTailType.DOWN })]
    [InlineData(TooltipTailType.NONE, new TooltipTailType[0])]
    public void A_tooltip_shows_the_tails_it_names_at_their_offset(TooltipTailType shown, TooltipTailType[] active)
    {
        PlaceTooltip(shown);
        // Walks the whole tail list, not just the named ones: with UP and RIGHT requested, those
        // two must be active at (12, 3), and the others must be inactive and still at zero.
        foreach (var tail in View<TutorialElementTooltipView>().TailDatas)
        {
            var on = active.Contains(tail.TooltipTailType);
            Assert.Equal(on, tail.TooltipGameObject.ActiveSelf);
            Assert.Equal(on ? new Vector2(12, 3) : Vector2.Zero, tail.TooltipRect.AnchoredPosition);
        }
    }

    /// <summary>
    /// The parent is 1920 high, and 0.04 of that is 76.8; the expected radius of 38 is half of it,
    /// 38.4, with the fraction dropped. The signal's 0.4 reaches the material unchanged as the
    /// feather.
    /// </summary>
    [Fact]
    public void The_shade_frame_is_its_radius_of_the_parents_height_truncated()
    {
        _bus.Fire(new TutorialElementHighlightSignal(UIAnchorPresets.MiddleCenter, new Vector2(0, 300), new Color(0, 0, 0, 0.6f), 0.04f, 0.4f, new Vector2(300, 760), false));
        // Piece scales and the parent's size are read after a full frame, so that the layout has
        // been worked out for the new rectangle.
        Step();
        var shade = View<TutorialElementHighlightView>().ShadeMaskController;
        Assert.Equal(1920f, shade.Parent.Size.Y);
        Assert.Equal(38, shade.RadiusInPixels);
        Assert.Equal(13, shade.Pieces.Count);
        Assert.Equal(new Color(0, 0, 0, 0.6f), shade.Material.GetColor(ShadeMaskController.Color));
        Assert.Equal(0.4f, shade.Material.GetFloat(ShadeMaskController.Feather));

        // The outer strips reach the parent's edges: left and right strips plus the frame and the rectangle span its width.
        var left = shade.Pieces[9].Transform.LocalScale.X;
        // Pieces 9 to 12 are read by position, so reordering the shade's pieces breaks these sums.
        // Across, the 300 wide rectangle and two 38 pixel frames leave 704 for the left and right
        // strips; down, 760 and the same frames leave 1084 for the top and bottom ones.
        var right = shade.Pieces[10].Transform.LocalScale.X;
        Assert.Equal(1080f, left + right + 300 + (2 * 38), 3);
        var top = shade.Pieces[11].Transform.LocalScale.Y;
        var bottom = shade.Pieces[12].Transform.LocalScale.Y;
        Assert.Equal(1920f, top + bottom + 760 + (2 * 38), 3);
    }

    /// <summary>
    /// The handler is attached before the signal is fired and no frame is stepped, so both changes,
    /// shown and then hidden, must happen inside the fire call itself.
    /// </summary>
    [Fact]
    public void A_hand_with_no_loops_shows_and_hides_in_the_same_frame()
    {
        var hand = View<TutorialElementHandView>();
        var changes = 0;
        hand.VisibilityStateChanged += () => changes++;
        PlaceHand(loops: 0);
        Assert.Equal(2, changes);
        Assert.False(hand.IsShown);
    }

    /// <summary>
    /// Placing the area again must replace the earlier click handler, not add to it: two placements
    /// and one click leave exactly one entry. The second half swaps in an int trigger and checks
    /// that the newest entry is an int signal carrying 4.
    /// </summary>
    [Fact]
    public void A_clickable_area_placed_twice_sends_one_trigger_a_click()
    {
        var area = View<TutorialElementClickableAreaView>();
        var signal = new TutorialElementClickableAreaSignal(UIAnchorPresets.MiddleCenter, Vector2.Zero, new Vector2(200, 200), new StringComparisonTrigger("DROP"), false);
        _bus.Fire(signal);
        _bus.Fire(signal);
        area.ClickableButton.OnClick.Invoke();
        Assert.Equal([new SendTriggerSignal<string>("DROP", null)], _sent);

        _bus.Fire(signal with { Trigger = new IntComparisonTrigger(4, TriggerComparisonType.EQUAL) });
        area.ClickableButton.OnClick.Invoke();
        Assert.Equal(new SendTriggerSignal<int>(4, null), _sent[^1]);
    }

    /// <summary>
    /// A null trigger still leaves a button that can be clicked, so the click handler has to cope
    /// with having nothing to send.
    /// </summary>
    [Fact]
    public void A_clickable_area_without_a_known_trigger_sends_nothing_and_does_not_throw()
    {
        var area = View<TutorialElementClickableAreaView>();
        _bus.Fire(new TutorialElementClickableAreaSignal(UIAnchorPresets.MiddleCenter, Vector2.Zero, new Vector2(200, 200), null!, false));
        area.ClickableButton.OnClick.Invoke();
        Assert.Empty(_sent);
    }

    [Fact]
    public void Ui_highlight_frames_go_back_to_the_pool_when_hidden()
    {
        var frames = _overlay.SceneObject.GetComponentInChildren<TutorialUIElementHighlightView>()!;
        var target = UiBuilder.Element(_overlay, "Hammer", AnchorPreset.MiddleCenter, new Vector2(120, 80), new Vector2(100, -200));
        _bus.Fire(new TutorialUIElementShowHighlightSignal(TutorialUITagType.Hammer, target));
        // The frame is kept in a local before hiding, because the list is empty afterwards. It can
        // still be inspected then, since a returned frame is deactivated and not destroyed. Its
        // size must match the 120 by 80 target.
        var frame = Assert.Single(frames.Frames).GetComponent<LayoutRect>()!;
        Assert.Equal(new Vector2(120, 80), frame.Size);
        Assert.True(frames.Overlay.ActiveSelf);

        _bus.Fire(new HideTutorialUIVisibilitySignal());
        Assert.Empty(frames.Frames);
        Assert.False(frame.SceneObject.ActiveSelf);
        Assert.False(frames.Overlay.ActiveSelf);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _bus.Dispose();
        _container.Dispose();
    }

    /// <summary>
    /// Single makes the lookup strict: a template with no view of this type, or with two, fails the
    /// test at once.
    /// </summary>
    private T View<T>()
        where T : TutorialElementBaseView => _overlay.TutorialViews.OfType<T>().Single();

    private void PlaceTooltip(TooltipTailType tails) =>
        _bus.Fire(new TutorialElementTooltipSignal("Tap here", UIAnchorPresets.MiddleCenter, Vector2.Zero, 0, tails, new Vector2(12, 3), false));

    /// <summary>
    /// Only the loop count varies between tests; zero is the edge case where the hand hides again
    /// at once, and 50 keeps it on screen for the rest of a test.
    /// </summary>
    private void PlaceHand(int loops) =>
        _bus.Fire(new TutorialElementHandSignal(UIAnchorPresets.MiddleCenter, Vector2.Zero, new Vector2(0, 100), 0.8f, 0.2f, 0.2f, loops, 0.5f, false));

    /// <summary>
    /// Advances the engine by frames of a sixtieth of a second each, one frame by default.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.Step(1.0 / 60);
        }
    }
}
