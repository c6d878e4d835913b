/*
 * Checks the typed Enqueue methods of the dialog manager against one table, Rows, which holds for
 * each request the dialog, entry name, queue end, options and journal lines expected. The theories
 * receive only a row's key and look the row up again. RequestBehindAnOpenDialog queues the request
 * while the terms notice is open, so the queue can be inspected; FinishTheOpenDialog then lets the
 * request's dialog open and clears the journal. Raise fires the dialog's own result event by
 * reflection, and the callbacks' lines are read after running frames. The facts at the end cover
 * refusals, waiting entries and the policy notice outside the table.
 */
using System.Reflection;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.CMP;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tumbleberry.Tests.Framework.Core;

namespace Tumbleberry.Tests.Compliance.Dialogs.Requests;

/// <summary>
/// The seventeen typed requests over the real root and texts: which dialog each opens, under which entry name, at
/// the front or the back, with which options, and which of the caller's callbacks hears each way the dialog ends.
/// </summary>
[Collection(FrameworkGlobals.Name)]
public sealed class DialogRequestTests : IDisposable
{
    /// <summary>
    /// One shared instance, because the CMP rows put it both into the request and into the expected
    /// options, and those are compared for equality.
    /// </summary>
    private static readonly ICMPService Cmp = DispatchProxy.Create<ICMPService, SilentCmp>();
    /// <summary>
    /// Shared for the same reason: the expected options hold a delegate to its GetLocalization, and
    /// two delegates are equal only if they have the same target and method.
    /// </summary>
    private static readonly SampleNotice Notice = new();

    private readonly ViewsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// A request: what it opens and what its callbacks write for Success, Deferred, Dismissed, Error (null: the dialog
    /// never reports a result) and a dismissal (null: not dismissible).
    /// </summary>
    private sealed record Row(
        Action<IDialogManager, List<string>> Enqueue,
        Type Dialog,
        string Entry,
        bool Front,
        object Options,
        string[]? Heard,
        string? Dismissal,
        bool ChecksConnection = false);

    /// <summary>
    /// Builds a callback of whatever result type the request wants and writes down the result type
    /// only, for example "result Deferred".
    /// </summary>
    private static Action<TResult> Noted<TResult>(List<string> j)
        where TResult : IDialogResult => r => j.Add("result " + r.ResultType);

    /// <summary>
    /// Listed in the order of Outcomes, since the expected line is picked by index.
    /// </summary>
    private static readonly string[] ResultsAsTheyCome = ["result Success", "result Deferred", "result Dismissed", "result Error"];
    /// <summary>
    /// For requests that take no result callback: the dialog can still report, but the journal
    /// stays empty, and an empty journal joins to an empty string. A null Heard is different, as it
    /// produces no result cases at all.
    /// </summary>
    private static readonly string[] Nothing = [string.Empty, string.Empty, string.Empty, string.Empty];

