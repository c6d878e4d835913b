namespace Tarnwell.Framework.Services.CMP;

/// <summary>The consent-platform service's names, keys and numbers, and the vendor adapter's built-in settings.</summary>
public static class CMPServiceConsts
{
    public const string SdkVersion = "1.0.0";
    public const string ServiceModuleName = "CMPService";
    public const string PersistencyFeaturesCache = "cmp_features_data";
    public const string PersistencyConsentCollected = "cmp_consent_collected";
    public const string PersistencyTCFStringCache = "cmp_tcf_string_cache";
    public const int MaxTCFStringRetryCount = 5;

    /// <summary>The start-up context section of the vendor adapter's options; nothing of this system writes it.</summary>
    public static class Context
    {
        public const string Name = "CMPService";
        public const string KeyUsercentricsSettingsId = "UsercentricsSettingsId";
        public const string KeyUsercentricsRulesetId = "UsercentricsRulesetId";
        public const string KeyUsercentricsFeatureTemplateIdMap = "UsercentricsFeatureTemplateIdMap";
        public const string KeyUsercentricsAndroidStatusBarColor = "UsercentricsAndroidStatusBarColor";
    }

    /// <summary>The vendor adapter's defaults, used where the context gives nothing.</summary>
    public static class Usercentrics
    {
        public const bool UseCustomTheme = false;
        public const string? DefaultLanguage = null;
        public const USNetworkMode NetworkMode = USNetworkMode.EU;

        /// <summary>The platform configuration the local services serve (content/backend/consent-platform.json).</summary>
        public const string CorvaneSettingId = "Tb7Qm2Lx9Vc4Rn";

        public const string? CorvaneRulesetId = null;
        public const string CorvaneAndroidStatusBarColor = "#B3401F";

        /// <summary>The custom theme's header logo; the theme is never passed to the platform (see <see cref="UseCustomTheme"/>).</summary>
        public const string CorvaneLogoUrl = "https://tumbleberry.invalid/consent/logo.png";

        /// <summary>Template id per feature, first match wins; the ids are case-sensitive and OneSignal has none.</summary>
        public static readonly IReadOnlyList<(CMPFeatures Feature, string TemplateId)> CorvaneFeatureTemplateIdMap =
        [
            (CMPFeatures.Usercentrics, "H1Vl5NidjWX"),
            (CMPFeatures.Firebase, "42vRvlulK96R-F"),
            (CMPFeatures.Appsflyer, "Gx9iMF__f"),
            (CMPFeatures.EngineAds, "hpb62D82I"),
            (CMPFeatures.Vungle, "jk3jF2tpw"),
            (CMPFeatures.AppLovin, "fHczTMzX8"),
            (CMPFeatures.IronSource, "9dchbL797"),
            (CMPFeatures.Chartboost, "IEbRp3saT"),
            (CMPFeatures.InMobi, "ykdq8J5a9MExGT"),
            (CMPFeatures.DigitalTurbine, "XX-JdeS24Gxyiq"),
            (CMPFeatures.Tapjoy, "B1DLe54jui-X"),
            (CMPFeatures.FacebookAudienceNetwork, "ax0Nljnj2szF_r"),
            (CMPFeatures.GoogleAds, "S1_9Vsuj-Q"),
            (CMPFeatures.InMobiPte, "Hyu6e9VjdoWQ"),
            (CMPFeatures.MobileFuse, "VPSyZyTbYPSHpF"),
            (CMPFeatures.MintegralSDK, "E6AgqirYV"),
            (CMPFeatures.HyprMX, "ROCBK21nx"),
            (CMPFeatures.Anzu, "KWDizwCvI"),
            (CMPFeatures.AudioMob, "RLFJwpZoj"),
            (CMPFeatures.Admob, "r7rvuoyDz"),
            (CMPFeatures.AmazonPublisherService, "IUyljv4X5"),
            (CMPFeatures.PangleSDK, "HWSNU_Ll1"),
            (CMPFeatures.Bidmachine, "kezxubjAS_szef"),
            (CMPFeatures.Tapresearch, "9iN6Uf5gm7WhMR"),
        ];

        public static readonly Theme Theme = new();
    }

    /// <summary>The custom theme's colours.</summary>
    public sealed class Theme
    {
        public string BackgroundColor { get; set; } = "#ffffff";

        public string OverlayColor { get; set; } = "#350AAB";

        public string TextColor1 { get; set; } = "#535353";

        public string TextColor2 { get; set; } = "#444444";

        public string TextColor3 { get; set; } = "#989898";

        public string PrimaryButtonBackgroundColor { get; set; } = "#C92A18";

        public string PrimaryButtonTextColor { get; set; } = "#ffffff";

        public string SecondaryButtonBackgroundColor { get; set; } = "#F5F5F5";

        public string SecondaryButtonTextColor { get; set; } = "#3F3F3F";

        public string SwitcherOffColor { get; set; } = "#3E3E3E";

        public string SwitcherOnColor { get; set; } = "#972013";
    }
}
