/*
 * Checks how toast requests fired on a scene's signal bus are queued, shown one at a time and
 * hidden again by the toast handler. Most tests use probe toasts, whose show and hide feedbacks
 * write the event, the text and the engine time to a shared log, and then run the engine and read
 * that log. Templates and the default toast are set up before the gameplay scene is entered. Other
 * tests cover reuse of views, pausing and toasts that fail, and the last one drives the default
 * template directly without the handler.
 */
using FeedbackSystem.Core;
using Game.Services;
using Game.Session;
using Game.Signals;
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Ui.Navigation;

namespace Tumbleberry.Tests.Ui.Toasts;

public sealed class ToastNotificationTests : IDisposable
{
    // Each probe toast takes this long to come in and to go out.
    private const float SlideSeconds = 0.2f;

    private readonly UiWorld _world = new();
    private readonly ConsoleCapture _console = new();
    /// <summary>
    /// Shared by the probe toasts, so the order of its entries is the order in which feedbacks
    /// played across all of them.
    /// </summary>
    private readonly List<(string Event, string Message, double At)> _log = [];
    /// <summary>
    /// Counts how often the build callback of each template has run, by template key.
    /// </summary>
    private readonly Dictionary<string, int> _builds = [];
    private readonly Template _first;
    private readonly Template _second;
    private readonly Template _failing;

    public ToastNotificationTests()
    {
        _first = ProbeToast.Register(_world.Engine, "toast.first", _log, _builds, fail: false);
        _second = ProbeToast.Register(_world.Engine, "toast.second", _log, _builds, fail: false);
        _failing = ProbeToast.Register(_world.Engine, "toast.failing", _log, _builds, fail: true);
        // Set before the switch, because the handler is resolved from the container of the scene
        // entered on the next line.
        _world.Toasts = new ToastNotificationHandler.Config { DefaultToastNotificationPrefab = _first };
        _world.SwitchTo(SceneType.Gameplay);
    }

    private SignalBus Bus => _world.SceneBus(UiWorld.Gameplay);

    private ToastNotificationHandler Handler => _world.SceneContainer(UiWorld.Gameplay).Resolve<ToastNotificationHandler>();

    /// <summary>Fires on the game's thread, as the game does, so the toast routine resumes in its frames.</summary>
    private void Toast(RequestToastNotificationSignal signal)
    {
        using (_world.Engine.EnterContext())
        {
            Bus.Fire(signal);
        }
    }