    /// <summary>
    /// The AgeSelection rows carry null options because their test checks the properties one by
    /// one. Both CMP requests share a dialog and an entry name and differ in the options' flag and
    /// in Error, which only CMPSettings sends to a callback of its own. PolicyChange runs two
    /// callbacks on Success, the link's first and then the dismissal's, hence "link,dismiss".
    /// </summary>
    private static readonly Dictionary<string, Row> Rows = new()
    {
        ["TOS"] = new((m, j) => m.EnqueueTOSDialog(true, Noted<Result>(j)), typeof(TOSDialog), "TOSDialog", true, new TOSDialogOptions(true), ResultsAsTheyCome, null),
        ["AgeSelection back"] = new((m, j) => m.EnqueueAgeSelectionDialog(Noted<AgeSelectionDialogResult>(j), false), typeof(AgeSelectionDialog), "AgeSelectionDialog", false, null!, ResultsAsTheyCome, null),
        ["AgeSelection front"] = new((m, j) => m.EnqueueAgeSelectionDialog(Noted<AgeSelectionDialogResult>(j), true), typeof(AgeSelectionDialog), "AgeSelectionDialog", true, null!, ResultsAsTheyCome, null),
        ["HardAgeGate"] = new((m, j) => m.EnqueueHardAgeGateDialog("player-1", 1_900_000_000, Noted<HardAgeGateDialogResult>(j), true), typeof(HardAgeGateDialog), "HardAgeGateDialog", true, new HardAgeGateDialogOptions("player-1", 1_900_000_000), ResultsAsTheyCome, null),
        ["Error"] = new((m, j) => m.EnqueueErrorDialog(ErrorType.ConnectionError, () => j.Add("dismiss")), typeof(ErrorDialog), "ErrorDialog", true, new ErrorDialogOptions(ErrorType.ConnectionError), null, "dismiss"),
        ["CMP"] = new((m, j) => m.EnqueueCMPDialog(Cmp, () => j.Add("dismiss")), typeof(CMPDialog), "ICMPService", false, new CMPDialogOptions(Cmp, false), ["dismiss", "dismiss", "dismiss", "dismiss"], null),
        ["CMPSettings"] = new((m, j) => m.EnqueueCMPSettingsDialog(Cmp, () => j.Add("dismiss"), () => j.Add("failed")), typeof(CMPDialog), "ICMPService", false, new CMPDialogOptions(Cmp, true), ["dismiss", "dismiss", "dismiss", "failed"], null),
        ["CCPAConsent"] = new((m, j) => m.EnqueueCCPAConsentDialog(ConsentStatus.Deny, Noted<CCPAConsentDialogResult>(j)), typeof(CCPAConsentDialog), "CCPAConsentDialog", true, new CCPAConsentDialogOptions(ConsentStatus.Deny, false), ResultsAsTheyCome, "result Dismissed"),
        ["CCPAConsentConfirmation"] = new((m, j) => m.EnqueueCCPAConsentConfirmationDialog(ConsentStatus.Accept, Noted<CCPAConsentDialogResult>(j)), typeof(CCPAConsentDialog), "CCPAConsentDialog", true, new CCPAConsentDialogOptions(ConsentStatus.Accept, true), ResultsAsTheyCome, "result Dismissed"),
        ["PrivacySettings"] = new((m, j) => m.EnqueuePrivacySettingsDialog(true, false, ConsentStatus.Accept, r => j.Add("result " + r.ResultType + " " + r.DialogRouteName), false), typeof(PrivacySettingsDialog), "PrivacySettingsDialog", false, new PrivacySettingsDialogOptions(true, false, true), ["result Success None", "result Deferred None", "result Dismissed None", "result Error None"], "result Dismissed None"),
        ["ShowPersonalData"] = new((m, j) => m.EnqueueShowPersonalDataDialog(true, Noted<ShowPersonalDataDialogResult>(j), () => j.Add("dismiss")), typeof(ShowPersonalDataDialog), "ShowPersonalDataDialog", true, ShowPersonalDataDialogOptions.Default(true), ResultsAsTheyCome, "dismiss", true),
        ["ShowPersonalDataConfirmation"] = new((m, j) => m.EnqueueShowPersonalDataConfirmationDialog("a@b.co", false, Noted<ShowPersonalDataDialogResult>(j), () => j.Add("dismiss")), typeof(ShowPersonalDataDialog), "ShowPersonalDataDialog", true, ShowPersonalDataDialogOptions.Confirmation("a@b.co", false), ResultsAsTheyCome, "dismiss", true),
        ["ShowPersonalDataSuccess"] = new((m, j) => m.EnqueueShowPersonalDataSuccessDialog(() => j.Add("dismiss")), typeof(ShowPersonalDataDialog), "ShowPersonalDataDialog", true, ShowPersonalDataDialogOptions.Success(), Nothing, "dismiss"),
        ["DeletePersonalData"] = new((m, j) => m.EnqueueDeletePersonalDataDialog(Noted<Result>(j), () => j.Add("dismiss")), typeof(DeletePersonalDataDialog), "DeletePersonalDataDialog", true, DeletePersonalDataDialogOptions.Default(), ResultsAsTheyCome, "dismiss", true),
        ["DeletePersonalDataConfirmation"] = new((m, j) => m.EnqueueDeletePersonalDataConfirmationDialog(Noted<Result>(j), () => j.Add("dismiss")), typeof(DeletePersonalDataDialog), "DeletePersonalDataDialog", true, DeletePersonalDataDialogOptions.Confirmation(), ResultsAsTheyCome, "dismiss", true),
        ["DeletePersonalDataSuccess"] = new((m, j) => m.EnqueueDeletePersonalDataSuccessDialog(() => j.Add("dismiss")), typeof(DeletePersonalDataDialog), "DeletePersonalDataDialog", true, DeletePersonalDataDialogOptions.Success(), Nothing, "dismiss"),
        ["PolicyChange"] = new((m, j) => m.EnqueuePolicyChangeDialog(Notice, () => j.Add("link"), null, () => j.Add("dismiss")), typeof(PolicyChangeDialog), "PolicyChangeDialog", false, new PolicyChangeDialogOptions(Notice.GetLocalization), ["link,dismiss", "dismiss", "dismiss", "dismiss"], null),
        ["GDPR"] = new((m, j) => m.EnqueueGDPRDialog(ConsentStatus.NoResponse, Noted<GDPRConsentDialogResult>(j), false), typeof(GDPRDialog), "GDPRDialog", false, new GDPRDialogOptions(ConsentStatus.NoResponse, false), ResultsAsTheyCome, null),
    };

