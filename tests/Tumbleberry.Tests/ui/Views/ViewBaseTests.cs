/*
 * Checks the life of UI views made from templates: binding, enabling, payload, toggling, closing
 * and destruction. The test framework builds a new instance per test, so the constructor gives
 * each one its own engine, container and signal bus. Make then sends a registered template through
 * the factory. Views write to one injected list of strings and popup removals are collected from
 * the bus, so tests can compare order as well as count.
 */
using Tarnwell.UIService;
using Tarnwell.UIService.Enum;
using Tarnwell.UIService.Signals;
using Tumbleberry.Platform.Di;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Signals;
using UiSystem;

namespace Tumbleberry.Tests.Ui.Views;

public sealed class ViewBaseTests : IDisposable
{
    private readonly GameEngine _engine = new();
    private readonly DependencyContainer _container = new("Views");
    private readonly SignalBus _bus;
    /// <summary>
    /// Registered in the container as this very instance, so entries from a view and its part land
    /// in one sequence. Clear it rather than replace it, or the views would write elsewhere.
    /// </summary>
    private readonly List<string> _events = [];
    private readonly List<ScreenEnum> _removed = [];

    public ViewBaseTests()
    {
        // Container registrations come before Start, and each signal is declared before anything
        // subscribes to it.
        _container.Instance(_engine);
        _container.Instance(_events);
        _bus = _container.InstallSignalBus();
        _bus.Declare<QueueRemovePopupSignal>();
        _bus.Declare<OnButtonPressedSignal>();
        _bus.Subscribe<QueueRemovePopupSignal>(s => _removed.Add(s.PopupScreenEnum));
        _container.Transient<Model>();
        _container.Factory<BaseUiView.Factory>().MadeBy<UiViewFactory>();
        _container.Start();
        _engine.Templates.Register("bound", root =>
        {
            var view = root.AddComponent<BoundView>();
            // The close test expects this value in the removal signals.
            view.Screen = ScreenEnum.EndOfContent;
            root.CreateChild("part").AddComponent<PartView>();
        });
        _engine.Templates.Register("plain", root => root.AddComponent<PlainView>());
    }

    /// <summary>
    /// The template decides which view class comes back, hence the cast in the test that needs
    /// BoundView. A null payload means none was given.
    /// </summary>
    private BaseUiView Make(string key, object? payload = null) =>
        _container.Resolve<BaseUiView.Factory>().Create(_engine.Templates.Get(key), payload);

    public void Dispose()
    {
        _container.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_view_is_bound_before_its_first_enable_and_takes_a_payload_only_when_there_is_one()
    {
        var withPayload = (BoundView)Make("bound", 42);
        // The whole list is compared, so this fixes the order too: the root binds, then its child,
        // and the payload arrives after the enable.
        Assert.Equal(["bind", "part bind", "enable", "payload 42"], _events);

        // Without this, "payload 42" from the first view would still be in the shared list and
        // fail the next check.
        _events.Clear();
        Make("bound");
        Assert.DoesNotContain(_events, e => e.StartsWith("payload", StringComparison.Ordinal));
        Assert.Same(_container.Resolve<SignalBus>(), withPayload.Bus);
    }

    [Fact]
    public void Toggles_follow_the_object_and_destroying_raises_once_then_forgets_its_listeners()
    {
        var view = Make("bound");
        var toggles = new List<bool>();
        var destroyed = 0;
        view.OnViewToggled += toggles.Add;
        view.OnViewDestroyed += () => destroyed++;

        view.SceneObject.SetActive(false);
        view.SceneObject.SetActive(true);
        SceneObject.DestroyImmediate(view.SceneObject);

        // The listener joined after the first enable, so that one is absent. The last false comes
        // from destroying an object that was still active.
        Assert.Equal([false, true, false], toggles);
        Assert.Equal(1, destroyed);
        Assert.Contains("part unbind", _events);
    }

    [Fact]
    public void Closing_a_bound_view_tells_the_popup_queue_every_time_and_a_plain_view_tells_nothing()
    {
        var bound = Make("bound");
        var completed = 0;
        bound.Close();
        bound.Close(() => completed++);
        Make("plain").Close();

        // Two closes of the same view give two signals, with no merging, and the plain view adds
        // none. The callback count is 1 because one call passed a callback.
        Assert.Equal([ScreenEnum.EndOfContent, ScreenEnum.EndOfContent], _removed);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_view_model_base_sends_the_close_button_sound()
    {
        var pressed = new List<ButtonType>();
        _bus.Subscribe<OnButtonPressedSignal>(s => pressed.Add(s.type));
        new CloseModel(_bus).PlayButtonClick();
        Assert.Equal([ButtonType.ButtonClose], pressed);
    }

    [Fact]
    public void A_template_without_a_view_is_refused_and_nothing_of_it_is_left()
    {
        _engine.Templates.Register("empty", root => root.CreateChild("decor"));
        var failure = Assert.Throws<InvalidOperationException>(() => Make("empty"));
        Assert.Contains("empty", failure.Message, StringComparison.Ordinal);
        // The child is made before the missing view can be noticed, so finding no "decor" shows
        // the half-built object was removed.
        Assert.Null(_engine.Scenes.FindObject("decor"));
    }

    /// <summary>
    /// Holds nothing; it gives both generic view bases a model type the container can build.
    /// </summary>
    internal sealed class Model
    {
    }

    private sealed class CloseModel(SignalBus bus) : ViewModelBase(bus)
    {
    }

    internal sealed class BoundView : BaseUiView<Model>
    {
        /// <summary>
        /// Must be filled before binding, since BindFieldsToViewModel already writes to it.
        /// </summary>
        [Injected]
        public List<string> Events { get; set; } = null!;

        public SignalBus Bus => SignalBus;

        public override void SetPayload(object? payload) => Events.Add("payload " + payload);

        protected override void BindFieldsToViewModel() => Events.Add("bind");

        protected override void OnEnable()
        {
            // Logged ahead of the base call, so if the base did its binding there, "bind" would
            // follow "enable" and the order test would fail.
            Events.Add("enable");
            base.OnEnable();
        }
    }

    internal sealed class PartView : BaseComponentUiView<Model>
    {
        [Injected]
        public List<string> Events { get; set; } = null!;

        protected override void BindFieldsToViewModel() => Events.Add("part bind");

        protected override void UnbindFieldsToViewModel() => Events.Add("part unbind");
    }

    /// <summary>
    /// Overrides nothing and has no model, which makes it the case where closing sends no removal
    /// signal.
    /// </summary>
    internal sealed class PlainView : BaseUiView
    {
    }
}
