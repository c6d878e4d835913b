using System.Globalization;

namespace Tarnwell.Framework.Services.Compliance.Vantis;

/// <summary>
/// The user-acquisition compliance config ("all_games_ua_compliance"): whether the player counts as a GDPR user,
/// whether the consent platform asks instead of the own dialog, and where the player is.
/// </summary>
public class VantisUAConfig : VantisDataAbstract
{
    public VantisUAConfig(VantisAssignment assignment)
        : base(assignment)
    {
    }

    // For the debug wrapper, which reads everything from the record it wraps.
    protected VantisUAConfig()
    {
    }

    public virtual bool EnableCMPConsent => GetBool(Consts.KeyEnableCMPConsent, false);

    public virtual bool IsEEA => GetBool(Consts.KeyIsEEA, false);

    public virtual bool IsUK => GetBool(Consts.KeyIsUK, false);

    public virtual bool IsSwitzerland => GetBool(Consts.KeyIsSwitzerland, false);

    public virtual bool IsGDPRUser => GetBool(Consts.KeyIsGDPRUser, false);

    public override string ToString() =>
        GetType().Name + "(Experiment=" + Experiment + ", Variant=" + Variant + ", "
        + string.Format(CultureInfo.InvariantCulture, "EnableCMPConsent={0}, IsEEA={1}, IsUK={2}, IsSwitzerland={3}, IsGDPRUser={4})",
            EnableCMPConsent, IsEEA, IsUK, IsSwitzerland, IsGDPRUser);

    /// <summary>This config with the given values in place of its own; null keeps this config's value.</summary>
    public VantisUAConfig DebugWith(bool? enableCMPConsent = null, bool? isEEA = null, bool? isUK = null, bool? isSwitzerland = null, bool? isGDPRUser = null,
        string? variant = null, string? experiment = null) => new VantisUAConfigDebug(this)
        {
            EnableCMPConsentOverride = enableCMPConsent,
            IsEEAOverride = isEEA,
            IsUKOverride = isUK,
            IsSwitzerlandOverride = isSwitzerland,
            IsGDPRUserOverride = isGDPRUser,
            VariantOverride = variant,
            ExperimentOverride = experiment,
        };

    public static class Consts
    {
        public const string VariantHoldout = "holdout";
        public const string VariantControl = "control";
        public const string VariantCMPEEA = "CMP_EEA";
        public const string VariantCMPUK = "CMP_UK";
        public const string VariantCMPSW = "CMP_SWITZERLAND";

        public const string KeyEnableCMPConsent = "enableCMPConsent";
        public const string KeyIsEEA = "isEEA";
        public const string KeyIsUK = "isUK";
        public const string KeyIsSwitzerland = "isSwitzerland";
        public const string KeyIsGDPRUser = "isGdprUser";
    }
}

/// <summary>The CCPA config ("ccpa_all_games"): the variant says whether CCPA applies to the player.</summary>
public class VantisCCPAConfig : VantisDataAbstract
{
    public VantisCCPAConfig(VantisAssignment assignment)
        : base(assignment)
    {
    }

    protected VantisCCPAConfig()
    {
    }

    /// <summary>Whether the variant is one of the three California ones, compared exactly: "optedin" is not "OptedIn".</summary>
    public virtual bool IsSubjectToCCPA => Variant is Consts.VariantOptedIn or Consts.VariantOptedOut or Consts.VariantInCaNoStatus;

    public VantisCCPAConfig DebugWith(string? variant = null, string? experiment = null) =>
        new VantisCCPAConfigDebug(this) { VariantOverride = variant, ExperimentOverride = experiment };

    public static class Consts
    {
        public const string VariantHoldout = "holdout";
        public const string VariantControl = "control";
        public const string VariantInCaNoStatus = "InCaNoStatus";
        public const string VariantOptedOut = "OptedOut";
        public const string VariantOptedIn = "OptedIn";
    }
}