    /// <summary>
    /// The position of an outcome here is its index into a row's Heard array, so reordering one
    /// means reordering the other.
    /// </summary>
    private static readonly ResultType[] Outcomes = [ResultType.Success, ResultType.Deferred, ResultType.Dismissed, ResultType.Error];

    public static TheoryData<string> Requests => [.. Rows.Keys];

    public static TheoryData<string, string> RequestOutcomes
    {
        get
        {
            // Expands a row into the ways its dialog can end. TOS gives four cases, CCPAConsent
            // five because it can also be dismissed, and Error only the dismissal, as its Heard is
            // null.
            var data = new TheoryData<string, string>();
            foreach (var (name, row) in Rows)
            {
                foreach (var outcome in row.Heard is null ? [] : Outcomes)
                {
                    data.Add(name, outcome.ToString());
                }

                if (row.Dismissal is not null)
                {
                    // A marker and not a ResultType name, so the test must look for it before it
                    // parses the outcome. The outcome "Dismissed" is a separate case: there the
                    // dialog itself reports a result of that type.
                    data.Add(name, "dismissal");
                }
            }

            return data;
        }
    }

    public static TheoryData<string> ConnectionCheckedRequests => [.. Rows.Where(r => r.Value.ChecksConnection).Select(r => r.Key)];

    /// <summary>Opens the terms notice, queues a refused entry behind it, then the request: a front one goes before that entry.</summary>
    private void RequestBehindAnOpenDialog(Row row)
    {
        // An open dialog holds the queue, so the entries behind it can be listed before any of
        // them opens.
        _world.Open<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(new TOSDialogOptions(false));
        // The callback returns false, so this entry declines to open when its turn comes; the
        // final false puts it at the back.
        _world.Manager.Enqueue("Back", () => false, false);
        row.Enqueue(_world.Manager, _world.Journal);
    }

