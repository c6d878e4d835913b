/*
 * Tests the root view controller of the compliance dialogs on a headless engine: when its object
 * and canvases go on and off screen, which faces its views' labels get and which view its getters
 * return. xUnit builds a new instance of the class for a test case, so a case starts with its own
 * DialogWorld and a root that is still off screen, and Dispose tears that world down. The canvas
 * tests drive views directly, in the order SetRootViewController, Initialize, Show, Dismiss,
 * Reset, and then read the root's current canvas and the active flags. The touch test goes through
 * the dialog queue and steps frames instead, and the spinner test builds engines of its own.
 */
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tumbleberry.Platform.Engine;
using Tumbleberry.Platform.Ui;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs;

/// <summary>The "Compliance" root: its canvases on and off screen, fonts, getters, the spinner and the fixed records.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class DialogRootTests : IDisposable
{
    /// <summary>
    /// DialogWorld destroys and recreates the static Context, so two worlds alive at once would
    /// pull it from under each other. The collection attribute on the class makes xUnit run these
    /// tests one after another with the others in that collection.
    /// </summary>
    private readonly DialogWorld _world = new();

    public void Dispose() => _world.Dispose();

    private DialogRootViewController Root => _world.Root;

    /// <summary>
    /// DialogWorld has already put a TestView on the TOS and Error objects, and that one is reused;
    /// for another slot a new one is added. The root is handed over and the view initialised here
    /// because Show works through the root to bring the canvas on screen.
    /// </summary>
    private TestView ViewOn(DialogViewSlot slot)
    {
        var view = Root.GetViewObject(slot)!.GetComponent<TestView>() ?? Root.GetViewObject(slot)!.AddComponent<TestView>();
        view.SetRootViewController(Root);
        view.Initialize();
        return view;
    }

    /// <summary>
    /// A missing object counts as off screen. ActiveSelf reads the object's own flag and ignores
    /// its parents, so a canvas left switched on under an inactive root still counts as active, and
    /// the tests can tell those two states apart.
    /// </summary>
    private static bool Active(SceneObject? o) => o?.ActiveSelf ?? false;

    /// <summary>
    /// With null no order is set and the canvas gets the root's default, short.MaxValue (32767).
    /// With 40 the order is set before the first Show, and the canvas then carries 40.
    /// </summary>
    [Theory]
    [InlineData(null, short.MaxValue)]
    [InlineData((short)40, (short)40)]
    public void The_first_view_shown_brings_the_template_on_screen_with_the_sorting_order_given_to_the_root(short? given, short expected)
    {
        // Without this check, the assertions after Show would also pass for a root that had been
        // active from the start.
        Assert.False(Root.SceneObject.ActiveSelf);
        if (given is { } order)
        {
            Root.SetSortingOrder(order);
        }

        var view = ViewOn(DialogViewSlot.TOS);
        view.Show();

        // ActiveInHierarchy needs the object and its parents to be active, so these two lines
        // cover the root, the canvas between them and the view.
        Assert.True(Root.SceneObject.ActiveInHierarchy);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        Assert.Equal(expected, view.GetCanvas()!.GetComponent<Canvas>()!.SortingOrder);
    }

    [Fact]
    public void While_a_dialog_is_on_screen_every_point_of_the_screen_is_over_its_canvas_so_the_game_below_takes_no_touch()
    {
        var canvases = CanvasSystem.Of(_world.Framework.Engine);
        _world.Manager.EnqueueLoading();
        // The queue works frame by frame, so a frame is run after the request, and again after the
        // dismissal, before the canvas is probed.
        _world.Frames();

        // The points are the centre of a 540 by 960 area and two spots 2 units inside its opposite
        // corners, so a canvas that covered just the middle would fail.
        Assert.All(new[] { new System.Numerics.Vector2(2, 2), new(270, 480), new(538, 958) }, p => Assert.True(canvases.IsOverUi(p)));

        _world.Manager.Dismiss();
        _world.Frames();
        Assert.False(canvases.IsOverUi(new System.Numerics.Vector2(270, 480)));
    }

    /// <summary>
    /// No scene is loaded or unloaded here. The test checks that the root belongs to the engine's
    /// persistent scene, and its outliving the opening scene follows from that.
    /// </summary>
    [Fact]
    public void The_root_outlives_the_scene_that_opened_it()
    {
        Assert.Same(_world.Framework.Engine.Scenes.PersistentScene, Root.SceneObject.Scene);
    }

    /// <summary>
    /// Dismiss hides the view but leaves its canvas as the root's current one, so the second Show
    /// finds nothing to switch. The order is applied only when a canvas becomes current: the 5
    /// written straight to the canvas survives, though the root was told 9 in between.
    /// </summary>
    [Fact]
    public void Showing_a_view_whose_canvas_is_current_changes_no_canvas_and_does_not_apply_the_sorting_order_again()
    {
        var view = ViewOn(DialogViewSlot.TOS);
        view.Show();
        view.Dismiss();
        var canvas = view.GetCanvas()!.GetComponent<Canvas>()!;
        canvas.SortingOrder = 5;
        Root.SetSortingOrder(9);

        view.Show();

        Assert.Equal(5, canvas.SortingOrder);
        Assert.True(view.IsVisible);
        Assert.Same(view.GetCanvas(), Root.CurrentCanvas);
    }

    /// <summary>
    /// Dismiss and Reset do different work. After Dismiss the canvas is still active; Reset clears
    /// the root's current canvas, switches the root off and drops the view's reference to it. A
    /// view that has been reset therefore needs SetRootViewController again before it can be shown.
    /// </summary>
    [Fact]
    public void A_view_hidden_and_reset_leaves_no_canvas_and_no_canvas_parent_on_screen()
    {
        var view = ViewOn(DialogViewSlot.TOS);
        view.Show();
        view.Dismiss();
        Assert.True(Active(view.GetCanvas()));

        view.Reset();

        Assert.Null(Root.CurrentCanvas);
        Assert.False(Root.SceneObject.ActiveSelf);
        // The parent of a view's object is its canvas, so this walks the canvases of the whole
        // enum and not just the one that was shown.
        Assert.All(Enum.GetValues<DialogViewSlot>(), slot => Assert.False(Active(Root.GetViewObject(slot)!.Transform.Parent!.SceneObject)));
        Assert.Null(view.RootViewController);
    }

    /// <summary>
    /// The root keeps a single current canvas. Showing the second view switches the first one's
    /// canvas off, and a Reset clears whichever canvas is current, without asking whether it
    /// belongs to the view being reset. Code that resets an old view after opening a new one thus
    /// takes the new one off screen.
    /// </summary>
    [Fact]
    public void Resetting_a_view_after_another_has_shown_takes_the_other_s_canvas_off_screen()
    {
        var first = ViewOn(DialogViewSlot.TOS);
        var second = ViewOn(DialogViewSlot.Error);
        first.Show();
        second.Show();
        Assert.False(Active(first.GetCanvas()));
        Assert.True(Root.SceneObject.ActiveSelf);

        first.Reset();

        Assert.False(Active(second.GetCanvas()));
        Assert.False(Root.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The face follows the script and not RecordingTexts.IsCurrentNonLatinAlphabet: Russian counts
    /// as non-Latin there, yet it gets the same "Latin" faces as English and German.
    /// </summary>
    [Theory]
    [InlineData(LocalizationNames.EN, "Latin", "Latin Medium")]
    [InlineData(LocalizationNames.DE, "Latin", "Latin Medium")]
    [InlineData(LocalizationNames.RU, "Latin", "Latin Medium")]
    [InlineData(LocalizationNames.JP, "Japanese", "Japanese Medium")]
    [InlineData(LocalizationNames.KR, "Korean", "Korean Medium")]
    [InlineData(LocalizationNames.CH_TW, "Chinese (Traditional)", "Chinese (Traditional) Medium")]
    public void Bodies_get_the_regular_and_titles_the_medium_face_of_the_language_s_script(LocalizationNames language, string body, string title)
    {
        var view = Root.GetViewObject(DialogViewSlot.PolicyChange)!.AddComponent<LabelledView>();
        view.SetRootViewController(Root);
        view.Initialize();
        // The language has to be set before Localize, which picks the faces from the current
        // language at the time of the call.
        _world.Texts.Current = language;

        view.Localize(_world.Texts);

        Assert.Equal(body, view.Body.Font!.Name);
        Assert.Equal(title, view.Title.Font!.Name);
    }

    /// <summary>
    /// TestView does not override the lists of regular and medium labels, so Localize has no label
    /// to restyle. The label starts with the Japanese face while the current language is English,
    /// so a face applied by mistake would show up as a different font.
    /// </summary>
    [Fact]
    public void A_view_with_no_texts_of_either_weight_keeps_its_fonts()
    {
        var view = ViewOn(DialogViewSlot.TOS);
        var label = UiBuilder.Label(view, "Untouched", "text", StandardFonts.Japanese, 30, new System.Numerics.Vector2(100, 40));

        view.Localize(_world.Texts);

        Assert.Same(StandardFonts.Japanese, label.Font);
    }

    /// <summary>
    /// Pairs a slot with the interface getter that should return the view on that slot's object. A
    /// getter wired to a neighbouring slot, such as a confirmation in place of its success view,
    /// fails on its own row.
    /// </summary>
    public static TheoryData<DialogViewSlot, Func<IDialogRootViewController, IDialogView?>> Getters => new()
    {
        { DialogViewSlot.AgeSelection, r => r.GetAgeSelectionView() },
        { DialogViewSlot.Error, r => r.GetErrorDialogView() },
        { DialogViewSlot.TOS, r => r.GetTOSDialogView() },
        { DialogViewSlot.Loading, r => r.GetLoadingDialogView() },
        { DialogViewSlot.HardAgeGate, r => r.GetHardAgeGateDialogView() },
        { DialogViewSlot.CCPAConsent, r => r.GetCCPAConsentView() },
        { DialogViewSlot.CCPAConsentConfirmation, r => r.GetCCPAConsentConfirmationView() },
        { DialogViewSlot.PrivacySettings, r => r.GetPrivacySettingsDialogView() },
        { DialogViewSlot.ShowPersonalData, r => r.GetShowPersonalDataDialogView() },
        { DialogViewSlot.ShowPersonalDataConfirmation, r => r.GetShowPersonalDataConfirmationDialogView() },
        { DialogViewSlot.ShowPersonalDataSuccess, r => r.GetShowPersonalDataSuccessDialogView() },
        { DialogViewSlot.DeletePersonalData, r => r.GetDeletePersonalDataDialogView() },
        { DialogViewSlot.DeletePersonalDataConfirmation, r => r.GetDeletePersonalDataConfirmationDialogView() },
        { DialogViewSlot.DeletePersonalDataSuccess, r => r.GetDeletePersonalDataSuccessDialogView() },
        { DialogViewSlot.PolicyChange, r => r.GetPolicyChangeDialogView() },
        { DialogViewSlot.Sunset, r => r.GetSunsetDialogView() },
        { DialogViewSlot.GDPRConsent, r => r.GetGDPRDialogView() },
    };

    /// <summary>
    /// Checks the hierarchy first, root to canvas to view object, with the canvas named after the
    /// slot. It then compares the getter's result by reference with the view found on that object,
    /// so an equal view from elsewhere would not do.
    /// </summary>
    [Theory]
    [MemberData(nameof(Getters))]
    public void Each_getter_hands_out_the_view_on_its_own_object_under_a_canvas_of_its_own_or_none(DialogViewSlot slot, Func<IDialogRootViewController, IDialogView?> getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        var o = Root.GetViewObject(slot)!;
        var canvas = o.Transform.Parent!.SceneObject;
        Assert.Same(Root.SceneObject, canvas.Transform.Parent!.SceneObject);
        Assert.NotNull(canvas.GetComponent<Canvas>());
        Assert.Equal(ComplianceTemplate.CanvasName(slot), canvas.Name);
        // The world puts test views on two objects in place of the template's own.
        SceneObject.DestroyImmediate(o.GetComponent<TestView>());
        if (!BuiltViews.Contains(slot))
        {
            Assert.Null(getter(Root));
            o.AddComponent<EveryView>();
        }
        else if (o.GetComponent<IDialogView>() is null)
        {
            // The world took the template's own view off; a fresh template has it.
            var fresh = _world.Framework.Engine.Templates.Instantiate(ComplianceTemplate.Key).GetComponent<DialogRootViewController>()!;
            // The object and the getter's root must now both come from the fresh copy, because the
            // view on one root's object is never the instance another root returns.
            o = fresh.GetViewObject(slot)!;
            Assert.Same(o.GetComponent<IDialogView>(), getter(fresh));
            return;
        }

        // Assert.Same accepts two nulls, so a missing view has to be ruled out before the
        // references are compared.
        Assert.NotNull(getter(Root));
        Assert.Same(o.GetComponent<IDialogView>(), getter(Root));
    }

    /// <summary>
    /// The view casts the controller it is given to the concrete root type, so implementing
    /// IDialogRootViewController is not enough, and the mistake surfaces at hand-over.
    /// </summary>
    [Fact]
    public void A_view_handed_a_root_of_another_kind_refuses_it()
    {
        var view = ViewOn(DialogViewSlot.TOS);

        Assert.Throws<InvalidCastException>(() => view.SetRootViewController(new OtherRoot()));
    }

    /// <summary>
    /// Both runs cover two seconds, as 8 frames of 0.25 s or 100 frames of 0.02 s, and must end
    /// near 400 degrees, which is 200 degrees a second. A fixed step per frame would make the
    /// second run turn 12.5 times as far. The angle is expected to pass 360 without wrapping.
    /// </summary>
    [Fact]
    public void The_spinner_turns_at_its_speed_whatever_the_frame_rate()
    {
        float AngleAfterTwoSeconds(double frameSeconds)
        {
            // The frame length is an option given when an engine is built, so a run needs its own
            // engine and cannot borrow the one in the shared world.
            using var engine = new GameEngine(new EngineOptions { Clock = new Tumbleberry.Platform.Engine.ManualClock(), ManualFrameSeconds = frameSeconds });
            ComplianceTemplate.Register(engine.Templates);
            var root = engine.Templates.Instantiate(ComplianceTemplate.Key).GetComponent<DialogRootViewController>()!;
            var view = (LoadingDialogView)root.GetLoadingDialogView()!;
            view.SetRootViewController(root);
            view.Show();
            // Rounding protects the frame count: a quotient that landed just under a whole number
            // would lose a frame if it were only cast to int.
            engine.RunFrames((int)Math.Round(2 / frameSeconds));
            return view.Transform.LocalRotationDegrees;
        }

        Assert.Equal(400f, AngleAfterTwoSeconds(0.25), 1f);
        Assert.Equal(400f, AngleAfterTwoSeconds(0.02), 1f);
    }

    /// <summary>
    /// The set-up calls and PreOpen must return normally, while the steps from Open onwards, Reset
    /// included, throw NotImplementedException. The bridge can therefore be prepared like other
    /// dialogs but not run through their life cycle.
    /// </summary>
    [Fact]
    public void The_bridge_dialog_takes_its_set_up_and_refuses_the_rest()
    {
        var bridge = new BridgeDialog();
        bridge.SetRootViewController(Root);
        bridge.Initialize();
        bridge.RegisterLocalization(_world.Texts);
        bridge.UnregisterLocalization(_world.Texts);
        bridge.PreOpen();

        Assert.All(
            new Action[] { bridge.Open, bridge.PostOpen, bridge.PreClose, bridge.Close, bridge.PostClose, bridge.Reset },
            step => Assert.Throws<NotImplementedException>(step));
        Assert.Equal(Tarnwell.Framework.Services.Compliance.Analytics.AnalyticsOptions.NoTracking, bridge.TrackingOptions);
    }

    [Fact]
    public void Results_options_and_the_empty_view_hold_their_fixed_values()
    {
        // Casting to int pins the numbers behind the result types, 0, 2 and 3 with 1 left out, so
        // reordering the enum breaks this test even where the names still match.
        Assert.Equal([0, 2, 3], new[] { Result.Success(), Result.Dismissed(), Result.Error() }.Select(r => (int)r.ResultType));
        Assert.True(NoOption.Default.IsNotEmpty);
        Assert.True(NoOption.Default.IsValid(out var message));
        Assert.Equal(string.Empty, message);
        Assert.False(default(FilledOptions).IsNotEmpty);
        Assert.True(new FilledOptions(true).IsNotEmpty);
        Assert.False(default(NoView).IsVisible);
    }

    /// <summary>
    /// The positional parameter supplies the interface's IsNotEmpty. Being a struct, its default
    /// value has the flag false without any constructor running, which gives the test an empty
    /// options value to set against a filled one.
    /// </summary>
    private readonly record struct FilledOptions(bool IsNotEmpty) : IDialogOptions
    {
        public bool IsValid(out string errorMessage)
        {
            errorMessage = string.Empty;
            return true;
        }
    }

    /// <summary>A view with one body text and one title.</summary>
    private sealed class LabelledView : ViewAbstract, IPolicyChangeDialogView
    {
#pragma warning disable CS0067 // Only its fonts are looked at.
        /// <summary>
        /// Null until OnInitialize has run, so Initialize must come before anything that reads the
        /// labels or asks for the font lists.
        /// </summary>
        public TextLabel Body { get; private set; } = null!;

        public TextLabel Title { get; private set; } = null!;

        /// <summary>
        /// Both labels are created with a null font, so the names the test reads afterwards come
        /// from the face applied by Localize.
        /// </summary>
        protected override void OnInitialize()
        {
            Body = UiBuilder.Label(this, "Body", "body", null, 30, new System.Numerics.Vector2(400, 100));
            Title = UiBuilder.Label(this, "Title", "title", null, 40, new System.Numerics.Vector2(400, 60));
        }

        public event EventHandler? OnDismiss;

        public event EventHandler? OnTapLink;
#pragma warning restore CS0067

        public void SetDynamicLocalizationGetter(Func<PolicyChangeDialogLocalizationKeys, string?>? getter)
        {
        }

        /// <summary>
        /// These two lists are how a view tells Localize which labels take the regular face and
        /// which the medium one; a label in neither keeps its font.
        /// </summary>
        protected override IReadOnlyList<TextLabel> GetRegularFontObjects() => [Body];

        protected override IReadOnlyList<TextLabel> GetMediumFontObjects() => [Title];
    }

    /// <summary>The slots whose views the template draws; the others' objects are bare.</summary>
    private static readonly DialogViewSlot[] BuiltViews =
    [
        DialogViewSlot.Loading, DialogViewSlot.TOS, DialogViewSlot.Error, DialogViewSlot.AgeSelection, DialogViewSlot.HardAgeGate,
        DialogViewSlot.CCPAConsent, DialogViewSlot.CCPAConsentConfirmation, DialogViewSlot.GDPRConsent, DialogViewSlot.PrivacySettings,
        DialogViewSlot.ShowPersonalData, DialogViewSlot.ShowPersonalDataConfirmation, DialogViewSlot.ShowPersonalDataSuccess,
        DialogViewSlot.DeletePersonalData, DialogViewSlot.DeletePersonalDataConfirmation, DialogViewSlot.DeletePersonalDataSuccess,
        DialogViewSlot.PolicyChange, DialogViewSlot.Sunset,
    ];

    private sealed class EveryView : ViewAbstract, IPrivacySettingsDialogView, IShowPersonalDataDialogView, IDeletePersonalDataDialogView, IPolicyChangeDialogView,
        ISunsetDialogView
    {
#pragma warning disable CS0067 // A view that only has to be found raises nothing.
        public event EventHandler<DialogRouteNames>? OnDialogRoute;

        public event EventHandler? OnDismiss;

        public event EventHandler<string>? OnSubmitEmail;

        public event EventHandler<string?>? OnEnterCode;

        public event EventHandler<string>? OnSubmitCode;

        public event EventHandler? OnRequestNewCode;

        public event EventHandler? OnConfirmed;

        public event EventHandler? OnDeleteRequested;

        public event EventHandler? OnDismissed;

        public event EventHandler? OnTapLink;
#pragma warning restore CS0067

        public void SetFeatures(bool isGDPREnabled, bool isCCPAEnabled)
        {
        }

        public void SetCCPAConsentSelected(bool isConsentSelected)
        {
        }

        public void SetShowEmailError(bool show)
        {
        }

        public void SetDynamicLocalizationGetter(Func<PolicyChangeDialogLocalizationKeys, string?>? getter)
        {
        }

        public void SetDynamicLocalizationGetter(Func<SunsetDialogLocalizationKeys, string?>? getter)
        {
        }
    }

    /// <summary>
    /// Only its type matters: it implements the interface without being a DialogRootViewController,
    /// so the view's cast fails. Its empty methods and null getters have no bearing on the result.
    /// </summary>
    private sealed class OtherRoot : IDialogRootViewController
    {
        public void SetCurrentView(IDialogView view) { }
        public void SetSortingOrder(short value) { }
        public void SetIsPrototype(bool value) { }
        public IAgeSelectionView? GetAgeSelectionView() => null;
        public IErrorDialogView? GetErrorDialogView() => null;
        public ITOSDialogView? GetTOSDialogView() => null;
        public ILoadingDialogView? GetLoadingDialogView() => null;
        public IHardAgeGateDialogView? GetHardAgeGateDialogView() => null;
        public ICCPAConsentView? GetCCPAConsentView() => null;
        public ICCPAConsentConfirmationView? GetCCPAConsentConfirmationView() => null;
        public IPrivacySettingsDialogView? GetPrivacySettingsDialogView() => null;
        public IShowPersonalDataDialogView? GetShowPersonalDataDialogView() => null;
        public IShowPersonalDataDialogView? GetShowPersonalDataConfirmationDialogView() => null;
        public IShowPersonalDataDialogView? GetShowPersonalDataSuccessDialogView() => null;
        public IDeletePersonalDataDialogView? GetDeletePersonalDataDialogView() => null;
        public IDeletePersonalDataDialogView? GetDeletePersonalDataConfirmationDialogView() => null;
        public IDeletePersonalDataDialogView? GetDeletePersonalDataSuccessDialogView() => null;
        public IPolicyChangeDialogView? GetPolicyChangeDialogView() => null;
        public ISunsetDialogView? GetSunsetDialogView() => null;
        public IGDPRDialogView? GetGDPRDialogView() => null;
        public void DestroyAll() { }
    }
}
