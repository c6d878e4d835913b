/*
 * Gathers six build strings from environment variables and writes them, with fixed values, into
 * the context sections that the analytics, compliance, Corvane, A/B test and Pellan services are
 * configured by. StartupBuildSettings.FromEnvironment resolves each string on its own, and
 * ContextInitializer holds the resulting record and copies its fields out in Initialize.
 * TarnwellApp.Initialize makes a ContextInitializer on each call, unless its factory returns one,
 * and hands it to the framework in the app config. The environment is therefore read when the
 * initialiser is constructed, not when the sections are written.
 */
using Tarnwell.Framework.Analytics;
using Tarnwell.Framework.Analytics.ABTest;
using Tarnwell.Framework.Core.ContextStore;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Core;
using Tarnwell.Framework.Services.Pellan;

namespace Game.Bootstrap;

/// <summary>
/// The identifiers and secrets a build carries: from the environment (or an uncommitted settings file the host reads
/// into it), else placeholders of the right form that no service accepts.
/// </summary>
/// <param name="AnalyticsFileKey">The key of every analytics SDK file, 32 hexadecimal digits.</param>
/// <param name="AnalyticsFileIV">Their initialisation vector, 32 hexadecimal digits.</param>
public sealed record StartupBuildSettings(string PackageId, string AttributionKey, string ConsentSecret, string SuiteAppId, string AnalyticsFileKey, string AnalyticsFileIV)
{
    /// <summary>
    /// The host must set exactly these names. A misspelt or renamed variable raises no error:
    /// FromEnvironment just uses the fallback for that field.
    /// </summary>
    public const string PackageIdVariable = "TUMBLEBERRY_PACKAGE_ID";
    public const string AttributionKeyVariable = "TUMBLEBERRY_ATTRIBUTION_KEY";
    public const string ConsentSecretVariable = "TUMBLEBERRY_CONSENT_SECRET";
    public const string SuiteAppIdVariable = "TUMBLEBERRY_SUITE_APP_ID";
    public const string AnalyticsFileKeyVariable = "TUMBLEBERRY_ANALYTICS_FILE_KEY";
    public const string AnalyticsFileIVVariable = "TUMBLEBERRY_ANALYTICS_FILE_IV";

    public static readonly StartupBuildSettings Placeholders = new("com.example.tumbleberry", "0000000000000000000000", "00000000000000000000000000000000", "0000000",
        "00000000000000000000000000000000", "00000000000000000000000000000000");

    /// <summary>
    /// Each field falls back alone: with only TUMBLEBERRY_SUITE_APP_ID set to "42", SuiteAppId is
    /// "42" and the other five come from Placeholders. The arguments are positional and all
    /// strings, so two in the wrong order would still compile; keep them in the record's order.
    /// </summary>
    public static StartupBuildSettings FromEnvironment() => new(
        Read(PackageIdVariable, Placeholders.PackageId),
        Read(AttributionKeyVariable, Placeholders.AttributionKey),
        Read(ConsentSecretVariable, Placeholders.ConsentSecret),
        Read(SuiteAppIdVariable, Placeholders.SuiteAppId),
        Read(AnalyticsFileKeyVariable, Placeholders.AnalyticsFileKey),
        Read(AnalyticsFileIVVariable, Placeholders.AnalyticsFileIV));

    // The secrets stay out of every log line, the record's text form included.
    public override string ToString() => nameof(StartupBuildSettings) + " { PackageId = " + PackageId + ", SuiteAppId = " + SuiteAppId + " }";

    /// <summary>
    /// The length pattern fails for null as well as for an empty string, so a variable set to
    /// nothing counts as unset. Other text is kept untrimmed, a lone space included.
    /// </summary>
    private static string Read(string variable, string fallback) =>
        System.Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : fallback;
}

/// <summary>The game's start-up context sections, written before any framework service starts; never over a value that is there.</summary>
public sealed class ContextInitializer : IContextInitializer
{
    /// <summary>
    /// TarnwellApp also passes this id as the first value of its app config, so the framework start
    /// and the analytics section agree on it.
    /// </summary>
    public const string AppId = "tumbleberrya";
    public const string ContextNamespace = "tumble_berry";
    /// <summary>
    /// Section and key names are literals here, while most other sections take theirs from
    /// framework constants; SuiteAppId is stored under them.
    /// </summary>
    public const string CorvaneContext = "ctx/cq4";
    public const string CorvaneAppIdKey = "CorvaneAppId";