    /// <summary>The terms notice accepts; its post-close opens the next entry.</summary>
    private void FinishTheOpenDialog()
    {
        ViewsWorld.Click(((TOSDialogView)_world.Root.GetTOSDialogView()!).AcceptButton);
        _world.Frames();
        // Drops what has been written up to here, so later asserts see only lines that come after
        // the request's dialog has opened.
        _world.Journal.Clear();
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_queues_its_entry_and_opens_its_dialog_with_the_options_built_at_request_time(string request)
    {
        var row = Rows[request];
        RequestBehindAnOpenDialog(row);

        // For a front request such as TOS this is "TOSDialog", "Back"; for a back one such as GDPR
        // it is "Back", "GDPRDialog".
        Assert.Equal(row.Front ? [row.Entry, "Back"] : ["Back", row.Entry], _world.Manager.GetQueuedDialogNames());
        FinishTheOpenDialog();

        var dialog = _world.Manager.Current;
        Assert.NotNull(dialog);
        Assert.Equal(row.Dialog, dialog.GetType());

        // The refused entry behind a front request waits; in front of a back one it was passed over.
        Assert.Equal(row.Front ? ["Back"] : [], _world.Manager.GetQueuedDialogNames());
        // Reflection is needed because the dialog is held by its base interface while the type of
        // Options differs from dialog to dialog.
        var options = (IDialogOptions)dialog.GetType().GetProperty("Options")!.GetValue(dialog)!;
        Assert.True(options.IsNotEmpty);
        if (row.Dialog == typeof(AgeSelectionDialog))
        {
            // Stands in for the equality check below, since the row has no expected options: the
            // offered ages must be the service's list, with none chosen yet.
            Assert.Equal(ComplianceServiceConsts.AgeGate.Options, ((AgeSelectionDialogOptions)options).AgeOptions);
            Assert.Null(((AgeSelectionDialogOptions)options).SelectedAgeOption);
        }
        else
        {
            Assert.Equal(row.Options, options);
        }
    }

    [Theory]
    [MemberData(nameof(RequestOutcomes))]
    public void Each_way_a_dialog_ends_reaches_the_callback_its_request_adapts_it_to(string request, string outcome)
    {
        var row = Rows[request];
        RequestBehindAnOpenDialog(row);
        FinishTheOpenDialog();
        var dialog = _world.Manager.Current!;

        if (outcome == "dismissal")
        {
            ((IDialogDismissible)dialog).ForceDismiss();
        }
        else
        {
            // Deferred, for instance, comes in as text and is parsed back, because the theory data
            // holds strings.
            Raise(dialog, Enum.Parse<ResultType>(outcome));
        }

        // Neither a raised result nor a forced dismissal may reach the caller within the call
        // itself; the callbacks run with the next frame.
        Assert.Empty(_world.Journal);
        _world.Frames();

        // Error has index 3 in Outcomes, so CMPSettings expects "failed" for it and "dismiss" for
        // the three before it.
        var expected = outcome == "dismissal" ? row.Dismissal! : row.Heard![Array.IndexOf(Outcomes, Enum.Parse<ResultType>(outcome))];
        // Joining the lines checks their number and order as well: a callback that ran twice would
        // give "dismiss,dismiss".
        Assert.Equal(expected, string.Join(",", _world.Journal));
        if (outcome == nameof(ResultType.Deferred))
        {
            // A deferred result leaves the dialog open and current.
            Assert.Same(dialog, _world.Manager.Current);
        }
        else
        {
            Assert.Null(_world.Manager.Current);
        }
    }

    [Theory]
    [MemberData(nameof(ConnectionCheckedRequests))]
    public void A_result_of_a_personal_data_question_offline_shows_the_connection_error_and_then_the_same_dialog(string request)
    {
        var row = Rows[request];
        RequestBehindAnOpenDialog(row);
        FinishTheOpenDialog();
        var dialog = _world.Manager.Current!;
        // The connection goes only after the dialog has opened, so it is the handling of the
        // result that has to notice.
        _world.Framework.Online = false;

        Raise(dialog, ResultType.Success);
        _world.Frames();

        Assert.IsType<ErrorDialog>(_world.Manager.Current);
        Assert.Equal(ErrorType.ConnectionError, ((ErrorDialog)_world.Manager.Current!).Options.ErrorType);
        // The caller must hear nothing while the connection error is up, as the question has not
        // been settled.
        Assert.Empty(_world.Journal);
        // Has to come before the error is confirmed and the result raised again, or that result
        // would meet the same missing connection.
        _world.Framework.Online = true;
        ViewsWorld.Click(((ErrorDialogView)_world.Root.GetErrorDialogView()!).OkButton);
        _world.Frames();
        // The very same instance comes back, not a new dialog built from the request.
        Assert.Same(dialog, _world.Manager.Current);

        Raise(dialog, ResultType.Success);
        _world.Frames();
        // Exactly one line: the result raised offline was dropped, not kept and delivered later
        // beside the second one.
        Assert.Equal(["result Success"], _world.Journal);
    }

    [Fact]
    public void The_delete_confirmation_s_yes_leaves_what_was_queued_before_it_waiting_for_the_next_request()
    {
        // Opens at once, as nothing else is open; the GDPR request after it therefore has to wait
        // although it asks for the front.
        _world.Manager.EnqueueDeletePersonalDataConfirmationDialog(Noted<Result>(_world.Journal), null);
        _world.Manager.EnqueueGDPRDialog(ConsentStatus.NoResponse, null, true);
        var confirmation = _world.Manager.Current!;

        Raise(confirmation, ResultType.Success);
        // More than the single frame the other tests need, so that a queue that did move on would
        // have had time to open the GDPR dialog.
        _world.Frames(3);

        Assert.Equal(["result Success"], _world.Journal);
        Assert.Null(_world.Manager.Current);
        Assert.Equal(["GDPRDialog"], _world.Manager.GetQueuedDialogNames());
        // This request goes to the front, so it opens ahead of the older GDPR entry, which stays
        // queued.
        _world.Manager.EnqueueDeletePersonalDataSuccessDialog(null);
        Assert.IsType<DeletePersonalDataDialog>(_world.Manager.Current);
        Assert.Equal(["GDPRDialog"], _world.Manager.GetQueuedDialogNames());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_hard_age_gate_without_a_user_id_is_refused_with_its_message_and_the_queue_goes_on(string? userId)
    {
        // Has to be in place before the requests are made, or the warning could be missed.
        using var log = new LogWatch(typeof(DialogManager));
        // Keeps both requests waiting until FinishTheOpenDialog, so the refusal and the opening of
        // the GDPR dialog are seen in one go.
        _world.Open<TOSDialog, ITOSDialogView, TOSDialogOptions, Result>(new TOSDialogOptions(false));
        _world.Manager.EnqueueHardAgeGateDialog(userId, null, Noted<HardAgeGateDialogResult>(_world.Journal), true);
        _world.Manager.EnqueueGDPRDialog(ConsentStatus.NoResponse, null, true);

        FinishTheOpenDialog();

        Assert.Contains("Hard Age Gate Dialog options is invalid: 'UserId is not set.'", log.At(LogLevel.Warn));
        Assert.IsType<GDPRDialog>(_world.Manager.Current);
        // The refused entry is gone, not left for another try, and its callback has written
        // nothing: the log is the only place where the refusal shows.
        Assert.Empty(_world.Manager.GetQueuedDialogNames());
        Assert.Empty(_world.Journal);
    }

    [Fact]
    public void The_policy_change_notice_takes_its_texts_from_the_controller_and_tells_the_caller_once_it_is_open()
    {
        // The callback reads Current while it runs, so the journal line proves that the notice was
        // already the current dialog when the caller was told. No frame is needed for that.
        _world.Manager.EnqueuePolicyChangeDialog(Notice, null, () => _world.Journal.Add("open " + _world.Manager.Current?.GetType().Name), null);

        var view = (PolicyChangeDialogView)_world.Root.GetPolicyChangeDialogView()!;
        Assert.Equal(["open PolicyChangeDialog"], _world.Journal);
        Assert.Equal("Header text", view.Header.Text);
        Assert.Equal("Link text", DialogLayout.ButtonLabel(view.PolicyLinkButton).Text);
    }

    /// <summary>Raises the dialog's result as its view's buttons would.</summary>
    private static void Raise(IDialogBase dialog, ResultType type)
    {
        // The event's delegate type has the result class as its generic argument, so one helper
        // serves dialogs with different result types.
        var resultType = dialog.GetType().GetEvent("OnResult")!.EventHandlerType!.GetGenericArguments()[0];
        // The length is tested first because a constructor without parameters has no first one to
        // look at. Single fails the test if no constructor, or more than one, starts with a
        // ResultType.
        var ctor = resultType.GetConstructors().Single(c => c.GetParameters().Length > 0 && c.GetParameters()[0].ParameterType == typeof(ResultType));
        // Only the result type matters here; the other arguments get the default of their type,
        // null for classes and zero or false for plain values.
        var args = ctor.GetParameters().Select((p, i) => i == 0 ? type : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
        // The event's field sits on the class that declares it, which may be a shared base of the dialog's.
        var owner = dialog.GetType();
        // GetField does not return private fields inherited from a base class, so each class has
        // to be asked in turn. If none has the field, BaseType ends in null and the next call
        // throws.
        while (owner.GetField("OnResult", BindingFlags.Instance | BindingFlags.NonPublic) is null)
        {
            owner = owner.BaseType!;
        }

        var handler = (Delegate?)owner.GetField("OnResult", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(dialog);
        // The dialog passes itself as sender, as an event would. With no subscriber the handler is
        // null and the test fails here, so the dialog must have been opened by the manager first.
        handler!.DynamicInvoke(dialog, ctor.Invoke(args));
    }

    /// <summary>A policy-change controller of the test's own: fixed texts, no subheader.</summary>
    private sealed class SampleNotice : IPolicyChangeNoticeViewController
    {
#pragma warning disable CS0067 // The queue neither shows nor closes the notice: only its texts are read.
        public event EventHandler? OnDismissed;

        public event EventHandler? OnShown;

        public event EventHandler? OnPolicyLinkRequested;
#pragma warning restore CS0067

        public bool IsShowing => false;

        public void Initialize(Tarnwell.Framework.Services.Compliance.Texts.ILocalization localization)
        {
        }

        public void Show(IComplianceService service)
        {
        }

        public void Close(IComplianceService service)
        {
        }

        public string GetPolicyUrl() => "https://www.tarnwell.example/privacy/policy";

        /// <summary>
        /// A constant matches only a key of its own enum type, so a key from any other enum falls
        /// through to null, just like a policy key without a text.
        /// </summary>
        public string? GetLocalization<TLocalizationKeys>(TLocalizationKeys key)
            where TLocalizationKeys : struct, Enum => key switch
            {
                PolicyChangeDialogLocalizationKeys.Header => "Header text",
                PolicyChangeDialogLocalizationKeys.Body => "Body text",
                PolicyChangeDialogLocalizationKeys.LinkText => "Link text",
                _ => null,
            };
    }

    /// <summary>A consent platform that shows nothing and never calls back: the dialog stays open until the test reports for it.</summary>
    public class SilentCmp : DispatchProxy
    {
        /// <summary>
        /// A null result cannot be unboxed into a value type, so such methods get a default
        /// instance. Void counts as a value type in reflection but cannot be instantiated and is
        /// left out. The class stays unsealed because DispatchProxy derives the proxy from it.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod?.ReturnType is { IsValueType: true } t && t != typeof(void) ? Activator.CreateInstance(t) : null;
    }
}
