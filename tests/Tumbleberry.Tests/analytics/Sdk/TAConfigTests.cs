/*
 * Checks the SDK's configuration: its defaults, the ranges its setters accept, the addresses it
 * picks for events, its time zone text and how it takes settings from the framework's context. The
 * outer tests build a new config over a hand-set clock and touch no shared state. The nested class
 * works on the one global context, so it clears that context around its tests and joins the
 * collection for framework globals. There, settings are first put in the context and then read
 * into a new config.
 */
using Game.Bootstrap;
using Tarnwell.Analytics;
using Tarnwell.Framework.Analytics;
using Tumbleberry.Tests.Framework.Core;
using FrameworkContext = Tarnwell.Framework.Core.ContextStore.Context;

namespace Tumbleberry.Tests.Analytics.Sdk;

public sealed class TAConfigTests
{
    private static TAConfig Config(SdkClock? clock = null) => new(true, clock ?? new SdkClock());

    [Fact]
    public void A_fresh_config_holds_the_defaults()
    {
        var config = Config();

        Assert.Equal((120, 40, 3.0f, 30, 10), (config.WorkerThreadFpsFrequency, config.MaxBatchEventCountToSent, config.MaxBatchEventCooldownInSeconds,
            config.MaxIterationForPendingEventsOnDestroy, config.PackageHttp2PingTimeout));
        Assert.Equal((AnalyticsSdkEnvironment.Production, "1", AnalyticsBufferType.Sync, 30), (config.Env, config.IsSDKOnline, config.BufferType, config.UploadTimeoutSeconds));
    }