    public void Dispose()
    {
        UiWorld.AssertNoFaults(_console);
        _console.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Toasts_fired_in_one_frame_are_shown_one_after_another_in_order_for_their_own_durations()
    {
        var start = _world.Engine.Time.Time;
        Toast(new RequestToastNotificationSignal("one", 1f, null));
        Toast(new RequestToastNotificationSignal("two", 0.5f, null));
        Toast(new RequestToastNotificationSignal("three", 2f, null));

        // The first toast starts inside Fire itself, before any frame has run; the other two are
        // left in the queue.
        Assert.Equal([("show", "one")], _log.Select(e => (e.Event, e.Message)));
        Assert.True(Handler.IsBusy);
        Assert.Equal(2, Handler.QueuedCount);

        // The three toasts need 1 + 0.5 + 2 seconds on screen and six slides of 0.2, together 4.7,
        // so eight seconds leave room to spare.
        _world.Engine.RunSeconds(8);

        Assert.Equal(
            [("show", "one"), ("hide", "one"), ("show", "two"), ("hide", "two"), ("show", "three"), ("hide", "three")],
            _log.Select(e => (e.Event, e.Message)));
        // Shown for its duration between the end of its slide in and the start of its slide out.
        foreach (var (message, duration) in new[] { ("one", 1.0), ("two", 0.5), ("three", 2.0) })
        {
            // Each entry is logged as its slide starts. For "two" the gap is 0.2 + 0.5 = 0.7, and
            // taking off the slide leaves its duration of 0.5; the 0.05 either way allows for
            // frame steps.
            var shown = _log.Single(e => e is { Event: "show" } && e.Message == message).At;
            var hidden = _log.Single(e => e is { Event: "hide" } && e.Message == message).At;
            Assert.InRange(hidden - shown - SlideSeconds, duration - 0.05, duration + 0.05);
        }

        Assert.True(_log[0].At - start < 0.01);
        Assert.False(Handler.IsBusy);
    }

    [Fact]
    public void Each_template_has_one_view_made_once_and_none_takes_the_default()
    {
        // Toasts "a" and "c" must end up on one view: the first names no template and so takes the
        // default, which is the same template the third names.
        Toast(new RequestToastNotificationSignal("a", 0.1f, null));
        Toast(new RequestToastNotificationSignal("b", 0.1f, _second));
        Toast(new RequestToastNotificationSignal("c", 0.1f, _first));
        Toast(new RequestToastNotificationSignal("d", 0.1f, _second));
        _world.Engine.RunSeconds(4);

        // Hidden toasts are inactive, so the search has to include inactive objects to find them.
        var views = _world.Engine.Scenes.FindComponents<ProbeToast>(includeInactive: true);
        Assert.Equal(2, views.Count);
        Assert.Equal(["toast.first", "toast.second"], views.Select(v => v.SceneObject.Name).Order());
        Assert.All(views, v => Assert.False(v.SceneObject.ActiveSelf));
        Assert.All(views, v => Assert.Same(_world.Ui(UiWorld.Gameplay).TransformForLayer(ScreenLayer.Alert), v.Transform.Parent));
        Assert.Equal(["a", "c"], _log.Where(e => e.Event == "show" && e.Message is "a" or "c").Select(e => e.Message));
        // Each template served two toasts, so a count of 2 would mean that a view was rebuilt
        // instead of reused.
        Assert.Equal(1, _builds["toast.first"]);
        Assert.Equal(1, _builds["toast.second"]);
    }

    [Fact]
    public void A_pooled_view_destroyed_from_outside_is_made_again()
    {
        // Asking for the instance creates and pools the default view without showing a toast.
        // Destroying it behind the handler's back leaves the pool with a dead view, which must be
        // noticed before it is used again.
        var old = Handler.GetNotificationInstance(null);
        SceneObject.DestroyImmediate(old.SceneObject);

        Toast(new RequestToastNotificationSignal("again", 0.1f, null));
        _world.Engine.RunSeconds(2);

        var made = Handler.GetNotificationInstance(null);
        Assert.NotSame(old, made);
        Assert.True(made.IsAlive);
        Assert.Contains(("hide", "again"), _log.Select(e => (e.Event, e.Message)));
    }

    [Fact]
    public void A_paused_game_holds_the_shown_toast_on_screen()
    {
        Toast(new RequestToastNotificationSignal("paused", 0.5f, null));
        // The toast stays up from 0.2 to 0.7 seconds after firing, so stopping at 0.3 pauses it
        // while it is fully shown.
        _world.Engine.RunSeconds(SlideSeconds + 0.1);
        _world.Engine.Time.TimeScale = 0f;
        _world.Engine.RunSeconds(5);

        Assert.DoesNotContain(("hide", "paused"), _log.Select(e => (e.Event, e.Message)));
        Assert.True(Handler.GetNotificationInstance(null).SceneObject.ActiveInHierarchy);

        // About 0.4 seconds of display are left when time runs again, followed by the slide out.
        _world.Engine.Time.TimeScale = 1f;
        _world.Engine.RunSeconds(2);
        Assert.Contains(("hide", "paused"), _log.Select(e => (e.Event, e.Message)));
    }

    [Fact]
    public void A_failing_toast_is_logged_and_the_next_one_is_still_shown()
    {
        // This toast throws while it is being shown. The handler must log that and carry on, or
        // the next request would wait in the queue for good.
        Toast(new RequestToastNotificationSignal("broken", 0.1f, _failing));
        Toast(new RequestToastNotificationSignal("after", 0.1f, null));
        _world.Engine.RunSeconds(3);

        Assert.NotEmpty(_console.Containing("[ToastNotificationHandler] The toast \"broken\" failed and was dropped"));
        Assert.Equal([("show", "after"), ("hide", "after")], _log.Where(e => e.Message == "after").Select(e => (e.Event, e.Message)));
        Assert.False(Handler.IsBusy);
    }

    [Fact]
    public void A_template_without_a_toast_view_is_refused_with_a_message()
    {
        // The root gets a layout component only, so an instance can be made but holds no toast
        // view.
        var plain = _world.Engine.Templates.Register("toast.plain", root => root.AddComponent<LayoutRect>());
        Toast(new RequestToastNotificationSignal("plain", 0.1f, plain));
        Toast(new RequestToastNotificationSignal("after", 0.1f, null));
        _world.Engine.RunSeconds(2);

        Assert.NotEmpty(_console.Containing("Template 'toast.plain' has no toast view on its root"));
        // The instance made for the check must not stay behind in the scene.
        Assert.Null(_world.Engine.Scenes.FindObject("toast.plain"));
        Assert.Contains(("hide", "after"), _log.Select(e => (e.Event, e.Message)));
    }

    [Fact]
    public void The_default_toast_slides_its_text_in_below_the_top_and_out_again()
    {
        // The view is made straight from the default template and placed under its layer by hand,
        // since no handler takes part here.
        var view = (BaseToastNotificationUiView)_world.Engine.Templates.Instantiate(ToastTemplates.Default, default, 0f).GetComponent<BaseToastNotificationUiView>()!;
        _world.Ui(UiWorld.Gameplay).SetParent(view);
        // The slide moves the parent of the text and not the view itself, so that parent is the
        // one to measure.
        var plate = view.TextField!.SceneObject.Transform.Parent!.SceneObject.GetComponent<LayoutRect>()!;

        view.Setup("Hello");
        using (_world.Engine.EnterContext())
        {
            // Not awaited, because the slide only advances in frames that this test runs further
            // down. Starting it inside the engine's context makes it resume in those frames.
            view.Show().Forget();
        }

        _world.Engine.RunSeconds(1);
        Assert.Equal("Hello", view.TextField.Text);
        Assert.Equal(ToastTemplates.RestPosition, plate.AnchoredPosition);
        Assert.True(view.SceneObject.ActiveInHierarchy);

        using (_world.Engine.EnterContext())
        {
            view.Hide().Forget();
        }

        _world.Engine.RunSeconds(1);
        // A positive Y lies above the top edge, so the plate has left the screen the way it came.
        Assert.True(plate.AnchoredPosition.Y > 0, "the plate did not leave through the top");
        Assert.False(view.SceneObject.ActiveSelf);
    }

    /// <summary>A toast whose feedbacks take <see cref="SlideSeconds"/> each and log when they are played.</summary>
    private sealed class ProbeToast : BaseToastNotificationUiView
    {
        /// <summary>
        /// The callback captures the log and the counter, so every view built from any of these
        /// templates reports to the same test. The fail flag reaches the show feedback only; hiding
        /// never throws.
        /// </summary>
        public static Template Register(GameEngine engine, string key, List<(string, string, double)> log, Dictionary<string, int> builds, bool fail) =>
            engine.Templates.Register(key, root =>
            {
                var view = root.AddComponent<ProbeToast>();
                view.Layer = ScreenLayer.Alert;
                view.TextField = UiBuilder.Label(root.AddComponent<LayoutRect>(), "Text", string.Empty, null, 20, new System.Numerics.Vector2(100, 20));
                view.ShowFeedbacks = new FeedbacksClass([new Recording(log, "show", view, fail) { Duration = SlideSeconds }]);
                view.HideFeedbacks = new FeedbacksClass([new Recording(log, "hide", view, fail: false) { Duration = SlideSeconds }]);
                // A key that is not there yet counts as 0, so the first build stores 1.
                builds[key] = builds.GetValueOrDefault(key) + 1;
            });

        private sealed class Recording(List<(string, string, double)> log, string name, ProbeToast view, bool fail) : FeedbackBase
        {
            public override void PlayFeedback(object? payload)
            {
                // Throws before the entry is added, so a failing toast leaves no "show" in the
                // log.
                if (fail)
                {
                    throw new InvalidOperationException("this feedback always fails");
                }

                // The text is read when the feedback plays and not when the view is built, because
                // a pooled view carries a different message each time.
                log.Add((name, view.TextField!.Text, view.Engine.Time.Time));
            }
        }
    }
}
