/*
 * Pins the exact JSON that EventFactory makes for install, login, custom and revenue events, then
 * how payloads are merged, how failures are logged, and how events are parsed and copied. Make
 * opens a Session on the shared store and clock and passes it to the factory with the
 * configuration. Device details come from the static AppSystemInfo.Current, so the constructor
 * swaps in a fixed one and Dispose puts the earlier one back. Whole strings are compared, so key
 * order matters as much as the values.
 */
using Tarnwell.Analytics;
using Tarnwell.Framework.Logging;
using Tumbleberry.Tests.Framework.Core;
using Tumbleberry.Tests.Framework.Core.FileSystem;
using LogWatch = Tumbleberry.Tests.Framework.Core.LogWatch;

namespace Tumbleberry.Tests.Analytics.Sdk;

/// <summary>The event records as the collector gets them, made at 2026-03-02 09:30:00 UTC in a zone five hours west of UTC.</summary>
[Collection(FrameworkGlobals.Name)]
public sealed class EventJsonTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkClock _clock = new(SdkClock.Start, SdkClock.Zone(TimeSpan.FromHours(-5)));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the earlier value by the
    /// time the constructor replaces it.
    /// </summary>
    private readonly ISystemInfo _systemInfo = AppSystemInfo.Current;
    private readonly LogWatch _log = new(typeof(EventFactory));
    private readonly TAConfig _config;
    private readonly DictionaryFile _store;

    public EventJsonTests()
    {
        AppSystemInfo.Current = new FixedSystemInfo();
        _config = new TAConfig(true, _clock).SetUserId("user-1").SetApplicationId("tumbleberrya").SetApplicationVersion("1.2.3").SetIDFA("gaid-1").SetIDFV("vid-1");
        _store = new DictionaryFile(SdkKeys.Test, "tarn_analytics_store", folder: _folder.Path);
    }

    public void Dispose()
    {
        AppSystemInfo.Current = _systemInfo;
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The null-forgiving mark holds only for known event types; for an unknown one CreateEvent
    /// returns null.
    /// </summary>
    private Event Make(EventType type, Dictionary<string, string?>? payload = null, string? name = null, int amount = 0) =>
        EventFactory.CreateEvent(new Session(_store, _clock), type, payload, name, amount, _config)!;

    /// <summary>
    /// The zone shows only in "tz", as "-05:00:00"; "t" stays in Unix seconds, and 1772443800 is
    /// 09:30:00 UTC.
    /// </summary>
    [Fact]
    public void An_install_event_has_the_keys_in_order_six_details_with_the_zone_west_of_UTC_and_a_null_payload() =>
        Assert.Equal("""{"t":1772443800,"u":"user-1","a":"tumbleberrya","e":"i","s":{"i":"1","st":"0"},"d":{"idfa_gaid":"gaid-1","idfv":"vid-1","device":"Pixel Test","os":"Android OS 14 / API-34","app_version":"1.2.3","tz":"-05:00:00"},"p":null}""",
            Make(EventType.Install).ToJson());

    [Fact]
    public void A_login_event_carries_the_app_and_sdk_versions_and_a_null_payload() =>
        Assert.Equal("""{"t":1772443800,"u":"user-1","a":"tumbleberrya","e":"l","s":{"i":"1","st":"0"},"d":{"app_version":"1.2.3","sdk_version":"4.14.0"},"p":null}""",
            Make(EventType.Login).ToJson());

    [Fact]
    public void A_custom_event_puts_the_callers_parameters_first_then_the_payload_additions_then_the_online_flag_and_the_time()
    {
        _config.AddToPayload("cid", () => "100000001");
        var session = new Session(_store, _clock);
        // Five seconds after the session opens, both times move: "t" from 1772443800 to
        // 1772443805, and "st" from 0 to 5.
        _clock.Advance(5);
        var parameters = new Dictionary<string, string?> { ["level_number"] = "3" };

        var json = EventFactory.CreateEvent(session, EventType.Event, parameters, "level_play", 0, _config)!.ToJson();

        Assert.Equal("""{"t":1772443805,"u":"user-1","a":"tumbleberrya","e":"c","s":{"i":"1","st":"5"},"d":{"ev":"level_play","app_version":"1.2.3"},"p":{"level_number":"3","cid":"100000001","o":"1","t":"1772443805"}}""", json);
        // The additions must go into a map of the event's own, so the caller can reuse its
        // dictionary without finding "cid", "o" or "t" in it.
        Assert.Equal(["level_number"], parameters.Keys);
    }

    [Fact]
    public void A_revenue_event_carries_the_amount_as_text_before_the_app_version()
    {
        // Going offline changes only the flag: "o" becomes "0" and the event is still made.
        _config.SetSDKOffline();

        Assert.Equal("""{"t":1772443800,"u":"user-1","a":"tumbleberrya","e":"r","s":{"i":"1","st":"0"},"d":{"amount":"499","app_version":"1.2.3"},"p":{"currency":"USD","o":"0","t":"1772443800"}}""",
            Make(EventType.Revenue, new() { ["currency"] = "USD" }, amount: 499).ToJson());
    }

    [Fact]
    public void A_callers_parameter_named_like_a_payload_addition_keeps_the_callers_value_and_the_collision_is_logged()
    {
        // Only "cid" collides with the caller's parameter; "lives" is there to show that one
        // collision does not stop the additions after it.
        _config.AddToPayload("cid", () => "from the addition").AddToPayload("lives", () => "5");

        var anEvent = Make(EventType.Event, new() { ["cid"] = "from the caller" }, "level_play");

        Assert.Equal(["cid", "lives", "o", "t"], anEvent.p!.Keys);
        Assert.Equal("from the caller", anEvent.p["cid"]);
        Assert.Equal(["Key collusion on key: cid. Ignoring payload addition, continue with parameter provided."], _log.At(LogLevel.Warn));
    }

    [Fact]
    public void A_payload_addition_that_throws_and_a_callers_o_or_t_are_logged_and_left_out_and_the_event_is_still_made()
    {
        _config.AddToPayload("broken", () => throw new InvalidOperationException("no model yet")).AddToPayload("lives", () => "5");

        // The names "o" and "t" are reserved for the factory. The caller's two values are dropped
        // with one warning each, and the throwing addition costs one error and its own key,
        // nothing more.
        var anEvent = Make(EventType.Event, new() { ["o"] = "caller", ["level_number"] = "3", ["t"] = "caller" }, "level_play");

        Assert.Equal(new Dictionary<string, string?> { ["level_number"] = "3", ["lives"] = "5", ["o"] = "1", ["t"] = "1772443800" }, anEvent.p!.ToDictionary());
        // Comparing dictionaries ignores order, so the order of the keys needs this check of its
        // own.
        Assert.Equal(["level_number", "lives", "o", "t"], anEvent.p!.Keys);
        Assert.Single(_log.At(LogLevel.Error));
        Assert.Equal(2, _log.At(LogLevel.Warn).Count);
    }

    [Fact]
    public void An_event_made_while_no_session_is_open_is_counted_in_the_last_session()
    {
        var session = new Session(_store, _clock);
        _clock.Advance(30);
        session.EndSession();
        _clock.Advance(600);

        var anEvent = EventFactory.CreateEvent(Session.Last(_store, _clock), EventType.Event, new Dictionary<string, string?>(), "level_play", 0, _config)!;

        // Time is counted from the session's start and not from its end: 30 seconds open plus 600
        // afterwards gives 630, still under index 1.
        Assert.Equal(new Dictionary<string, string?> { ["i"] = "1", ["st"] = "630" }, anEvent.s!.ToDictionary());
    }

    [Fact]
    public void An_unknown_event_type_makes_no_event_and_is_logged_rather_than_thrown()
    {
        // The cast gives a value the factory does not handle. CreateEvent answers with null and
        // one logged error, while GetEventTypeName, asked directly below, throws.
        Assert.Null(EventFactory.CreateEvent(new Session(_store, _clock), (EventType)5, null, null, 0, _config));
        Assert.Single(_log.At(LogLevel.Error));
        Assert.Equal("Event type not implemented.", Assert.Throws<NotImplementedException>(() => EventFactory.GetEventTypeName((EventType)5)).Message);
    }

    [Fact]
    public void An_event_read_back_from_its_line_writes_the_same_line_and_a_copy_has_maps_of_its_own()
    {
        // An addition that returns null keeps its key with a JSON null, unlike one that throws,
        // which is left out.
        _config.AddToPayload("cid", () => null);
        var made = Make(EventType.Event, new() { ["name"] = "naïve + <b>" }, "level_play");

        var read = Event.FromJson(made.ToJson());
        var copy = read.Copy();
        // These writes go to the copy only; if it shared its maps with the event it came from, the
        // comparisons below would see "0" and "9".
        copy.p!["o"] = "0";
        copy.s!["i"] = "9";

        Assert.Equal(made.ToJson(), read.ToJson());
        Assert.Contains("\"cid\":null", read.ToJson(), StringComparison.Ordinal);
        Assert.Contains("naïve + <b>", read.ToJson(), StringComparison.Ordinal);
        Assert.Equal(("1", "1"), (read.p!["o"], read.s!["i"]));
        // A login event has no payload, so Copy must cope with a null map and keep it null.
        Assert.Null(Make(EventType.Login).Copy().p);
    }
}