/// <summary>The infrastructure config ("all_tarn_infra_clientops"): whether fetched assignments may be kept for offline use.</summary>
public class VantisInfraConfig : VantisDataAbstract
{
    public const string KeyUseLocalVantisCacheWhenOffline = "use_local_vantis_cache_when_offline";

    public VantisInfraConfig(VantisAssignment assignment)
        : base(assignment)
    {
    }

    protected VantisInfraConfig()
    {
    }

    public virtual bool IsOptimized => Variant == Consts.VariantOptimized;

    public virtual bool UseLocalVantisCacheWhenOffline => GetBool(KeyUseLocalVantisCacheWhenOffline, false);

    public VantisInfraConfig DebugWith(bool? useLocalVantisCacheWhenOffline = null, string? variant = null, string? experiment = null) =>
        new VantisInfraConfigDebug(this)
        {
            UseLocalVantisCacheWhenOfflineOverride = useLocalVantisCacheWhenOffline,
            VariantOverride = variant,
            ExperimentOverride = experiment,
        };

    public static class Consts
    {
        public const string VariantHoldout = "holdout";
        public const string VariantControl = "control";
        public const string VariantOptimized = "Optimized";
    }
}

/// <summary>A UA config with some values set by a debug tool; every value not set is the wrapped config's.</summary>
public sealed class VantisUAConfigDebug : VantisUAConfig
{
    public VantisUAConfigDebug(VantisUAConfig config) => Config = config ?? throw new ArgumentNullException(nameof(config));

    public VantisUAConfig Config { get; }

    public bool? EnableCMPConsentOverride { get; set; }

    public bool? IsEEAOverride { get; set; }

    public bool? IsUKOverride { get; set; }

    public bool? IsSwitzerlandOverride { get; set; }

    public bool? IsGDPRUserOverride { get; set; }

    public string? VariantOverride { get; set; }

    public string? ExperimentOverride { get; set; }

    public override string? Experiment => ExperimentOverride ?? Config.Experiment;

    public override string? Variant => VariantOverride ?? Config.Variant;

    public override bool EnableCMPConsent => EnableCMPConsentOverride ?? Config.EnableCMPConsent;

    public override bool IsEEA => IsEEAOverride ?? Config.IsEEA;

    public override bool IsUK => IsUKOverride ?? Config.IsUK;

    public override bool IsSwitzerland => IsSwitzerlandOverride ?? Config.IsSwitzerland;

    public override bool IsGDPRUser => IsGDPRUserOverride ?? Config.IsGDPRUser;
}

/// <summary>A CCPA config with its variant or experiment set by a debug tool; whether CCPA applies follows the variant.</summary>
public sealed class VantisCCPAConfigDebug : VantisCCPAConfig
{
    public VantisCCPAConfigDebug(VantisCCPAConfig config) => Config = config ?? throw new ArgumentNullException(nameof(config));

    public VantisCCPAConfig Config { get; }

    public string? VariantOverride { get; set; }

    public string? ExperimentOverride { get; set; }

    public override string? Experiment => ExperimentOverride ?? Config.Experiment;

    public override string? Variant => VariantOverride ?? Config.Variant;
}

/// <summary>An infrastructure config with some values set by a debug tool; whether it is optimised follows the variant.</summary>
public sealed class VantisInfraConfigDebug : VantisInfraConfig
{
    public VantisInfraConfigDebug(VantisInfraConfig config) => Config = config ?? throw new ArgumentNullException(nameof(config));

    public VantisInfraConfig Config { get; }

    public bool? UseLocalVantisCacheWhenOfflineOverride { get; set; }

    public string? VariantOverride { get; set; }

    public string? ExperimentOverride { get; set; }

    public override string? Experiment => ExperimentOverride ?? Config.Experiment;

    public override string? Variant => VariantOverride ?? Config.Variant;

    public override bool UseLocalVantisCacheWhenOffline => UseLocalVantisCacheWhenOfflineOverride ?? Config.UseLocalVantisCacheWhenOffline;
}