    /// <summary>
    /// A row holds a name for failure messages, the setter call and the start of the expected
    /// message, where null means the value is accepted. The rows sit on the edges of the ranges: 59
    /// is refused and 60 taken, 240 taken and 241 refused. NaN has a row of its own because it
    /// compares false with every number, so a plain "less than 3" check would let it through.
    /// </summary>
    public static TheoryData<string, Action<TAConfig>, string?> Setters => new()
    {
        { "fps 59", c => c.SetWorkerThreadFpsFrequency(59), "Worker Thread FPS frequency should be between 60 and 240 (inclusive)." },
        { "fps 60", c => c.SetWorkerThreadFpsFrequency(60), null },
        { "fps 240", c => c.SetWorkerThreadFpsFrequency(240), null },
        { "fps 241", c => c.SetWorkerThreadFpsFrequency(241), "Worker Thread FPS frequency should be between 60 and 240 (inclusive)." },
        { "count 0", c => c.SetMaxBatchEventCountToSent(0), "Max Batch Event Count to Sent should be between 1 and 50 (inclusive)." },
        { "count 51", c => c.SetMaxBatchEventCountToSent(51), "Max Batch Event Count to Sent should be between 1 and 50 (inclusive)." },
        { "count 50", c => c.SetMaxBatchEventCountToSent(50), null },
        { "iterations 0", c => c.SetMaxIterationForPendingEventsOnDestroy(0), "Max Iteration For Pending Events On Destroy should be at least 1." },
        { "iterations 1", c => c.SetMaxIterationForPendingEventsOnDestroy(1), null },
        { "cooldown 2.9", c => c.SetMaxBatchEventCooldownInSeconds(2.9f), "Max batch event cooldown value should be at least 3.0f." },
        { "cooldown NaN", c => c.SetMaxBatchEventCooldownInSeconds(float.NaN), "Max batch event cooldown value should be at least 3.0f." },
        { "cooldown 3.0", c => c.SetMaxBatchEventCooldownInSeconds(3.0f), null },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Checked_setters_refuse_values_outside_their_range_and_keep_the_old_value(string call, Action<TAConfig> set, string? message)
    {
        ArgumentNullException.ThrowIfNull(set);
        var config = Config();
        // The four checked settings are compared together, so a refused call that changed a
        // neighbouring setting would fail as well.
        var before = (config.WorkerThreadFpsFrequency, config.MaxBatchEventCountToSent, config.MaxIterationForPendingEventsOnDestroy, config.MaxBatchEventCooldownInSeconds);

        var error = Record.Exception(() => set(config));

        if (message is null)
        {
            Assert.Null(error);
            return;
        }

        var refused = Assert.IsType<ArgumentOutOfRangeException>(error);
        // The framework appends the parameter name to the message of this exception, so just the
        // start can be compared.
        Assert.StartsWith(message, refused.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(refused.ParamName), call);
        Assert.Equal(before, (config.WorkerThreadFpsFrequency, config.MaxBatchEventCountToSent, config.MaxIterationForPendingEventsOnDestroy, config.MaxBatchEventCooldownInSeconds));
    }

    [Fact]
    public void A_payload_addition_under_a_key_already_there_is_refused()
    {
        var config = Config().AddToPayload("cid", () => "1");

        Assert.Throws<ArgumentException>(() => config.AddToPayload("cid", () => "2"));
        // Calling the stored function tells which one was kept: "1" means the refused second
        // addition did not replace the first.
        Assert.Equal("1", config.PayloadAdditions["cid"]());
    }

    [Theory]
    [InlineData(AnalyticsSdkEnvironment.Production, "https://prod.example/c/", "https://prod.example/c/", "https://prod.example/c/id-mapping")]
    [InlineData(AnalyticsSdkEnvironment.Sandbox, "https://sandbox.example/c//", "https://sandbox.example/c//", "https://sandbox.example/c/id-mapping")]
    public void The_id_mapping_address_is_the_environments_base_without_its_final_slashes_and_id_mapping(
        AnalyticsSdkEnvironment environment, string baseUrl, string events, string idMapping)
    {
        var config = Config().SetEnvironment(environment);
        config.AnalyticsUrlProd = environment == AnalyticsSdkEnvironment.Production ? baseUrl : "https://other.example/";
        config.AnalyticsUrlSandbox = environment == AnalyticsSdkEnvironment.Sandbox ? baseUrl : "https://other.example/";

        Assert.Equal((events, idMapping), (config.AnalyticsEndpoint, config.AttributionEndPoint));
    }

    /// <summary>
    /// Type and name must both match. The revenue row carries the name "id_mapping" and still goes
    /// to the events address, and the install row has no name at all.
    /// </summary>
    public static TheoryData<string, EventType, string?, bool> Routes => new()
    {
        { "custom id_mapping", EventType.Event, "id_mapping", true },
        { "custom level_start", EventType.Event, "level_start", false },
        { "revenue", EventType.Revenue, "id_mapping", false },
        { "install", EventType.Install, null, false },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Only_a_custom_event_named_id_mapping_goes_to_the_id_mapping_address(string kind, EventType type, string? name, bool idMapping)
    {
        var config = Config();
        config.AnalyticsUrlProd = "https://c.example/collector/";
        var anEvent = new Event { e = EventFactory.GetEventTypeName(type), d = EventFactory.GetEventDetails(type, name, 499, config) };

        Assert.Equal(idMapping ? "https://c.example/collector/id-mapping" : "https://c.example/collector/", config.GetEventEndPoint(anEvent));
        Assert.True(Event.IsAttributionEvent(anEvent) == idMapping, kind);
    }

    [Theory]
    [InlineData(-5, 0, "-05:00:00")]
    [InlineData(2, 0, "02:00:00")]
    [InlineData(5, 30, "05:30:00")]
    [InlineData(0, 0, "00:00:00")]
    [InlineData(-9, -30, "-09:30:00")]
    public void The_time_zone_is_the_offset_from_UTC_in_the_constant_form_with_the_sign_west_of_UTC(int hours, int minutes, string expected)
    {
        // Hours and minutes must carry the same sign: -9 and -30 make nine and a half hours west,
        // "-09:30:00", whereas -9 and 30 would make "-08:30:00".
        var clock = new SdkClock(SdkClock.Start, SdkClock.Zone(new TimeSpan(hours, minutes, 0)));

        Assert.Equal(expected, Config(clock).Timezone);
    }

    /// <summary>
    /// The context is one global instance, so it is destroyed before a test, in case an earlier one
    /// left settings behind, and again after it, so that none leak into later tests of the
    /// collection.
    /// </summary>
    [Collection(FrameworkGlobals.Name)]
    public sealed class ContextReading : IDisposable
    {
        public ContextReading() => FrameworkContext.Destroy();

        public void Dispose() => FrameworkContext.Destroy();

        /// <summary>
        /// Creates the section and then adds one value. A test calls this several times and expects
        /// its earlier values to be there still, so creating the section again with false must not
        /// empty it.
        /// </summary>
        private static void Put(string key, object? value)
        {
            var context = FrameworkContext.GetInstance();
            context.CreateContext(AnalyticsServiceConsts.ContextName, false);
            context.PutData(AnalyticsServiceConsts.ContextName, key, value, true);
        }

        [Fact]
        public void The_sections_settings_replace_the_defaults_and_values_of_another_type_are_passed_over()
        {
            Put(AnalyticsServiceConsts.KeyEnvironment, AnalyticsSdkEnvironment.Sandbox);
            Put(AnalyticsServiceConsts.KeyBufferType, AnalyticsBufferType.AsyncThreadOptimized);
            Put(AnalyticsServiceConsts.KeyWorkerThreadFpsFrequency, 90);
            // The text "12" is not a number, so the count stays at its default of 40, whereas the
            // frequency of 90 above is an int and is taken.
            Put(AnalyticsServiceConsts.KeyBatchEventCountToSent, "12");
            Put(AnalyticsServiceConsts.KeyMaxBatchEventCooldownInSeconds, 4.5f);
            Put(AnalyticsServiceConsts.KeyPackageHttpConnectionTimeout, 25);
            Put(AnalyticsServiceConsts.KeyCollectorUrlSandbox, "http://127.0.0.1:5080/collector/");
            // This one has the right type but is no address, and the default production address
            // must survive it.
            Put(AnalyticsServiceConsts.KeyCollectorUrlProduction, "not an address");
            Put(AnalyticsServiceConsts.KeySdkFileKey, SdkKeys.Key);
            Put(AnalyticsServiceConsts.KeySdkFileIV, SdkKeys.IV);

            var config = Config().ReadContext(FrameworkContext.GetInstance());

            Assert.Equal((AnalyticsSdkEnvironment.Sandbox, AnalyticsBufferType.AsyncThreadOptimized, 90, 40, 4.5f, 25),
                (config.Env, config.BufferType, config.WorkerThreadFpsFrequency, config.MaxBatchEventCountToSent, config.MaxBatchEventCooldownInSeconds, config.PackageHttp2PingTimeout));
            Assert.Equal(("http://127.0.0.1:5080/collector/", TAConfig.DefaultAnalyticsUrlProd), (config.AnalyticsEndpoint, config.AnalyticsUrlProd));
            Assert.Equal(SdkKeys.Test.Salt, config.FileKeys?.Salt);
        }

        [Fact]
        public void A_tuning_value_outside_its_range_is_logged_and_its_default_kept_and_the_other_settings_still_apply()
        {
            using var log = new Tumbleberry.Tests.Framework.Core.LogWatch(typeof(TAConfig));
            // 241 is one above the range. The cooldown put beside it is valid and must come
            // through as 4.5, which shows that one refused setting does not end the reading.
            Put(AnalyticsServiceConsts.KeyWorkerThreadFpsFrequency, 241);
            Put(AnalyticsServiceConsts.KeyMaxBatchEventCooldownInSeconds, 4.5f);

            var config = Config().ReadContext(FrameworkContext.GetInstance());

            Assert.Equal((120, 4.5f), (config.WorkerThreadFpsFrequency, config.MaxBatchEventCooldownInSeconds));
            var warning = Assert.Single(log.At(Tarnwell.Framework.Logging.LogLevel.Warn));
            Assert.StartsWith("Worker Thread FPS frequency should be between 60 and 240 (inclusive).", warning, StringComparison.Ordinal);
        }
    }
}
