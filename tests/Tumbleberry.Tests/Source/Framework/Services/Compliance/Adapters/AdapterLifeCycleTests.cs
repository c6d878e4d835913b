/*
 * Pins down the state rules of compliance adapters with scripted adapters in place of real
 * regimes. An adapter moves through two states, initialised and resolved, and most tests drive it
 * with Initialize, DoCompleteInitialization and DoResolve and count the callbacks that come out.
 * The others cover the map's lookups, the conversion of consent values and the helpers for events.
 * Error lines are read through a LogTap, which changes the shared logger of a class and therefore
 * has to be disposed after each test.
 */
using System.ComponentModel;
using Tarnwell.Framework.Logging;
using Tarnwell.Framework.Services.Compliance.Adapter;
using Tarnwell.Framework.Services.Compliance.Utils;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Net;

namespace Tumbleberry.Tests.Compliance.Adapters;

/// <summary>The life cycle the regime adapters share, the consent values, and the map the orchestrator keeps them in.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class AdapterLifeCycleTests
{
    /// <summary>
    /// Disabling goes through the map, and the two Force calls then carry the adapter to both end
    /// states. The zero counts for Starts and Dialogs show that neither Initialize nor
    /// EnqueueDialog was used to get there.
    /// </summary>
    [Fact]
    public void A_disabled_adapter_is_forced_through_initialisation_and_resolution_without_its_start_running()
    {
        var adapter = new ScriptedInteractiveAdapter { Asks = true };
        var map = new ComplianceAdapterMap();
        map.Add<IInteractiveComplianceAdapter>(adapter);
        map.DisableAdapterIf<IInteractiveComplianceAdapter>(true);

        adapter.ForceInitialized();
        adapter.ForceResolved();

        Assert.Equal((true, true, true, 0, 0), (adapter.IsInitialized, adapter.IsResolved, map.IsAdapterDisabled<IInteractiveComplianceAdapter>(), adapter.Starts, adapter.Dialogs));
    }

    [Fact]
    public void An_enabled_adapter_is_not_forced_and_disabling_it_is_refused_once_it_is_initialised()
    {
        var adapter = new ScriptedInteractiveAdapter();
        using var log = new LogTap(typeof(ScriptedInteractiveAdapter));

        adapter.ForceInitialized();
        adapter.ForceResolved();
        Assert.False(adapter.IsInitialized || adapter.IsResolved);

        adapter.Initialize(null);
        // The default OnStart has completed with success by now, so this comes too late: the flag
        // stays false and the refusal shows up as an error line, not an exception.
        adapter.SetDisabled(true);

        Assert.False(adapter.IsDisabled);
        Assert.Equal(["Cannot change disable state after the initialization."], log.At(LogLevel.Error));
    }

    /// <summary>
    /// Both states crossed with both orders: the state reached before the wait is registered, or
    /// after it.
    /// </summary>
    public static TheoryData<string, bool> Waits => new()
    {
        { "initialised", false },
        { "initialised", true },
        { "resolved", false },
        { "resolved", true },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_runs_at_once_when_the_state_holds_and_otherwise_exactly_once_at_the_event(string state, bool alreadyThere)
    {
        var adapter = new ScriptedInteractiveAdapter();
        // Completion comes before resolution, and both waits are tested against the same sequence,
        // so a wait for one state must not react a second time to the other.
        void Reach()
        {
            adapter.DoCompleteInitialization(true, null);
            adapter.DoResolve();
        }

        var calls = 0;
        // The returned bool says whether the state already held, in which case the callback has
        // run before the call returns.
        Func<bool> wait = state == "initialised" ? () => adapter.WhenInitialized(() => calls++) : () => adapter.WhenResolved(() => calls++);
        if (alreadyThere)
        {
            Reach();
        }

        Assert.Equal(alreadyThere, wait());
        Assert.Equal(alreadyThere ? 1 : 0, calls);

        // When the state was already there this is a second completion and a second resolve, and
        // the count must stay at 1. The extra DoResolve repeats the event for the late case too,
        // so a waiter left on the list would be counted twice.
        Reach();
        adapter.DoResolve();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failed_initialisation_releases_its_waiters_and_a_second_completion_changes_nothing()
    {
        var adapter = new ScriptedAdapter();
        var waited = 0;
        var results = new List<bool>();
        adapter.WhenInitialized(() => waited++);

        // A failure also releases the waiter, although IsInitialized stays false; code that waits
        // must read the state itself and not take the callback as success.
        adapter.DoCompleteInitialization(false, results.Add);

        Assert.Equal((false, 1), (adapter.IsInitialized, waited));
        Assert.Equal([false], results);

        // A success after a failure is still accepted and reported. Once initialised the adapter
        // ignores a further completion, callback included, so results ends as [false, true]
        // without a third entry.
        adapter.DoCompleteInitialization(true, results.Add);
        adapter.DoCompleteInitialization(false, results.Add);

        Assert.True(adapter.IsInitialized);
        Assert.Equal([false, true], results);
    }

    [Fact]
    public void An_adapter_whose_start_throws_ends_up_not_initialised_but_resolved_so_nobody_waits_for_it()
    {
        var adapter = new ScriptedInteractiveAdapter { Asks = true, OnStart = (_, _) => throw new InvalidOperationException("no table") };
        var results = new List<bool>();
        var resolved = 0;
        // Registered before the start, so the count shows that the guarded start itself releases
        // those waiting for resolution.
        adapter.WhenResolved(() => resolved++);
        using var log = new LogTap(typeof(ScriptedInteractiveAdapter));

        // The exception must not leave this call. It is turned into a false result, an error line
        // carrying the given name, and a resolved adapter, although Asks is true and no dialog was
        // answered.
        adapter.InitializeGuarded("IUKAADCAdapter", results.Add);

        Assert.Equal((false, true, 1), (adapter.IsInitialized, adapter.IsResolved, resolved));
        Assert.Equal([false], results);
        Assert.Contains("Initialization of Compliance Adapter 'IUKAADCAdapter' has thrown an exception: no table", log.At(LogLevel.Error));
    }

    /// <summary>
    /// After a success the late fault changes nothing: the adapter is initialised and remains
    /// unresolved, since it still has to ask. After a failure it is resolved, because no dialog
    /// will follow.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void A_start_that_completed_before_it_threw_is_called_back_once_and_resolves_only_when_it_failed(bool completedWith, bool initialised, bool resolved)
    {
        var adapter = new ScriptedInteractiveAdapter
        {
            Asks = true,
            OnStart = (self, done) =>
            {
                // The callback has already been used when the exception comes, so the guard must
                // not report a second result; the single entry in results checks that.
                self.DoCompleteInitialization(completedWith, done);
                throw new InvalidOperationException("late fault");
            },
        };
        var results = new List<bool>();

        adapter.InitializeGuarded("ITOSAdapter", results.Add);

        Assert.Equal([completedWith], results);
        Assert.Equal((initialised, resolved), (adapter.IsInitialized, adapter.IsResolved));
    }

    /// <summary>
    /// A null error means that no error line may appear. Being optional silences a plain absence,
    /// but a lookup that throws is logged even then, as the last row shows.
    /// </summary>
    public static TheoryData<string, bool, string?> Dependencies => new()
    {
        { "registered", false, null },
        { "missing", true, null },
        { "missing", false, "'ScriptedAdapter' Compliance Adapter has a dependency to 'IVantisAdapter' but cannot resolve it. Adapter won't be functioning properly. Error: 'ScriptedAdapter' adapter is not resolved by the delegate." },
        { "lookup throws", true, "'ScriptedAdapter' Compliance Adapter has a dependency to 'IVantisAdapter' but cannot resolve it. Adapter won't be functioning properly. Error: map is gone" },
    };

    [Theory]
    [MemberData(nameof(Dependencies))]
    public void A_dependency_is_found_by_its_interface_and_a_missing_one_is_null_logged_unless_optional(string lookup, bool optional, string? error)
    {
        var vantis = new VantisAdapter();
        var map = new ComplianceAdapterMap();
        if (lookup == "registered")
        {
            map.Add<IVantisAdapter>(vantis);
        }

        // The map's own GetAdapter serves as the delegate in the normal cases, so "missing" is the
        // answer of a real empty map and not a scripted null.
        GetComplianceAdapterDelegate byType = lookup == "lookup throws" ? _ => throw new InvalidOperationException("map is gone") : map.GetAdapter;
        using var log = new LogTap(typeof(ScriptedAdapter));

        var found = new ScriptedAdapter().ResolveDependency<IVantisAdapter>(byType, optional);

        Assert.Same(lookup == "registered" ? vantis : null, found);
        Assert.Equal(error is null ? [] : [error], log.At(LogLevel.Error));
    }

    [Fact]
    public void The_map_keeps_the_order_of_registration_and_answers_for_absent_adapters_with_nothing()
    {
        var map = new ComplianceAdapterMap();
        var vantis = new VantisAdapter();
        var location = new PreInitializationAdapter();
        map.Add<IVantisAdapter>(vantis);
        map.Add<IPreInitializationAdapter>(location);

        Assert.Equal([typeof(IVantisAdapter), typeof(IPreInitializationAdapter)], map.Adapters.Select(a => a.Key));
        Assert.True(map.TryGetAdapter<IVantisAdapter>(out var found) && ReferenceEquals(found, vantis));
        // Both halves must be false: the lookup reports absence and also leaves its out value
        // null.
        Assert.False(map.TryGetAdapter<ICCPAAdapter>(out var none) || none is not null);
        // An absent adapter counts as not disabled, so a caller has to ask HasAdapter to tell it
        // from an enabled one.
        Assert.Equal((false, false, false), (map.HasAdapter<ICCPAAdapter>(), map.IsAdapterDisabled<ICCPAAdapter>(), map.IsAdapterDisabled<IVantisAdapter>()));
        // A second registration under the same interface is refused, not taken as a replacement.
        Assert.Throws<ArgumentException>(() => map.Add<IVantisAdapter>(new VantisAdapter()));

        // A false condition leaves the adapter enabled, and a true one for an absent adapter
        // passes without an exception.
        map.DisableAdapterIf<IVantisAdapter>(false);
        map.DisableAdapterIf<ICCPAAdapter>(true);
        Assert.False(vantis.IsDisabled);
    }

    /// <summary>
    /// A partial consent shares its status with a full denial, so the two can be told apart by the
    /// detail alone. None has no text, which keeps "not answered" out of the funnel's values.
    /// </summary>
    [Theory]
    [InlineData(ConsentDetail.None, ConsentStatus.NoResponse, null)]
    [InlineData(ConsentDetail.AcceptedAll, ConsentStatus.Accept, "accepted_all")]
    [InlineData(ConsentDetail.DeniedAll, ConsentStatus.Deny, "denied_all")]
    [InlineData(ConsentDetail.PartiallyAccepted, ConsentStatus.Deny, "partially_accepted")]
    public void A_consent_detail_gives_its_status_and_funnel_text_and_a_partial_consent_counts_as_denied(ConsentDetail detail, ConsentStatus status, string? text) =>
        Assert.Equal((status, text), (detail.ToConsentStatus(), detail.ToAnalyticsEvent()));

    /// <summary>
    /// The known numbers run from 0 to 2, and the cases sit on both sides of that range. A refused
    /// number still sets the out value, to NoResponse, so the caller never sees an undefined
    /// status.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_stored_number_outside_the_statuses_reads_as_no_response(int stored, bool known)
    {
        Assert.Equal(known, ConsentStatusExtension.TryToConsentStatus(stored, out var status));
        Assert.Equal(known ? (ConsentStatus)stored : ConsentStatus.NoResponse, status);
    }

    [Fact]
    public void A_detail_outside_the_enumeration_has_no_funnel_text_and_reads_as_none_when_stored()
    {
        // C# allows the cast of an undefined number to an enum, so the conversions have to deal
        // with it. The funnel text throws, while the status two lines below falls to Deny, never
        // to Accept.
        var refused = Assert.Throws<InvalidEnumArgumentException>(() => ((ConsentDetail)7).ToAnalyticsEvent());

        Assert.Equal("Unhandled ConsentDetail 7 that cannot convert to analytics event.", refused.Message);
        Assert.Equal(ConsentStatus.Deny, ((ConsentDetail)7).ToConsentStatus());
        // 4 is the first number past the details and 3 the last valid one, so the pair fixes the
        // upper bound.
        Assert.False(ConsentDetailExtension.TryToConsentDetail(4, out var detail) || detail != ConsentDetail.None);
        Assert.True(ConsentDetailExtension.TryToConsentDetail(3, out detail) && detail == ConsentDetail.PartiallyAccepted);
    }

    [Fact]
    public void A_lazy_event_reaches_the_subscribers_it_had_when_raised_one_frame_later()
    {
        // Gives the engine whose frames the test runs by hand; without a frame the lazy event is
        // not delivered.
        using var frames = new RequestWorld();
        var seen = new List<string>();
        EventHandler<ConsentChangedEventArgs>? changed = (_, e) => seen.Add("early " + e.Consent);
        var sender = new object();
        object? from = null;
        // Added before the raise like the first handler, so it also belongs to the list that is
        // called.
        changed += (s, _) => from = s;

        ComplianceInvokingUtils.InvokeLazyEvent(changed, new ConsentChangedEventArgs(ConsentStatus.Accept, ConsentDetail.None), sender);
        // Delegates are immutable, so += puts a new list into the variable while the call made
        // above keeps the old one. That is why "late" is never seen.
        changed += (_, _) => seen.Add("late");
        Assert.Empty(seen);
        frames.Engine.RunFrames(1);

        Assert.Equal(["early Accept"], seen);
        Assert.Same(sender, from);
    }

    [Fact]
    public void Unbinding_all_handlers_leaves_the_event_empty()
    {
        var calls = 0;
        EventHandler? handlers = (_, _) => calls++;
        handlers += (_, _) => calls++;
        EventHandler? none = null;

        // Passed by ref because the variable itself has to become null. The count of 0 shows that
        // the handlers are dropped without being called, and the next line that an event already
        // empty is accepted.
        ComplianceInvokingUtils.UnbindAllEvents(ref handlers);
        ComplianceInvokingUtils.UnbindAllEvents(ref none);

        Assert.Null(handlers);
        Assert.Null(none);
        Assert.Equal(0, calls);
    }
}
