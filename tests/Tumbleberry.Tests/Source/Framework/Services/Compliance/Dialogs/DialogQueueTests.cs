/*
 * Drives the compliance dialog queue in a DialogWorld: dialogs are requested, given results or
 * dismissed, frames are stepped, and the world's Journal is compared with the expected lines. Most
 * ordering rules sit in the Scenarios table, whose rows run through one theory; separate tests
 * cover offline results, dialog steps, localisation, tracking and a missing root. A reported
 * result closes the dialog at once, but the caller's callback and the next opening come in a later
 * frame, so the place of each Frames call is part of what is tested. World is built on first use,
 * and Dispose cleans it up if it was made.
 */
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Analytics;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs;

/// <summary>The queue of compliance dialogs, over the real root, driven frame by frame.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class DialogQueueTests : IDisposable
{
    /// <summary>
    /// Stays null until World is read, so a test can first put a differently configured world here,
    /// and Dispose does not build one just to destroy it.
    /// </summary>
    private DialogWorld? _made;

    private DialogWorld World => _made ??= new DialogWorld();

    public void Dispose() => _made?.Dispose();

    /// <summary>
    /// Reports a success and steps the frame in which the result reaches the caller and the next
    /// entry opens. Scenarios that need to act between those two moments call Report and Frames
    /// themselves.
    /// </summary>
    private static void Finish(DialogWorld w, string name)
    {
        w.Dialogs[name].Report(ResultType.Success);
        w.Frames();
    }

    private static void NoteLoading(DialogWorld w)
    {
        var spinner = w.Root.GetViewObject(DialogViewSlot.Loading)!;
        // Being open and being on screen are noted separately, because a loading dialog displaced
        // by a request remains open while its object is hidden.
        w.Journal.Add("loading " + (spinner.GetComponent<LoadingDialogView>()!.IsVisible ? "open" : "closed") + (spinner.ActiveInHierarchy ? " on screen" : " off screen"));
    }

    /// <summary>
    /// A row holds the rule in words, the steps, and the whole journal they must leave. Note writes
    /// the current dialog and the waiting ones from front to back, so "current=A queued=C,B" means
    /// that C opens next. The expected lines are complete: a step that must have no effect is
    /// proved by the absence of a line.
    /// </summary>
    public static TheoryData<string, Scenario, string[]> Scenarios => new()
    {
        {
            "a request with nothing current opens at once",
            new Scenario(w => { w.Request("A"); w.Note(); }),
            ["open A", "current=A queued="]
        },
        {
            "a request behind an open dialog opens in its post-close step, one frame after the result",
            new Scenario(w => { w.Request("A"); w.Request("B"); w.Dialogs["A"].Report(ResultType.Success); w.Note(); w.Frames(); w.Note(); }),
            ["open A", "close A", "current=A queued=B", "result A Success", "open B", "current=B queued="]
        },
        {
            "a front request from the result callback opens before older entries",
            new Scenario(w =>
            {
                // The callback runs before the queue picks its next entry, so C, placed at the
                // front, overtakes B although B asked first.
                w.Request("A", onResult: _ => { w.Journal.Add("result A"); w.Request("C", priority: true); });
                w.Request("B");
                Finish(w, "A");
                w.Note();
            }),
            ["open A", "close A", "result A", "open C", "current=C queued=B"]
        },
        {
            "two priority requests open newest first, both before a back request",
            new Scenario(w =>
            {
                w.Request("A");
                w.Request("D");
                // Each priority request goes to the very front. The queue holds D, then B,D, then
                // C,B,D, and the entries open in that order.
                w.Request("B", priority: true);
                w.Request("C", priority: true);
                w.Note();
                Finish(w, "A");
                Finish(w, "C");
                Finish(w, "B");
                w.Note();
            }),
            ["open A", "current=A queued=C,B,D", "close A", "result A Success", "open C", "close C", "result C Success", "open B",
                "close B", "result B Success", "open D", "current=D queued="]
        },
        {
            "a request while loading opens at once and the loading dialog is displaced, not closed",
            new Scenario(w => { w.Manager.EnqueueLoading(); w.Note(); NoteLoading(w); w.Request("A"); w.Note(); NoteLoading(w); }),
            ["current=LoadingDialog queued=", "loading open on screen", "open A", "current=A queued=", "loading open off screen"]
        },
        {
            "a waiting loading request is replaced by a second and removed by any other request",
            new Scenario(w => { w.Request("A"); w.Manager.EnqueueLoading(); w.Manager.EnqueueLoading(); w.Note(); w.Request("B"); w.Note(); }),
            ["open A", "current=A queued=LoadingDialog", "current=A queued=B"]
        },
        {
            "loading asked for from a result callback stays open while nothing is current",
            new Scenario(w =>
            {
                // Loading requested here does open, but Note reports nothing as current, unlike
                // the loading dialog requested on an idle queue, which is noted as current.
                w.Request("A", onResult: _ => { w.Journal.Add("result A"); w.Manager.EnqueueLoading(); });
                Finish(w, "A");
                w.Note();
                NoteLoading(w);
                // With nothing current, B opens at once and does not wait for the loading dialog
                // to end.
                w.Request("B");
                w.Note();
            }),
            ["open A", "close A", "result A", "current=none queued=", "loading open on screen", "open B", "current=B queued="]
        },
        {
            "a hold before the result keeps queued entries waiting until the next request",
            new Scenario(w =>
            {
                w.Request("A");
                w.Request("B");
                // Set while A is still open, so the end of A finds the hold and leaves B waiting.
                w.Manager.HoldQueue();
                Finish(w, "A");
                // A further frame shows that B is truly held and not merely late.
                w.Frames();
                w.Note();
                // The new request ends the hold, but the older entry keeps its place: B opens and
                // C waits behind it.
                w.Request("C");
                w.Note();
            }),
            ["open A", "close A", "result A Success", "current=none queued=B", "open B", "current=B queued=C"]
        },
        {
            "a hold after the result, before its post-close, has no effect and is cleared",
            new Scenario(w =>
            {
                w.Request("A");
                w.Request("B");
                w.Dialogs["A"].Report(ResultType.Success);
                // The result has been reported but its callback has not run yet. A hold set in
                // this gap does not stop B from opening in the next frame.
                w.Manager.HoldQueue();
                w.Frames();
                w.Request("C");
                // Finishing B opens C, which proves that the late hold was cleared and not saved
                // up for the next dialog.
                Finish(w, "B");
                w.Note();
            }),
            ["open A", "close A", "result A Success", "open B", "close B", "result B Success", "open C", "current=C queued="]
        },
        {
            "clearing the queue leaves the open dialog open and its result still reaches the caller",
            new Scenario(w => { w.Request("A"); w.Request("B"); w.Manager.ClearQueue(); w.Note(); Finish(w, "A"); w.Note(); }),
            ["open A", "current=A queued=", "close A", "result A Success", "current=none queued="]
        },
        {
            "a dialog that keeps the queue after its result leaves the next entry waiting",
            new Scenario(w =>
            {
                // The option belongs to this one dialog and stops the queue when it ends, with the
                // same effect on B as a hold.
                w.Request("A", navigating: DialogNavigatingOptions.DontExecuteQueueAfterDismiss);
                w.Request("B");
                Finish(w, "A");
                // The additional frame would give B time to open if the queue were only slow.
                w.Frames();
                w.Note();
            }),
            ["open A", "close A", "result A Success", "current=none queued=B"]
        },
        {
            "an opener that throws is skipped and the next entry opens",
            new Scenario(w =>
            {
                w.Request("A");
                // The exception must stay inside the queue: it neither reaches the test nor keeps
                // B from opening in the same frame.
                w.Manager.Enqueue("Broken", () => throw new InvalidOperationException("no view"), false);
                w.Request("B");
                Finish(w, "A");
                w.Note();
            }),
            ["open A", "close A", "result A Success", "open B", "current=B queued="]
        },
        {
            "an opener that fails is skipped and the next entry opens",
            new Scenario(w =>
            {
                w.Request("A");
                // An opener returns whether it opened something. False is handled like the
                // exception in the scenario above, and the entry is dropped without a journal
                // line.
                w.Manager.Enqueue("Refused", () => false, false);
                w.Request("B");
                Finish(w, "A");
                w.Note();
            }),
            ["open A", "close A", "result A Success", "open B", "current=B queued="]
        },
        {
            "dismissing a dialog that is not dismissible ends it in the same frame without a result",
            new Scenario(w => { w.Request("A"); w.Request("B"); w.Manager.Dismiss(); w.Note(); w.Frames(); w.Note(); }),
            ["open A", "close A", "open B", "current=B queued=", "current=B queued="]
        },
        {
            "dismissing a dismissible dialog goes through its dismissal, and the next entry opens a frame later",
            new Scenario(w => { w.Request("A", dismissible: true); w.Request("B"); w.Manager.Dismiss(); w.Note(); w.Frames(); w.Note(); }),
            ["open A", "close A", "current=A queued=B", "dismissed A", "open B", "current=B queued="]
        },
        {
            "dismissing with nothing current does nothing",
            new Scenario(w => { w.Manager.Dismiss(); w.Note(); }),
            ["current=none queued="]
        },
        {
            "a deferred result reaches the caller a frame later while the dialog stays open, and a later result closes it",
            new Scenario(w =>
            {
                w.Request("A");
                // Deferred is handed to the caller like other results but does not close the
                // dialog, so no close line comes before it and A is still current afterwards.
                w.Dialogs["A"].Report(ResultType.Deferred);
                w.Note();
                w.Frames();
                w.Note();
                // A second report on the same dialog is accepted because the deferred one left it
                // open; this one closes it and frees the queue.
                Finish(w, "A");
                w.Note();
            }),
            ["open A", "current=A queued=", "result A Deferred", "current=A queued=", "close A", "result A Success", "current=none queued="]
        },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void The_queue_opens_one_dialog_at_a_time_in_its_order(string why, Scenario scenario, string[] expected)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        scenario.Run(World);

        // Compared by hand so that a failure prints the rule being tested and the whole journal.
        Assert.True(expected.SequenceEqual(World.Journal), why + ":\n  " + string.Join("\n  ", World.Journal));
    }

    [Fact]
    public void A_result_offline_shows_the_connection_error_and_dismissing_it_returns_to_the_same_dialog_whose_next_result_online_is_delivered_once()
    {
        // With this option the connection is checked after the dialog closes and before the caller
        // hears the result. Offline, the result is withheld and the connection error opens in its
        // place.
        World.Request("A", navigating: DialogNavigatingOptions.CheckConnectivityBeforeResult);
        var first = World.Dialogs["A"];
        World.Online = false;

        first.Report(ResultType.Success);
        World.Note();
        World.Frames();
        World.Note();
        // The connection error is current at this point, so this dismisses the error and not A.
        World.Manager.Dismiss();
        World.Frames();
        World.Note();
        World.Online = true;
        // The same dialog object reports again, which works only if reopening it connected its
        // result handling once more.
        first.Report(ResultType.Success);
        // Three frames leave room for a withheld or doubled result to show up; the journal must
        // contain exactly one.
        World.Frames(3);
        World.Note();

        Assert.Equal(
            ["open A", "close A", "current=A queued=", "open ConnectionError", "current=ConnectionError queued=", "close ConnectionError",
                "dismissed ConnectionError", "open A", "current=A queued=", "close A", "result A Success", "current=none queued="],
            World.Journal);
        Assert.Same(first, World.Dialogs["A"]);
        // After the final result nothing may still listen to the dialog, although it was opened
        // twice.
        Assert.False(first.Subscribed);
    }

    [Fact]
    public void Without_an_error_dialog_to_show_a_result_offline_brings_the_same_dialog_straight_back()
    {
        // Must run before World is first read, since the property would otherwise create the
        // default world and keep it.
        _made = new DialogWorld(showsConnectionError: false);
        using var log = new LogWatch(typeof(DialogManager));
        World.Request("A", navigating: DialogNavigatingOptions.CheckConnectivityBeforeResult);
        World.Online = false;

        World.Dialogs["A"].Report(ResultType.Success);
        World.Frames();
        World.Note();

        // No result line appears: the offline answer is discarded and the player is back at the
        // open dialog, free to answer again.
        Assert.Equal(["open A", "close A", "open A", "current=A queued="], World.Journal);
        Assert.Contains("No error dialog can be shown for 'ConnectionError'.", log.At(LogLevel.Error));
    }

    [Fact]
    public void A_dialog_goes_through_its_steps_in_order_and_a_dismissible_one_is_never_told_of_closing()
    {
        World.Request("A");
        World.Request("B", dismissible: true);
        // B waits behind A, so finishing A is also what opens B for the next line.
        Finish(World, "A");
        Finish(World, "B");

        Assert.Equal(["PreOpen", "Open", "PostOpen", "PreClose", "Close", "PostClose", "Reset"], World.Dialogs["A"].Steps);
        // B is finished with a reported success, yet goes through PreDismiss and PostDismiss. The
        // path depends on the dialog being dismissible, not on how it was ended.
        Assert.Equal(["PreOpen", "Open", "PostOpen", "PreDismiss", "Close", "PostDismiss", "Reset"], World.Dialogs["B"].Steps);
    }

    [Fact]
    public void An_opened_view_is_localised_once_and_leaves_the_text_service_after_its_post_close()
    {
        World.Request("A");
        var view = (TestView)World.Dialogs["A"].View;

        Assert.Equal(1, view.Localized);
        // The view stays registered with the text service while it is open, and the last assert
        // shows that ending the dialog removes it.
        Assert.Contains(view, World.Texts.Views);

        Finish(World, "A");

        Assert.DoesNotContain(view, World.Texts.Views);
    }

    /// <summary>
    /// AgeGateTracking changes the shape of the events: another event name, the step moved into
    /// type, and no sdk_version. An empty tracked name suppresses events whatever the options are.
    /// </summary>
    [Theory]
    [InlineData(AnalyticsOptions.NoTracking, "tos_notice", new string[0])]
    [InlineData(AnalyticsOptions.OnOpen, "tos_notice", new[] { "gdpr_funnel type=tos_notice step=visible sdk_version=5.2.0" })]
    [InlineData(AnalyticsOptions.OnDismiss, "error", new[] { "gdpr_funnel type=error step=close sdk_version=5.2.0" })]
    [InlineData(AnalyticsOptions.OnOpen | AnalyticsOptions.OnDismiss | AnalyticsOptions.AgeGateTracking, "hard_age_gate",
        new[] { "uk_aadc_funnel screen=hard_age_gate type=visible", "uk_aadc_funnel screen=hard_age_gate type=close" })]
    [InlineData(AnalyticsOptions.NoTracking, "", new string[0])]
    [InlineData(AnalyticsOptions.OnOpen, "", new string[0])]
    [InlineData(AnalyticsOptions.OnDismiss, "", new string[0])]
    [InlineData(AnalyticsOptions.OnOpen | AnalyticsOptions.OnDismiss | AnalyticsOptions.AgeGateTracking, "", new string[0])]
    public void A_dismissible_dialog_is_tracked_when_it_opens_and_closes_as_its_options_say(AnalyticsOptions options, string name, string[] expected)
    {
        using var log = new LogWatch(typeof(AnalyticsBinding));
        // The options and name are set through the configure callback, so they are in place when
        // the opening event is decided.
        World.Request("A", dismissible: true, configure: d => (d.Tracking, d.Tracked) = (options, name));
        World.Manager.Dismiss();
        World.Frames();

        // Flattens each event to its name followed by key=value pairs, so the order of the pairs
        // counts too.
        Assert.Equal(expected, World.Analytics.Events.Select(e => string.Join(' ', [e.Name, .. e.Data.Select(d => d.Key + "=" + d.Value)])));
        // A warning is due only when an open or close event was asked for and has no name. OnOpen
        // with an empty name warns; NoTracking with an empty name does not.
        var warned = options.HasFlag(AnalyticsOptions.OnOpen) || options.HasFlag(AnalyticsOptions.OnDismiss) ? name.Length == 0 : false;
        Assert.Equal(warned, log.At(LogLevel.Warn).Any(t => t.StartsWith("There is no Analytics event has been defined for Dialog", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dialog_that_is_not_dismissible_is_not_tracked_when_it_closes()
    {
        // The same OnDismiss option sends a close event for a dismissible dialog. Here the dialog
        // is not dismissible, so its end sends nothing.
        World.Request("A", configure: d => (d.Tracking, d.Tracked) = (AnalyticsOptions.OnDismiss, "tos_notice"));
        Finish(World, "A");

        Assert.Empty(World.Analytics.Events);
    }

    [Fact]
    public void The_loading_dialog_gets_no_result_handling_and_sends_no_event()
    {
        World.Manager.EnqueueLoading();
        var loading = Assert.IsType<LoadingDialog>(World.Manager.Current);
        // No frame is stepped after this: the asserts below require the loading dialog to be gone
        // by the time the call returns.
        World.Manager.Dismiss();

        Assert.Null(World.Manager.Current);
        Assert.Empty(World.Analytics.Events);
        Assert.Null(World.Root.CurrentCanvas);
        Assert.False(loading.View.IsVisible);
    }

    [Fact]
    public void Without_a_root_the_queue_cannot_start_and_says_so_at_fatal()
    {
        using var log = new LogWatch(typeof(DialogManager));
        // A second manager is built beside the world's own, sharing its texts and analytics but
        // with a platform that cannot supply a root.
        var manager = new DialogManager(World.Texts, new RootlessPlatform(World.Platform), new AnalyticsBinding(World.Analytics));

        var e = Assert.Throws<InvalidOperationException>(manager.Initialize);

        Assert.Equal(DialogManager.RootFailureMessage, e.Message);
        Assert.Contains(DialogManager.RootFailureMessage, log.At(LogLevel.Fatal));
        Assert.Null(manager.RootViewController);
    }

    [Fact]
    public void Without_a_root_a_dialog_the_player_must_answer_stops_the_game_with_a_clear_line_instead_of_waiting_for_ever()
    {
        using var log = new LogWatch(typeof(DialogManager));
        var platform = new RootlessPlatform(World.Platform);
        var manager = new DialogManager(World.Texts, platform, new AnalyticsBinding(World.Analytics));

        // Initialize is not called first, so the request itself meets the missing root. The
        // callback fails the test if an answer is made up for a dialog that was never shown.
        manager.EnqueueTOSDialog(false, _ => Assert.Fail("no answer without a dialog"));
        manager.EnqueueTOSDialog(false, _ => Assert.Fail("no answer without a dialog"));

        // Two requests were made, but the game is asked to quit only once.
        Assert.Equal(1, platform.Quits);
        Assert.Contains(DialogManager.RootFailureMessage, log.At(LogLevel.Fatal));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, DialogManager.NoRootStopMessage, "TOSDialog"), log.At(LogLevel.Fatal));
        Assert.Null(manager.Current);
    }

    [Fact]
    public void Destroying_the_queue_destroys_the_root_and_a_second_initialise_loads_a_new_one()
    {
        var first = World.Root;
        World.Manager.Destroy();
        // Steps a frame before the old root is checked for having gone.
        World.Frames();

        Assert.False(first.IsAlive);
        World.Manager.Initialize();
        // A different object proves that the second call loaded a root again and did not hand back
        // the destroyed one.
        Assert.NotSame(first, World.Manager.RootViewController);
    }

    [Fact]
    public void Prototype_mode_reaches_the_loaded_root_and_the_logos_follow_it()
    {
        World.Manager.SetIsPrototype(true);

        Assert.True(World.Root.IsPrototype);
        Assert.Same(World.Root.PrototypeLogo, World.Root.Logo);
        Assert.Same(World.Root.PrototypeAgeGateLogo, World.Root.LogoAgeGate);

        World.Manager.SetIsPrototype(false);
        Assert.Same(World.Root.DefaultLogo, World.Root.Logo);
        Assert.Same(World.Root.DefaultAgeGateLogo, World.Root.LogoAgeGate);
        // Keeps the checks above meaningful: if both logos were the same object, they would pass
        // even if the mode changed nothing.
        Assert.NotSame(World.Root.DefaultLogo, World.Root.PrototypeLogo);
    }

    /// <summary>A step list of the queue table, run against a fresh world.</summary>
    public sealed class Scenario
    {
        /// <summary>
        /// The type is public because a public theory method takes it as a parameter, while the
        /// delegate on the world stays behind internal members.
        /// </summary>
        private readonly Action<DialogWorld> _run;

        internal Scenario(Action<DialogWorld> run) => _run = run;

        internal void Run(DialogWorld world) => _run(world);
    }

    /// <summary>The real platform layer except that the dialog root cannot be made.</summary>
    private sealed class RootlessPlatform(IPlatformLayer inner) : IPlatformLayer
    {
        /// <summary>
        /// Counts the requests to quit, so a test can tell one stop from several.
        /// </summary>
        public int Quits { get; private set; }

        public event EventHandler<LanguageResolveData>? OnSystemLanguageChanged
        {
            // Subscribers attach straight to the wrapped layer, so nothing is kept here that would
            // need cleaning up.
            add => inner.OnSystemLanguageChanged += value;
            remove => inner.OnSystemLanguageChanged -= value;
        }

        public string AppName => inner.AppName;

        public LanguageResolveData? Language => inner.Language;

        public void Initialize(Tarnwell.Framework.Core.ContextStore.Context context) => inner.Initialize(context);

        /// <summary>
        /// Null stands for a root that could not be made. It is the condition under test, so it
        /// must not be forwarded.
        /// </summary>
        public IDialogRootViewController? LoadDialogRootView() => null;

        public bool TryLoadTextResource(string path, out string? text) => inner.TryLoadTextResource(path, out text);

        public bool IsInternetReachable() => inner.IsInternetReachable();

        public void OpenURL(string url) => inner.OpenURL(url);

        /// <summary>
        /// Only counted and not passed on, which keeps the request away from the wrapped layer and
        /// lets the test go on to its asserts.
        /// </summary>
        public void Quit() => Quits++;

        public string GetSystemLanguage() => inner.GetSystemLanguage();
    }
}