    private readonly StartupBuildSettings _build;
    /// <summary>
    /// Null until EventKeyDictionary is first read, then kept for this instance's life.
    /// </summary>
    private Dictionary<string, string>? _eventKeyDictionary;

    public ContextInitializer()
        : this(StartupBuildSettings.FromEnvironment())
    {
    }

    public ContextInitializer(StartupBuildSettings build) => _build = build ?? throw new ArgumentNullException(nameof(build));

    /// <summary>
    /// Keys must be unique, since ToDictionary throws on a repeated one.
    /// </summary>
    public List<string> EventKeyList { get; } =
    [
        "event_level_1_complete", "event_level_5_complete", "event_level_10_complete", "event_level_20_complete", "event_level_25_complete",
        "event_level_30_complete", "event_level_35_complete", "event_level_40_complete", "event_level_50_complete", "event_level_60_complete",
        "event_level_65_complete", "event_level_70_complete", "event_level_80_complete", "event_level_100_complete",
    ];

    /// <summary>
    /// Maps each key to itself, so "event_level_5_complete" gives "event_level_5_complete". The map
    /// is built once: a key added to EventKeyList after the first read does not reach it.
    /// </summary>
    public Dictionary<string, string> EventKeyDictionary => _eventKeyDictionary ??= EventKeyList.ToDictionary(k => k, k => k, StringComparer.Ordinal);

    /// <summary>
    /// Reading EventKeyDictionary here fixes the event map, so changes to EventKeyList must come
    /// before this call.
    /// </summary>
    public void Initialize()
    {
        // Each PutData ends with false, on which the rule of leaving existing values alone rests;
        // a new entry needs it too.
        ContextBuilder.Create()
            .BeginContext(AnalyticsServiceConsts.ContextName)
            .PutData(AnalyticsServiceConsts.KeyEnvironment, AnalyticsSdkEnvironment.Production, false)
            .PutData(AnalyticsServiceConsts.KeyBufferType, AnalyticsBufferType.AsyncThreadOptimized, false)
            .PutData(AnalyticsServiceConsts.KeyApplicationId, AppId, false)
            .PutData(AnalyticsServiceConsts.KeyAppsFlyerAppId, _build.PackageId, false)
            .PutData(AnalyticsServiceConsts.KeyAppsFlyerDevKey, _build.AttributionKey, false)
            .PutData(AnalyticsServiceConsts.KeyAttributionImplementationId, "AppsFlyer", false)
            .PutData("skan-attr-window-time-limit", 86400, false)
            .PutData("skan-custom-event-map", new Dictionary<string, string>(StringComparer.Ordinal), false)
            .PutData(AnalyticsServiceConsts.KeySkipiOSNotificationRegistration, true, false)
            .PutData("SetupPushNotificationForiOS", false, false)
            .PutData(AnalyticsServiceConsts.KeyAppsFlyerCustomEventTokenMap, EventKeyDictionary, false)
            .PutData(AnalyticsServiceConsts.KeySdkFileKey, _build.AnalyticsFileKey, false)
            .PutData(AnalyticsServiceConsts.KeySdkFileIV, _build.AnalyticsFileIV, false)
            .EndContext()
            .BeginContext(ComplianceServiceConsts.ContextName)
            .PutData(ComplianceServiceConsts.KeyHashSecretCode, _build.ConsentSecret, false)
            .PutData(ComplianceServiceConsts.KeyGDPRDisabled, false, false)
            .PutData(ComplianceServiceConsts.KeyCCPADisabled, false, false)
            .EndContext()
            .BeginContext(HLCRCoreComplianceServiceConts.Context.ContextKey)
            .PutData(HLCRCoreComplianceServiceConts.Context.DisableComplianceGDPR, false, false)
            .PutData(HLCRCoreComplianceServiceConts.Context.DisableComplianceCCPA, false, false)
            .PutData(HLCRCoreComplianceServiceConts.Context.DisableComplianceAppleATT, false, false)
            .EndContext()
            .BeginContext(CorvaneContext)
            .PutData(CorvaneAppIdKey, _build.SuiteAppId, false)
            .EndContext()
            .BeginContext(ABTestServiceContextDef.ContextName)
            .PutData(ABTestServiceContextDef.KeyTestImplementationPolicy, TestImplPolicy.Weak, false)
            .PutData(ABTestServiceContextDef.KeyABServiceTimeoutValue, 10.0f, false);
        ContextBuilder.Create()
            .BeginContext(PellanServiceContextDef.ContextName)
            .PutData(PellanServiceContextDef.KeyContextNamespace, ContextNamespace, false);
    }
}
